using Engine;

namespace Kits.Character;

/// <summary>
/// Stands in for an animator's parameters: named values (a boolean is 0 or 1) that the body beside it
/// reads each frame. The body declares the names it knows; setting any other name changes nothing and
/// is reported once per name, as a missing animator parameter would be.
/// </summary>
public sealed class CharacterAnimator : Behaviour
{
    public List<string> Names = new();
    public List<float> Values = new();

    [NonSerialized] private List<string>? _reported;

    public void AddParameter(string name, float value = 0f)
    {
        if (IndexOf(name) >= 0) return;
        Names.Add(name);
        Values.Add(value);
    }

    public bool HasParameter(string name) => IndexOf(name) >= 0;

    public void SetFloat(string name, float value)
    {
        int i = IndexOf(name);
        if (i < 0) { Report(name); return; }
        if (float.IsFinite(value)) Values[i] = value;
    }

    public void SetBool(string name, bool value) => SetFloat(name, value ? 1f : 0f);

    public float GetFloat(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? 0f : Values[i];
    }

    public bool GetBool(string name) => GetFloat(name) > 0.5f;

    private int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count && i < Values.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void Report(string name)
    {
        _reported ??= new List<string>();
        if (_reported.Contains(name)) return;
        _reported.Add(name);
        Log.Warning("[Character] " + GameObject.Name + " has no animator parameter named '" + name + "'.");
    }
}
