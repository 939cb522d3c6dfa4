using Engine;

namespace Kits.Character;

/// <summary>
/// A clip of the stand-in animator: it plays while an active ability of the named type shows a
/// matching int value, and raises its event once when it has played for its length.
/// </summary>
[Serializable]
public sealed class AbilityAnimationClip
{
    /// <summary>The ability's type name, as written ("Drive").</summary>
    public string Ability = "";

    /// <summary>The ability's int value that plays the clip, compared after taking the modulus when that is above 0 (so per-vehicle offsets of 10, 20... still match).</summary>
    public int IntData;
    public int IntDataModulus;

    /// <summary>Seconds of game time until the event.</summary>
    public float Length = 1f;

    /// <summary>The named event raised on the character at the end of the clip.</summary>
    public string EventName = "";

    internal bool Matches(Ability a)
    {
        if (a.GetType().Name != Ability) return false;
        int v = a.AbilityIntData;
        if (IntDataModulus > 0) v = ((v % IntDataModulus) + IntDataModulus) % IntDataModulus;
        return v == IntData;
    }
}

/// <summary>
/// Stands in for the character's animator and its animation events: the enter and exit clips of
/// abilities take their time and then raise the events those abilities wait for.
/// </summary>
public sealed class AbilityAnimationEvents : Behaviour
{
    public List<AbilityAnimationClip> Clips = new();

    [NonSerialized] private float[] _elapsed = Array.Empty<float>();
    [NonSerialized] private bool[] _playing = Array.Empty<bool>();
    [NonSerialized] private bool[] _fired = Array.Empty<bool>();
    [NonSerialized] private CharacterLocomotion? _locomotion;

    public override void Awake()
    {
        _locomotion = GetComponent<CharacterLocomotion>();
        if (_locomotion == null) Log.Warning("[Character] " + ToString() + " needs a CharacterLocomotion on its object.");
    }

    public override void Update()
    {
        if (_locomotion == null) return;
        int n = Clips.Count;
        if (_elapsed.Length != n)
        {
            _elapsed = new float[n];
            _playing = new bool[n];
            _fired = new bool[n];
        }
        var active = _locomotion.ActiveAbilities;
        for (int i = 0; i < n; i++)
        {
            var clip = Clips[i];
            bool match = false;
            if (clip != null)
                for (int k = 0; k < active.Count && !match; k++) match = clip.Matches(active[k]);
            if (!match) { _playing[i] = false; continue; }
            if (!_playing[i]) { _playing[i] = true; _fired[i] = false; _elapsed[i] = 0f; continue; }
            _elapsed[i] += Time.DeltaTime;
            if (_fired[i] || _elapsed[i] < clip!.Length) continue;
            _fired[i] = true;
            if (!string.IsNullOrEmpty(clip.EventName)) CharacterEvents.Raise(GameObject, clip.EventName);
        }
    }
}
