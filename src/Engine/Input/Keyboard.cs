namespace Engine.InputSystem;

/// <summary>The keyboard: every key, and the characters typed during the last frame.</summary>
public sealed class Keyboard : InputDevice
{
    internal static Keyboard? current;

    private readonly KeyControl[] _keys = new KeyControl[KeyNames.Count];
    private List<char> _typed = new(), _typedPending = new();

    public Keyboard(string layout = "Keyboard", string? displayName = null) : base(layout, displayName ?? "Keyboard")
    {
        for (int i = 0; i < KeyNames.Count; i++) _keys[i] = new KeyControl(this, (Key)i);
    }

    /// <summary>The keyboard added last, or null.</summary>
    public static Keyboard? Current { get { InputHub.EnsureInitialized(); return current; } }

    /// <summary>The key's control; <see cref="Key.None"/> and unknown values give a key that is never pressed.</summary>
    public KeyControl this[Key key] => (int)key > 0 && (int)key < KeyNames.Count ? _keys[(int)key] : _keys[0];

    /// <summary>Characters typed during the last frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Raised at the input update for each character typed during the last frame.</summary>
    public event Action<char>? TextInput;

    // ---- feed ----

    public void SetKey(Key key, bool down)
    {
        if ((int)key > 0 && (int)key < KeyNames.Count) _keys[(int)key].Set(down ? 1f : 0f);
    }

    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);

    public void Type(char c) => _typedPending.Add(c);

    /// <summary>A Unicode code point, as platforms report typed text; outside the 16-bit range it becomes a surrogate pair.</summary>
    public void TypeCodepoint(int codepoint)
    {
        if (codepoint <= 0 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        if (codepoint < 0x10000)
        {
            _typedPending.Add((char)codepoint);
            return;
        }
        int v = codepoint - 0x10000;
        _typedPending.Add((char)(0xD800 + (v >> 10)));
        _typedPending.Add((char)(0xDC00 + (v & 0x3FF)));
    }

    internal override void Commit()
    {
        base.Commit();
        (_typed, _typedPending) = (_typedPending, _typed);
        _typedPending.Clear();
        var handler = TextInput;
        if (handler == null) return;
        for (int i = 0; i < _typed.Count; i++)
        {
            try { handler(_typed[i]); }
            catch (Exception e) { Log.Error("[Input] A text input handler failed: " + e); }
        }
    }

    internal override void OnAdded() => current = this;

    internal override void OnRemoved()
    {
        if (current == this) current = InputHub.FindLast<Keyboard>();
    }
}
