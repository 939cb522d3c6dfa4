using Engine;
using Game.Flow;

namespace Content;

/// <summary>
/// The music manager with the soundtrack's loops: the garage list in the menu, free roam and mission
/// loops as the casual list, the pursuit loops. Every scene a game can start in has one; the first
/// stays for the whole process and later ones remove themselves.
/// </summary>
public static class Soundtrack
{
    public static Mesk_SoundtrackManager Add()
    {
        var manager = new GameObject("Mesk_SoundtrackManager").AddComponent<Mesk_SoundtrackManager>();
        // A manager already kept has its lists; the copy removes itself without making the loops.
        if (Mesk_SoundtrackManager.Instance) return manager;
        manager.garageSountracks = new List<AudioClip?>(MusicBank.MainMenu);
        manager.casualSountracks = new List<AudioClip?>(MusicBank.FreeRoam.Concat(MusicBank.Mission));
        manager.pursuitSoundtracks = new List<AudioClip?>(MusicBank.Pursuit);
        // The loops are synthesised on a worker, the menu's first; one asked for sooner is made on the spot.
        var clips = MusicBank.MainMenu.Concat(MusicBank.FreeRoam).Concat(MusicBank.Mission).Concat(MusicBank.Pursuit).ToArray();
        WorkerTasks.Run(() => { foreach (var c in clips) c.Prepare(); });
        return manager;
    }
}
