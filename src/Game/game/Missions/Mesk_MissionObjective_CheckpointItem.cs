using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>A checkpoint run's gate: a trigger the player's car passes through, adding seconds to the clock.</summary>
public class Mesk_MissionObjective_CheckpointItem : AMesk_Component
{
    public AudioClip? passClip;
    public bool passed;
    public bool addSecondsOnPass = true;
    public int addSeconds = 1;

    public override void OnEnable() => passed = false;

    public override void OnTriggerEnter(Collider other)
    {
        if (passed || !Mesk_GameplayManager.IsPlayerCar(other)) return;
        Passed();
    }

    public void Passed()
    {
        passed = true;
        PlayOnce(GameObject, passClip);
        if (!addSecondsOnPass) return;
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay) gameplay.AddTime(addSeconds);
    }

    public void Restart() => passed = false;

    /// <summary>A one-shot sound on the object, gone when it ends.</summary>
    internal static void PlayOnce(GameObject on, AudioClip? clip)
    {
        if (!clip) return;
        Velk_AudioSource.NewAudioSource(on, clip.Name, 0f, 0f, 1f, clip, false, true, true);
    }
}
