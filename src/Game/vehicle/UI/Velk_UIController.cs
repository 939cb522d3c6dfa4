using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>An on-screen hold button (throttle, brake, left, right, handbrake, nitrous): its input rises while held and falls when let go.</summary>
public class Velk_UIController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Button? button;
    public float input;              // 0..1
    public float sensitivity = 5f;   // rise per second while held
    public float gravity = 5f;       // fall per second when let go
    public bool isPressing;

    public override void OnEnable() => ResetInput();

    public override void OnDisable() => ResetInput();

    public void OnPointerDown(PointerEventData eventData) => isPressing = true;

    public void OnPointerUp(PointerEventData eventData) => isPressing = false;

    public override void Update()
    {
        if (button && !button.Interactable)
        {
            ResetInput();
            return;
        }
        input += Time.DeltaTime * (isPressing ? sensitivity : -gravity);
        input = Mathx.Clamp01(input);
    }

    private void ResetInput()
    {
        input = 0f;
        isPressing = false;
    }
}
