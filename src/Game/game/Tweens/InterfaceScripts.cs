using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>A radial fill that runs round and round, with its share shown as a percentage.</summary>
public class CircleSlider : Behaviour
{
    public bool b = true;
    public Image? image;
    public float speed = 0.5f;        // turns per second
    public float time;
    public Text? progress;

    public override void Start()
    {
        if (!image) image = GetComponent<Image>();
    }

    public override void Update()
    {
        if (!b) return;
        time += Time.DeltaTime * speed;
        if (image) image!.FillAmount = time;
        if (progress) progress!.Value = ((int)((image ? image!.FillAmount : time) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (time > 1f) time = 0f;
    }
}

/// <summary>A slider that runs once from empty to full.</summary>
public class SliderRunTo1 : Behaviour
{
    public bool b = true;
    public Slider? slider;
    public float speed = 0.5f;        // of the range per second
    public float time;

    public override void Update()
    {
        if (!b) return;
        time += Time.DeltaTime * speed;
        if (slider) slider!.Value = time;
        if (time > 1f)
        {
            b = false;
            time = 0f;
        }
    }
}

/// <summary>Shows a 0..1 value as a whole percentage.</summary>
public class SliderValuePass : Behaviour
{
    public Text? progress;

    public void UpdateProgress(float value)
    {
        if (progress) progress!.Value = Math.Round(value * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>Turns its object about its forward axis.</summary>
public class JustRotate : Behaviour
{
    public bool canRotate = true;
    public float speed = 10f;         // degrees per second

    public override void Update()
    {
        if (canRotate) Transform.Rotate(new System.Numerics.Vector3(0f, 0f, speed * Time.DeltaTime));
    }
}

/// <summary>Tints a button's icons and texts with the button's own colours as it is pressed, entered, left and released.</summary>
public class PressedBtn : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Button? btn;
    public Image[] myIcons = Array.Empty<Image>();
    public Text[] myTexts = Array.Empty<Text>();

    public override void Start()
    {
        if (!btn) btn = GetComponent<Button>();
        myIcons = GetComponentsInChildren<Image>(true);
        myTexts = GetComponentsInChildren<Text>(true);
    }

    public void OnPointerDown(PointerEventData eventData) => Tint(c => c.PressedColor);
    public void OnPointerUp(PointerEventData eventData) => Tint(c => c.NormalColor);
    public void OnPointerEnter(PointerEventData eventData) => Tint(c => c.HighlightedColor);
    public void OnPointerExit(PointerEventData eventData) => Tint(c => c.NormalColor);

    private void Tint(Func<ColorBlock, Color> pick)
    {
        if (!btn) return;
        var color = pick(btn!.Colors);
        foreach (var icon in myIcons) if (icon) icon.CrossFadeColor(color);
        foreach (var text in myTexts) if (text) text.CrossFadeColor(color);
    }
}
