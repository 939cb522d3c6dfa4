using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>Fades a button's label toward <see cref="targetTextColor"/> while the pointer is over the button.</summary>
public class Velk_UI_ButtonTextHighlighter : Velk_UIComponent, IPointerEnterHandler, IPointerExitHandler
{
    public Text? text;
    public UiAnimationPlayer? animator;
    public Color defaultTextColor = Color.White;
    public Color targetTextColor = new(0f, 0f, 0f, 1f);
    public bool hovering;
    public float speed = 10f;   // share of the way per second

    public override void Awake()
    {
        if (!text) text = GetComponentInChildren<Text>();
        if (text) defaultTextColor = text.Color;
    }

    public override void OnEnable() => Rest();

    public override void OnDisable() => Rest();

    public void OnPointerEnter(PointerEventData eventData)
    {
        hovering = true;
        if (animator) animator.Replay();
    }

    public void OnPointerExit(PointerEventData eventData) => hovering = false;

    public override void Update()
    {
        if (!text) return;
        var goal = hovering ? targetTextColor : defaultTextColor;
        // A label at rest is left alone, so the canvas isn't redrawn for it every frame.
        if (text.Color == goal) return;
        var next = Color.Lerp(text.Color, goal, Mathx.Clamp01(Time.DeltaTime * speed));
        // The last step of the fade lands on the colour itself.
        text.Color = Near(next, goal) ? goal : next;
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.002f && MathF.Abs(a.g - b.g) < 0.002f && MathF.Abs(a.b - b.b) < 0.002f && MathF.Abs(a.a - b.a) < 0.002f;

    private void Rest()
    {
        hovering = false;
        if (text) text.Color = defaultTextColor;
    }
}

/// <summary>Writes a slider's value, with one decimal, into a label.</summary>
public class Velk_UISliderTextReader : Behaviour
{
    public Slider? slider;
    public Text? text;

    [NonSerialized] private float _shown = float.NaN;

    public override void Update()
    {
        if (!slider) slider = GetComponentInParent<Slider>();
        if (!text) text = GetComponentInChildren<Text>();
        if (!slider || !text) return;
        // The label is rebuilt only when the value moves.
        float value = slider.Value;
        if (value == _shown) return;
        _shown = value;
        text.Value = value.ToString("F1");
    }
}

/// <summary>A world-space label that turns with the main camera, so it always faces the player.</summary>
public class Velk_UI_3DText : Behaviour
{
    public override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera) Transform.Rotation = camera.Transform.Rotation;
    }
}

/// <summary>A screen area whose drags orbit the showroom camera.</summary>
public class Velk_UI_MobileDrag : Velk_UIComponent, IDragHandler
{
    public Velk_ShowroomCamera? showroomCamera;

    public override void Awake()
    {
        if (!showroomCamera) showroomCamera = FindObjectOfType<Velk_ShowroomCamera>();
    }

    public void OnDrag(PointerEventData eventData)
    {
        var camera = showroomCamera;
        if (!camera) return;
        camera.orbitX += eventData.Delta.X * camera.dragSpeed * 0.02f;
        camera.orbitY -= eventData.Delta.Y * camera.dragSpeed * 0.02f;
    }
}
