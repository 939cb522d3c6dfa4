/*
 * Turns drags on a wheel image into a steering value from -1 to 1. Start finds the image's
 * components and hooks up its pointer events, which only record the press and the touch position.
 * LateUpdate does the rest once per frame: it adds the touch's movement around the centre to the
 * wheel's angle, or springs the angle back, then rotates the image and derives input from it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>An on-screen steering wheel: turned by dragging around its centre, it springs back when let go.</summary>
public class Velk_UI_SteeringWheelController : Velk_UIComponent
{
    public Image? steeringWheelTexture;
    public float input;                                   // -1..1, in hundredths
    public float steeringWheelAngle;                      // degrees, positive to the right
    public float steeringWheelMaximumsteerAngle = 270f;   // degrees
    public float steeringWheelResetPosSpeed = 20f;        // spring-back, ×100 degrees per second
    public float steeringWheelCenterDeadZoneRadius = 5f;  // pixels
    public RectTransform? steeringWheelRect;
    public CanvasGroup? steeringWheelCanvasGroup;
    /// <summary>
    /// The touch's angle from up at the last frame or at the press; LateUpdate measures each change
    /// against it.
    /// </summary>
    public float steeringWheelTempAngle;
    public float steeringWheelNewAngle;
    public bool steeringWheelPressed;
    public Vector2 steeringWheelCenter;
    public Vector2 steeringWheelTouchPos;
    public EventTrigger? eventTrigger;

    [NonSerialized] private bool _initialised;

    // At the first frame rather than at wake, so a wheel set up in code after it is added still works.
    public override void Start() => SteeringWheelInit();

    public override void OnEnable() => ResetWheel();

    public override void OnDisable() => ResetWheel();

    private void SteeringWheelInit()
    {
        // Guards against adding the three pointer handlers twice.
        if (_initialised || !steeringWheelTexture) return;
        _initialised = true;
        var image = steeringWheelTexture;
        steeringWheelRect = image.RectTransform;
        steeringWheelCanvasGroup = image.GetComponent<CanvasGroup>();
        if (!steeringWheelCanvasGroup) steeringWheelCanvasGroup = image.GameObject.AddComponent<CanvasGroup>();
        // Read once, so code that moves the wheel later has to update this field as well.
        steeringWheelCenter = steeringWheelRect.Position;

        eventTrigger = image.GetComponent<EventTrigger>();
        if (!eventTrigger) eventTrigger = image.GameObject.AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerDown, data =>
        {
            steeringWheelPressed = true;
            steeringWheelTouchPos = data.Position;
            // Taking the press as the starting angle keeps the wheel from jumping to the finger.
            steeringWheelTempAngle = AngleFromUp(steeringWheelTouchPos - steeringWheelCenter);
        });
        eventTrigger.Add(EventTriggerType.Drag, data => steeringWheelTouchPos = data.Position);
        eventTrigger.Add(EventTriggerType.PointerUp, _ => steeringWheelPressed = false);
    }

    public override void LateUpdate()
    {
        if (!steeringWheelCanvasGroup || !steeringWheelRect)
        {
            if (steeringWheelTexture) steeringWheelTexture.Enabled = false;
            return;
        }
        if (steeringWheelTexture) steeringWheelTexture.Enabled = true;

        if (steeringWheelPressed)
        {
            var offset = steeringWheelTouchPos - steeringWheelCenter;
            steeringWheelNewAngle = AngleFromUp(offset);
            if (offset.Length() > steeringWheelCenterDeadZoneRadius)
            {
                float change = steeringWheelNewAngle - steeringWheelTempAngle;
                // The angle from up has no sign, so the side decides the direction. Clockwise on
                // the right, 80 to 90 gives +10; clockwise on the left, 90 to 80 gives -10, which
                // is subtracted and again turns the wheel 10 degrees right.
                if (steeringWheelTouchPos.X > steeringWheelCenter.X) steeringWheelAngle += change;
                else steeringWheelAngle -= change;
            }
            steeringWheelAngle = Mathx.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
            // Updated inside the dead zone too, so a touch leaving it doesn't add the whole
            // skipped movement at once.
            steeringWheelTempAngle = steeringWheelNewAngle;
        }
        else if (MathF.Abs(steeringWheelAngle) > 1e-4f)
        {
            // The speed doubles as a snap threshold in degrees. At 20 and a frame of 0.01 s the
            // step is 20 degrees: 90, 70, 50, 30, 10, then 0.
            if (MathF.Abs(steeringWheelResetPosSpeed) > MathF.Abs(steeringWheelAngle)) steeringWheelAngle = 0f;
            else steeringWheelAngle -= MathF.Sign(steeringWheelAngle) * steeringWheelResetPosSpeed * 100f * Time.DeltaTime;
        }

        // A positive turn about Z is counter-clockwise on screen, hence the minus for a wheel
        // turned right.
        steeringWheelRect.Transform.LocalRotation = Mathx.Euler(0f, 0f, -steeringWheelAngle);
        float ratio = steeringWheelMaximumsteerAngle != 0f ? steeringWheelAngle / steeringWheelMaximumsteerAngle : 0f;
        // At 100 of 270 degrees the ratio 0.3704 becomes 0.37.
        input = MathF.Round(ratio * 100f, MidpointRounding.ToEven) / 100f;
    }

    public bool IsPressed => steeringWheelPressed;

    /// <summary>
    /// The angle is kept, so a wheel enabled again springs back from where it stood, and LateUpdate
    /// recomputes input from it.
    /// </summary>
    private void ResetWheel()
    {
        steeringWheelPressed = false;
        input = 0f;
    }

    // Unsigned angle (degrees) between screen up and the offset.
    private static float AngleFromUp(Vector2 offset)
    {
        float length = offset.Length();
        if (length < 1e-6f) return 0f;
        // Rounding can push the quotient just past 1, where Acos would return NaN.
        float cos = Mathx.Clamp(offset.Y / length, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
