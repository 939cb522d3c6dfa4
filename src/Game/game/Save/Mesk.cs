using Engine;
using Game.Services;
using Game.Traffic;

namespace Game.Flow;

/// <summary>
/// The game API over the save record. Every read reloads the record from the preference store and
/// every write saves it at once, so a value written by any path is seen by the next read. While the
/// record is still a first game, each reload shows the settings' defaults for name, money, vehicle
/// and volumes; the first change that counts as play makes them permanent.
/// </summary>
public static class Mesk
{
    /// <summary>Build index of the main menu.</summary>
    public const int MainMenuSceneIndex = 1;

    /// <summary>The time scale that resuming restores, taken at the first pause or resume; -1 until then.</summary>
    public static float defaultTimeScale = -1f;

    static Mesk() { StaticState.Register(() => defaultTimeScale = -1f); }

    private static Mesk_SaveData Data => Mesk_SaveGameManager.saveData;

    public static void Load()
    {
        Mesk_SaveGameManager.Load();
        var data = Data;
        if (!data.firstGameplay) return;
        var settings = Mesk_Settings.Instance;
        if (settings == null) return;   // reported by the resource store
        data.playerName = settings.defaultPlayerName;
        data.playerMoney = settings.defaultMoney;
        data.selectedVehicle = settings.defaultSelectedVehicleIndex;
        data.audioVolume = settings.defaultAudioVolume;
        data.musicVolume = settings.defaultMusicVolume;
    }

    public static void Save() => Mesk_SaveGameManager.Save();

    /// <summary>Marks the record as played, in memory only.</summary>
    public static void SetFirstGameplay() => Data.firstGameplay = false;

    public static bool IsFirstGameplay()
    {
        Load();
        return Data.firstGameplay;
    }

    public static void SetPlayerName(string playerName)
    {
        Load();
        playerName ??= "";
        Data.playerName = playerName.Length > Mesk_SaveGameManager.MaxPlayerNameLength
            ? playerName[..Mesk_SaveGameManager.MaxPlayerNameLength] : playerName;
        SetFirstGameplay();
        Save();
    }

    public static string GetPlayerName()
    {
        Load();
        return Data.playerName;
    }

    public static int GetMoney()
    {
        Load();
        return Data.playerMoney;
    }

    /// <summary>
    /// Adds a signed amount. The balance may go negative (a fine can leave debt; purchases check the
    /// balance themselves); it stops at the ends of the int range instead of wrapping, with a warning.
    /// </summary>
    public static void ChangeMoney(int amount)
    {
        Load();
        SetFirstGameplay();
        int money = Data.playerMoney;
        long result = (long)money + amount;
        if (result < int.MinValue)
        {
            Log.Warning("Money can't go below " + int.MinValue + ": " + money + " changed by " + amount + " stops there.");
            result = int.MinValue;
        }
        else if (result > int.MaxValue)
        {
            Log.Warning("Money can't go above " + int.MaxValue + ": " + money + " changed by " + amount + " stops there.");
            result = int.MaxValue;
        }
        Data.playerMoney = (int)result;
        Save();
        Mesk_Events.Event_OnMoneyChanged();
    }

    /// <summary>The selected vehicle; owning the default vehicle first, which ends a first game.</summary>
    public static int GetVehicle()
    {
        UnlockVehicle(DefaultVehicleIndex);
        Load();
        return Data.selectedVehicle;
    }

    public static void UnlockVehicle(int vehicleIndex)
    {
        if (!CheckVehicleIndex(vehicleIndex, "unlocked")) return;
        Load();
        SetFirstGameplay();
        if (!Data.ownedVehicles.Contains(vehicleIndex)) Data.ownedVehicles.Add(vehicleIndex);
        Save();
    }

    public static void SetVehicle(int vehicleIndex)
    {
        if (!CheckVehicleIndex(vehicleIndex, "selected")) return;
        Load();
        SetFirstGameplay();
        Data.selectedVehicle = vehicleIndex;
        Save();
    }

    public static void LockVehicle(int vehicleIndex)
    {
        Load();
        Data.ownedVehicles.Remove(vehicleIndex);
        Save();
    }

