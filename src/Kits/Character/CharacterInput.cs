using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>The axes and buttons the game gives the player's character, by name ("Horizontal", "Vertical", "Action").</summary>
public interface ICharacterInputSource
{
    float GetAxisRaw(string name);
    bool GetButton(string name);
    bool GetButtonDown(string name);
    bool GetButtonUp(string name);
}

/// <summary>
/// The player's input as the character reads it: the game's <see cref="Source"/> together with the
/// scene's on-screen controls of the same names. A character without a source reads nothing.
/// </summary>
public sealed class CharacterPlayerInput : Behaviour
{
    /// <summary>Shared by every copy of a template: a stateless object of the game.</summary>
    public ICharacterInputSource? Source;

    /// <summary>The on-screen controls; found in the scene on the first frame when not set.</summary>
    public VirtualControlsManager? VirtualControls;

    public override void Start()
    {
        if (Source == null) Log.Warning("[Character] " + Name + " has no input source; it reads no keys.");
        if (VirtualControls == null) VirtualControls = FindObjectOfType<VirtualControlsManager>(true);
    }

    /// <summary>The device axis, or the on-screen one when that is deflected further; -1..1.</summary>
    public float GetAxisRaw(string name)
    {
        float v = Source != null ? Source.GetAxisRaw(name) : 0f;
        if (VirtualControls != null)
        {
            float s = VirtualControls.GetAxis(name);
            if (MathF.Abs(s) > MathF.Abs(v)) v = s;
        }
        return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    }

    public bool GetButton(string name) => Ask(name, ButtonAction.GetButton);
    public bool GetButtonDown(string name) => Ask(name, ButtonAction.GetButtonDown);
    public bool GetButtonUp(string name) => Ask(name, ButtonAction.GetButtonUp);

    private bool Ask(string name, ButtonAction action)
    {
        if (Source != null)
        {
            bool device = action switch
            {
                ButtonAction.GetButtonDown => Source.GetButtonDown(name),
                ButtonAction.GetButtonUp => Source.GetButtonUp(name),
                _ => Source.GetButton(name),
            };
            if (device) return true;
        }
        return VirtualControls != null && VirtualControls.GetButton(name, action);
    }
}

/// <summary>
/// Drives the player's character from its <see cref="CharacterPlayerInput"/>: the move input each frame,
/// and the abilities whose start or stop type is a button. Switched off, the character stands still.
/// Runs before the character's own frame, so abilities that clear the input have the last word.
/// </summary>
[ExecutionOrder(-10)]
public sealed class CharacterInputHandler : Behaviour
{
    public string HorizontalInputName = "Horizontal";
    public string ForwardInputName = "Vertical";

    [NonSerialized] private CharacterLocomotion? _locomotion;
    [NonSerialized] private CharacterPlayerInput? _input;

    public override void Awake()
    {
        _locomotion = GetComponent<CharacterLocomotion>();
        _input = GetComponent<CharacterPlayerInput>();
        if (_locomotion == null || _input == null)
            Log.Warning("[Character] " + ToString() + " needs a CharacterLocomotion and a CharacterPlayerInput on its object.");
    }

    public override void OnDisable()
    {
        if (_locomotion == null) return;
        _locomotion.InputVector = Vector2.Zero;
        _locomotion.RawInputVector = Vector2.Zero;
    }

    public override void Update()
    {
        if (_locomotion == null || _input == null) return;
        var raw = new Vector2(_input.GetAxisRaw(HorizontalInputName), _input.GetAxisRaw(ForwardInputName));
        _locomotion.RawInputVector = raw;
        _locomotion.InputVector = raw.LengthSquared() > 1f ? Vector2.Normalize(raw) : raw;

        var abilities = _locomotion.Abilities;
        for (int i = 0; i < abilities.Count; i++)
        {
            var a = abilities[i];
            if (!a.IsActive)
            {
                if (a.StartType == AbilityStartType.ButtonDown && AnyInput(a.InputNames, ButtonAction.GetButtonDown))
                    _locomotion.TryStartAbility(a);
            }
            else if (a.StartFrame != Time.FrameCount)
            {
                if ((a.StopType == AbilityStopType.ButtonToggle && AnyInput(a.InputNames, ButtonAction.GetButtonDown))
                    || (a.StopType == AbilityStopType.ButtonUp && AnyInput(a.InputNames, ButtonAction.GetButtonUp)))
                    _locomotion.TryStopAbility(a);
            }
        }
    }

    private bool AnyInput(string[] names, ButtonAction action)
    {
        if (names == null) return false;
        for (int i = 0; i < names.Length; i++)
        {
            var n = names[i];
            if (string.IsNullOrEmpty(n)) continue;
            bool hit = action switch
            {
                ButtonAction.GetButtonDown => _input!.GetButtonDown(n),
                ButtonAction.GetButtonUp => _input!.GetButtonUp(n),
                _ => _input!.GetButton(n),
            };
            if (hit) return true;
        }
        return false;
    }
}
