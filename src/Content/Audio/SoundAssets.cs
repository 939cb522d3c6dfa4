using Engine;

namespace Content;

/// <summary>
/// Makes the sound effects known to the resource store under their clip names, so settings assets
/// can name them ("EngineIdleOn", "GearClick1", ...). Call it before the first asset that names a
/// clip is read: a reference read earlier stays empty.
/// </summary>
public static class SoundAssets
{
    private static readonly List<AudioClip> Registered = new();

    public static void Register()
    {
        Registered.Clear();
        Add(SoundBank.EngineIdleOn);
        Add(SoundBank.EngineIdleOff);
        Add(SoundBank.EngineLowOn);
        Add(SoundBank.EngineLowOff);
        Add(SoundBank.EngineMediumOn);
        Add(SoundBank.EngineMediumOff);
        Add(SoundBank.EngineHighOn);
        Add(SoundBank.EngineHighOff);
        Add(SoundBank.TurboWhistle);
        Add(SoundBank.NitrousHiss);
        Add(SoundBank.BrakeSqueal);
        Add(SoundBank.Skid);
        Add(SoundBank.Wind);
        Add(SoundBank.Horn);
        Add(SoundBank.PoliceSiren);
        Add(SoundBank.ReverseWhine);
        Add(SoundBank.FlatTyreRumble);
        Add(SoundBank.EngineStart);
        AddAll(SoundBank.TurboBlowOffs);
        AddAll(SoundBank.GearClicks);
        AddAll(SoundBank.CrashHits);
        AddAll(SoundBank.ExhaustPops);
        Add(SoundBank.TyreDeflate);
        Add(SoundBank.TyreInflate);
        Add(SoundBank.UiClick);
    }

    /// <summary>
    /// Synthesises the registered clips on a worker, so launch doesn't wait for them; a clip needed
    /// before the worker reaches it is made on the spot (once).
    /// </summary>
    public static Task PrepareInBackground()
    {
        var clips = Registered.ToArray();
        return WorkerTasks.Run(() => { foreach (var c in clips) c.Prepare(); });
    }

    private static void Add(AudioClip clip)
    {
        Resources.Register(clip.Name, clip);
        Registered.Add(clip);
    }

    private static void AddAll(IReadOnlyList<AudioClip> clips)
    {
        for (int i = 0; i < clips.Count; i++) Add(clips[i]);
    }
}