    public static void UnlockAllVehicles()
    {
        var rows = Mesk_PlayerVehicles.Instance?.playerVehicles;
        if (rows == null) return;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i] != null) UnlockVehicle(i);
    }

    public static void LockAllVehicles()
    {
        var rows = Mesk_PlayerVehicles.Instance?.playerVehicles;
        if (rows == null) return;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i] != null) LockVehicle(i);
    }

    public static bool IsOwnedVehicle(int vehicleIndex)
    {
        Load();
        return Data.ownedVehicles.Contains(vehicleIndex);
    }

    /// <summary>Stores the gameplay scene to start; a build index that is no scene of the game is refused.</summary>
    public static void SetScene(int sceneIndex)
    {
        Load();
        if (!SceneRegistry.TryGet(sceneIndex, out _, out _))
        {
            Log.Error("Scene " + sceneIndex + " is not a scene of the game; the gameplay scene stays " + Data.selectedScene + ".");
            return;
        }
        Data.selectedScene = sceneIndex;
        Save();
    }

    public static int GetScene()
    {
        Load();
        return Data.selectedScene;
    }

    public static void StartGameplayScene() => LoadScene(GetScene());

    public static void PauseGame()
    {
        Pause();
        Mesk_Events.Event_OnPaused();
    }

    public static void ResumeGame()
    {
        Resume();
        Mesk_Events.Event_OnResumed();
    }

    public static void OpenMissionPanel()
    {
        Pause();
        Mesk_Events.Event_OnOpenMissionsPanel();
    }

    public static void CloseMissionPanel()
    {
        Resume();
        Mesk_Events.Event_OnCloseMissionsPanel();
    }

    public static void RestartGame() => LoadScene(SceneManager.GetActiveScene().BuildIndex);

    public static void MainMenu()
    {
        AdsService.CameFromGameplay = true;
        LoadScene(MainMenuSceneIndex);
        Mesk_Events.Event_OnMainMenu();
    }

    public static bool GetShadows()
    {
        Load();
        return Data.shadows;
    }

    public static bool GetImageEffects()
    {
        Load();
        return Data.imageEffects;
    }

    public static void SetShadows(bool state)
    {
        Load();
        Data.shadows = state;
        Save();
    }

    public static void SetImageEffects(bool state)
    {
        Load();
        Data.imageEffects = state;
        Save();
    }

    public static float GetAudioVolume()
    {
        Load();
        return Data.audioVolume;
    }

    public static float GetMusicVolume()
    {
        Load();
        return Data.musicVolume;
    }

    /// <summary>Master volume, 0..1; heard at once, then saved.</summary>
    public static void SetAudioVolume(float volume)
    {
        if (!CheckVolume(ref volume, "audio")) return;
        AudioListener.Volume = volume;
        Load();
        Data.audioVolume = volume;
        Save();
    }

    /// <summary>Music volume, 0..1; the music takes it on the audio-changed event.</summary>
    public static void SetMusicVolume(float volume)
    {
        if (!CheckVolume(ref volume, "music")) return;
        Load();
        Data.musicVolume = volume;
        Save();
    }

    /// <summary>
    /// Deactivates every traffic car at once (a mission starts on clear roads); the traffic spawner
    /// brings cars back on its later checks.
    /// </summary>
    public static void DisableTrafficForAWhile()
    {
        var registry = Plin_SceneManager.Existing;
        if (registry == null || !registry)
        {
            Log.Error("Plin_SceneManager couldn't found in the scene to enable or disable the traffic.");
            return;
        }
        // Each deactivation replaces the registry's array; this walks the one taken here.
        var cars = registry.allVehicles;
        if (cars == null) return;
        for (int i = 0; i < cars.Length; i++)
            if (cars[i]) cars[i].GameObject.SetActive(false);
    }

    /// <summary>Deletes every preference of the game (not only the save) and reloads the active scene.</summary>
    public static void ResetGame()
    {
        Prefs.DeleteAll();
        Mesk_SaveGameManager.Delete();
        LoadScene(SceneManager.GetActiveScene().BuildIndex);
    }

    // ---- helpers ----

    /// <summary>Rows in the vehicle catalogue; 0 when it is missing or empty.</summary>
    internal static int VehicleCount => Mesk_PlayerVehicles.Instance?.playerVehicles?.Length ?? 0;

    /// <summary>A row of the catalogue; any index from 0 up while there is no catalogue to check against.</summary>
    internal static bool IsVehicleIndex(int vehicleIndex)
    {
        int count = VehicleCount;
        return vehicleIndex >= 0 && (count == 0 || vehicleIndex < count);
    }

    /// <summary>The settings' default vehicle, or 0 when that is no row of the catalogue.</summary>
    internal static int DefaultVehicleIndex
    {
        get
        {
            int index = Mesk_Settings.Instance?.defaultSelectedVehicleIndex ?? 0;
            return IsVehicleIndex(index) ? index : 0;
        }
    }

    private static bool CheckVehicleIndex(int vehicleIndex, string action)
    {
        if (IsVehicleIndex(vehicleIndex)) return true;
        Log.Error("Vehicle " + vehicleIndex + " is not in the catalogue of " + VehicleCount + " vehicles; it can't be " + action + ".");
        return false;
    }

    private static bool CheckVolume(ref float volume, string name)
    {
        if (!float.IsFinite(volume))
        {
            Log.Error("The " + name + " volume can't be set to " + volume + "; it stays as it was.");
            return false;
        }
        if (volume < 0f || volume > 1f)
        {
            float clamped = Math.Clamp(volume, 0f, 1f);
            Log.Warning("The " + name + " volume " + volume + " is outside 0..1; set to " + clamped + ".");
            volume = clamped;
        }
        return true;
    }

    // A time scale of 0 is never taken as the one to restore: it is some pause's (an advertisement's),
    // and resuming to it would leave the game frozen. Resuming then runs at 1 until a running scale is seen.
    private static void RememberTimeScale()
    {
        if (defaultTimeScale == -1f && Time.TimeScale > 0f) defaultTimeScale = Time.TimeScale;
    }

    private static void Pause()
    {
        RememberTimeScale();
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    private static void Resume()
    {
        RememberTimeScale();
        Time.TimeScale = defaultTimeScale > 0f ? defaultTimeScale : 1f;
        AudioListener.Pause = false;
        AudioListener.Volume = GetAudioVolume();
    }

    // Every scene change of the game flow goes through here.
    private static void LoadScene(int buildIndex) => Game.World.Ruko_SceneUtils.LoadScene(buildIndex);
}
