using System.Numerics;
using Engine;
using Engine.InputSystem;
using Engine.UI;
using Kits.Character;

namespace Game.World;

/// <summary>
/// An on-screen button of the character's virtual controls that tests touches and the mouse against
/// its own rectangle instead of UI raycasts, so it still works under other UI elements. It is held
/// while any pointer that went down inside it stays down; a touch that slides in does not press it.
/// Runs before other behaviours, so a press is seen by every reader in the frame it happens.
/// </summary>
[ExecutionOrder(-100)]
public sealed class VirtualButtonNonRaycast : VirtualControl
{
    private const int m_MousePointerId = -1;

    public string m_ButtonName = "";
    [NonSerialized] private bool m_Pressed;
    [NonSerialized] private int m_Frame = -1;
    [NonSerialized] private RectTransform? m_RectTransform;
    [NonSerialized] private readonly HashSet<int> m_ActivePointers = new();
    [NonSerialized] private VirtualControlsManager? _manager;

    /// <summary>Frame number of the last change of the held state.</summary>
    public int ChangeFrame => m_Frame;

    public override void Awake()
    {
        if (string.IsNullOrEmpty(m_ButtonName))
        {
            Log.Error("Error: The virtual button " + GameObject.Name + " cannot have an empty input name.");
            return;
        }
        m_RectTransform = GetComponent<RectTransform>();
        if (m_RectTransform == null) Log.Warning("[Input] Virtual button " + GameObject.Name + " has no rectangle; it is never pressed.");
        _manager = FindManager();
        if (_manager != null) _manager.RegisterVirtualControl(m_ButtonName, this);
    }

    public override void OnDestroy()
    {
        if (_manager != null) _manager.UnregisterVirtualControl(m_ButtonName, this);
    }

    public override void OnDisable()
    {
        m_ActivePointers.Clear();
        SetPressed(false);
    }

    /// <summary>Held answers whether it is down; pressed and released answer whether it went down or up this frame.</summary>
    public override bool GetButton(ButtonAction action) => action switch
    {
        ButtonAction.GetButton => m_Pressed,
        ButtonAction.GetButtonDown => m_Pressed && m_Frame == Time.FrameCount,
        ButtonAction.GetButtonUp => !m_Pressed && m_Frame == Time.FrameCount,
        _ => false,
    };

    public void AddPointer(int pointerId)
    {
        if (m_ActivePointers.Add(pointerId)) SetPressed(true);
    }

    public void RemovePointer(int pointerId)
    {
        if (m_ActivePointers.Remove(pointerId) && m_ActivePointers.Count == 0) SetPressed(false);
    }

    public override void Update()
    {
        bool anyHeld = false;
        var mouse = Mouse.Current;
        if (mouse != null)
        {
            var left = mouse.LeftButton;
            if (left.WasPressedThisFrame && Inside(mouse.Position.ReadValue())) AddPointer(m_MousePointerId);
            if (left.WasReleasedThisFrame) RemovePointer(m_MousePointerId);
            anyHeld = left.IsPressed;
        }

        var screen = Touchscreen.Current;
        if (screen != null)
        {
            var touches = screen.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.WasPressedThisFrame && Inside(t.Position)) AddPointer(t.TouchId);
                if (t.WasReleasedThisFrame) RemovePointer(t.TouchId);
                if (t.IsInProgress && !t.WasReleasedThisFrame) anyHeld = true;
            }
        }

        // Nothing is down any more: pointers lost without a release (a device went away) let go.
        if (anyHeld || m_ActivePointers.Count == 0) return;
        m_ActivePointers.Clear();
        SetPressed(false);
    }

    private void SetPressed(bool pressed)
    {
        if (m_Pressed == pressed) return;
        m_Pressed = pressed;
        m_Frame = Time.FrameCount;
    }

    /// <summary>A device point (pixels from the top-left) inside the rectangle, which lives in y-up screen space.</summary>
    private bool Inside(Vector2 devicePoint) =>
        m_RectTransform != null && m_RectTransform.ContainsScreenPoint(new Vector2(devicePoint.X, Screen.Height - devicePoint.Y));
}
