using System.Numerics;

namespace Engine.InputSystem;

public enum TouchPhase { None, Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen during the last frame. Positions are window pixels, top-left origin, +y down.</summary>
public readonly struct TouchState
{
    public TouchState(int touchId, Vector2 position, Vector2 startPosition, TouchPhase phase)
    {
        TouchId = touchId;
        Position = position;
        StartPosition = startPosition;
        Phase = phase;
    }

    public int TouchId { get; }
    public Vector2 Position { get; }
    public Vector2 StartPosition { get; }
    public TouchPhase Phase { get; }

    public bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    public bool WasPressedThisFrame => Phase == TouchPhase.Began;
    public bool WasReleasedThisFrame => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}

/// <summary>
/// A touchscreen. A touch shows <see cref="TouchPhase.Began"/> in the frame it starts, then Moved or
/// Stationary, and Ended for one frame after it lifts (a touch that starts and lifts within one frame
/// still shows Began first). The desktop has none unless the platform reports touches.
/// </summary>
public sealed class Touchscreen : InputDevice
{
    internal static Touchscreen? current;

    private struct Slot
    {
        public int Id;
        public Vector2 Position, Start;
        public bool Began, Moved, Lifted, Canceled;
    }

    private readonly List<Slot> _pending = new();
    private readonly List<TouchState> _touches = new();

    public Touchscreen(string layout = "Touchscreen", string? displayName = null) : base(layout, displayName ?? "Touchscreen") { }

    public static Touchscreen? Current { get { InputHub.EnsureInitialized(); return current; } }

    /// <summary>The touches of the last frame: those in progress and those that ended in it.</summary>
    public IReadOnlyList<TouchState> Touches => _touches;

    // ---- feed ----

    /// <summary>A finger comes down. An id already down moves instead.</summary>
    public void BeginTouch(int touchId, Vector2 position)
    {
        int i = Find(touchId);
        if (i >= 0 && !_pending[i].Lifted)
        {
            MoveTouch(touchId, position);
            return;
        }
        _pending.Add(new Slot { Id = touchId, Position = position, Start = position, Began = true });
    }

    public void MoveTouch(int touchId, Vector2 position)
    {
        int i = Find(touchId);
        if (i < 0) return;
        var s = _pending[i];
        if (s.Position != position) s.Moved = true;
        s.Position = position;
        _pending[i] = s;
    }

    public void EndTouch(int touchId, bool canceled = false)
    {
        int i = Find(touchId);
        if (i < 0) return;
        var s = _pending[i];
        s.Lifted = true;
        s.Canceled = canceled;
        _pending[i] = s;
    }

    public bool IsTouchDown(int touchId)
    {
        int i = Find(touchId);
        return i >= 0 && !_pending[i].Lifted;
    }

    private int Find(int id)
    {
        // The newest slot of an id wins: an ended touch may still wait to be reported when the id returns.
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Id == id) return i;
        return -1;
    }

    internal override void Commit()
    {
        _touches.Clear();
        bool enabled = Enabled;
        for (int i = 0; i < _pending.Count; i++)
        {
            var s = _pending[i];
            TouchPhase phase;
            if (s.Began) phase = TouchPhase.Began;
            else if (s.Lifted) phase = s.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            else phase = s.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
            if (enabled) _touches.Add(new TouchState(s.Id, s.Position, s.Start, phase));
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _pending.RemoveAt(i--);
                continue;
            }
            s.Began = s.Moved = false;
            _pending[i] = s;
        }
    }

    internal override void OnAdded() => current = this;

    internal override void OnRemoved()
    {
        if (current == this) current = InputHub.FindLast<Touchscreen>();
    }
}

/// <summary>An accelerometer (acceleration in g). Starts disabled; none exists on the desktop.</summary>
public sealed class Accelerometer : InputDevice
{
    internal static Accelerometer? current;

    public Accelerometer(string layout = "Accelerometer", string? displayName = null) : base(layout, displayName ?? "Accelerometer")
    {
        Acceleration = new Vector3Control(this, "acceleration");
        Enabled = false;
    }

    public static Accelerometer? Current { get { InputHub.EnsureInitialized(); return current; } }

    public Vector3Control Acceleration { get; }

    public void SetAcceleration(Vector3 g) => Acceleration.Set(g);

    internal override void OnAdded() => current = this;

    internal override void OnRemoved()
    {
        if (current == this) current = InputHub.FindLast<Accelerometer>();
    }
}
