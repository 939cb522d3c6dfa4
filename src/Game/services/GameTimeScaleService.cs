using Engine;

namespace Game.Services;

/// <summary>Stops game time while an advertisement is on screen.</summary>
public static class GameTimeScaleService
{
    static GameTimeScaleService() { StaticState.Register(() => IsGamePause = false); }

    public static bool IsGamePause { get; private set; }

    public static void PauseOn()
    {
        IsGamePause = true;
        Time.TimeScale = 0f;
    }

    /// <summary>Back to full speed, whatever the time scale was before the pause.</summary>
    public static void PauseOff()
    {
        IsGamePause = false;
        Time.TimeScale = 1f;
    }
}

/// <summary>Silences and restores every sound that obeys the listener.</summary>
public static class SoundsService
{
    public static void Mute()
    {
        AudioListener.Pause = true;
        AudioListener.Volume = 0f;
    }

    public static void UnMute()
    {
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;
    }
}
