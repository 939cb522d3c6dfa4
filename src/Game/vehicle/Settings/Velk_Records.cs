using Engine;

namespace Game.Vehicle;

/// <summary>
/// The recordings of this run: loaded once from the resource store ("Velk_Records") and kept in memory;
/// saved clips are appended here and never written to storage. Always present: without a readable
/// asset the run starts with no recordings.
/// </summary>
[Serializable]
public class Velk_Records
{
    public List<Velk_Recorder.RecordedClip> records = new();

    private static Velk_Records? _instance;

    static Velk_Records() { StaticState.Register(() => _instance = null); }

    public static Velk_Records Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var asset = Resources.Load<Velk_Records>();
            _instance = asset != null ? Cloner.DeepCopy(asset) : new Velk_Records();
            _instance.records ??= new List<Velk_Recorder.RecordedClip>();
            return _instance;
        }
    }
}
