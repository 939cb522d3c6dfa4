using System.Collections;
using Engine;

namespace Game.World;

/// <summary>
/// Sets up a car's listed components one at a time: starts an entry, waits until it reports that it
/// is done, pauses <see cref="initDelay"/> seconds, then starts the next. Runs by itself on its first
/// frame when <see cref="initOnStart"/> is set, or when its owner calls <see cref="Initialize"/>.
/// Every call starts a sequence of its own; overlapping sequences run every entry again.
/// </summary>
public class Ruko_OrderedInitializer : Behaviour
{
    /// <summary>False until the first sequence has completed, then true for good.</summary>
    public bool isInitialized;

    public bool initOnStart = true;

    /// <summary>Seconds of game time after each completed entry. Read once, when the component wakes.</summary>
    public float initDelay = 1f;

    /// <summary>In set-up order; every entry is expected to implement <see cref="IOrderedInitializable"/>.</summary>
    public List<Component?> initializables = new();

    /// <summary>Raised when a sequence completes, before its completion callback.</summary>
    public event Action? Initialized;

    [NonSerialized] private WaitForSeconds? initDelayWait;

    public override void Awake() => initDelayWait = new WaitForSeconds(initDelay);

    public override void Start()
    {
        if (initOnStart) Initialize();
    }

    /// <summary>Starts a new sequence and returns at once; <paramref name="onInitialized"/> runs when it completes.</summary>
    public void Initialize(Action? onInitialized = null) => StartCoroutine(Sequence(onInitialized));

    private IEnumerator Sequence(Action? onInitialized)
    {
        var pause = initDelayWait ?? new WaitForSeconds(initDelay);
        var list = initializables;
        int count = list == null ? 0 : list.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = list![i];
            if (entry == null || entry is not IOrderedInitializable initializable)
            {
                Log.Error("Non IOrderedInitializable monoBehaviour on initialization list " + GameObject.Name);
                continue;
            }

            bool done = false;
            try { initializable.Initialize(() => done = true); }
            catch (Exception e)
            {
                // A set-up that throws would otherwise hold the car's sequence for ever.
                Log.Error("Initialization of " + entry + " on " + GameObject.Name + " failed and was skipped: " + e.Message);
                continue;
            }

            while (!done)
            {
                // A destroyed entry can never report back; waiting on it would hold the sequence for ever.
                if (entry == null) break;
                yield return null;
            }
            if (!done)
            {
                Log.Warning("An entry of the initialization list of " + GameObject.Name + " was destroyed before it finished; skipped.");
                continue;
            }
            yield return pause;
        }

        Initialized?.Invoke();
        onInitialized?.Invoke();
        isInitialized = true;
    }
}
