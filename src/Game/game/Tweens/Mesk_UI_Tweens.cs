using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

// Small interface animations of the menu and the HUD. Every easing step moves a value
// clamp01(k × frame time) of the way to its goal, on unscaled frame time unless said otherwise.

/// <summary>A canvas group that fades in over a second whenever it is shown.</summary>
public class Mesk_UI_CanvasGroupFader : AMesk_Component
{
    public const float Rate = 5f, Seconds = 1f;

    public CanvasGroup? canvasGroup;

    private CanvasGroup? Group
    {
        get
        {
            if (!canvasGroup) canvasGroup = GetComponent<CanvasGroup>();
            return canvasGroup ? canvasGroup : null;
        }
    }

    public override void OnEnable()
    {
        var group = Group;
        if (!group) return;
        group.Alpha = 0f;
        StartCoroutine(FadeIn(group));
    }

    public override void OnDisable()
    {
        var group = Group;
        if (group) group.Alpha = 0f;
    }

    private static IEnumerator FadeIn(CanvasGroup group)
    {
        for (float t = 0f; t < Seconds; t += Time.UnscaledDeltaTime)
        {
            if (!group) yield break;
            group.Alpha += (1f - group.Alpha) * Mathx.Clamp01(Rate * Time.UnscaledDeltaTime);
            yield return null;
        }
        if (group) group.Alpha = 1f;
    }
}

/// <summary>A layout whose elements pop to 110 % one after another when it is shown.</summary>
public class Mesk_UI_LayoutGroupElementPopper : AMesk_Component
{
    public const float Pop = 1.1f, StepSeconds = 1f / 25f, Seconds = 1.5f, Rate = 5f;

    public bool initialized;
    public Transform?[] elements = Array.Empty<Transform?>();
    public Vector3[] defaultScale = Array.Empty<Vector3>();

    public override void OnEnable()
    {
        if (!initialized)
        {
            initialized = true;
            elements = GetComponentsInChildren<Transform>().Cast<Transform?>().ToArray();
            defaultScale = elements.Select(e => e!.LocalScale).ToArray();
        }
        else Restore();
        for (int i = 0; i < elements.Length; i++)
            if (elements[i]) StartCoroutine(PopElement(elements[i]!, defaultScale[i], i * StepSeconds));
    }

    public override void OnDisable() => Restore();

    private void Restore()
    {
        for (int i = 0; i < elements.Length && i < defaultScale.Length; i++)
            if (elements[i]) elements[i]!.LocalScale = defaultScale[i];
    }

    private static IEnumerator PopElement(Transform element, Vector3 rest, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (!element) yield break;
        element.LocalScale *= Pop;
        for (float t = 0f; t < Seconds; t += Time.DeltaTime)
        {
            if (!element) yield break;
            element.LocalScale = Vector3.Lerp(element.LocalScale, rest, Mathx.Clamp01(Rate * Time.UnscaledDeltaTime));
            yield return null;
        }
        if (element) element.LocalScale = rest;
    }
}

/// <summary>What the two text-change poppers share: the change timer, the rest size and the pop's flag.</summary>
public abstract class Mesk_UI_PopOnTextChange : AMesk_Component
{
    public const float Pop = 1.2f, FallPerSecond = 3f, Seconds = 1f, Rate = 5f;

    public float timer;
    public Vector3 defaultScale;
    public bool interacting;

    public override void OnEnable() { timer = 0f; interacting = false; }

    public override void OnDisable() { timer = 0f; interacting = false; }

    /// <summary>True while the texts rest (the timer has run out); otherwise runs the timer down and starts a pop once.</summary>
    protected bool Resting(Func<IEnumerator> pop)
    {
        if (timer <= 0f)
        {
            timer = 0f;
            interacting = false;
            return true;
        }
        timer -= FallPerSecond * Time.UnscaledDeltaTime;
        if (!interacting) StartCoroutine(pop());
        return false;
    }
}

/// <summary>A panel that pops up while any of its texts changes and fades out once they rest.</summary>
public class Mesk_UI_PanelEnablerOnTextChange : Mesk_UI_PopOnTextChange
{
    public CanvasGroup? targetPanel;
    public Text?[] text = Array.Empty<Text?>();
    public string?[] oldText = Array.Empty<string?>();

    public override void LateUpdate()
    {
        if (text.Length == 0) text = GetComponentsInChildren<Text>().Cast<Text?>().ToArray();
        if (text.Length == 0 || !targetPanel) return;
        if (oldText.Length != text.Length) oldText = new string?[text.Length];
        if (defaultScale == Vector3.Zero) defaultScale = targetPanel.Transform.LocalScale;

        for (int i = 0; i < text.Length; i++)
        {
            var now = text[i] ? text[i]!.Value : null;
            if (now != oldText[i]) timer = 1f;
            oldText[i] = now;
        }

        if (Resting(_popPanel ??= PopPanel)) targetPanel.Alpha += (0f - targetPanel.Alpha) * Mathx.Clamp01(Rate * Time.UnscaledDeltaTime);
    }

    [NonSerialized] private Func<IEnumerator>? _popPanel;

    private IEnumerator PopPanel()
    {
        interacting = true;
        var panel = targetPanel!;
        panel.Transform.LocalScale *= Pop;
        panel.Alpha = 0f;
        for (float t = 0f; t < Seconds; t += Time.DeltaTime)
        {
            if (!panel) yield break;
            float k = Mathx.Clamp01(Rate * Time.UnscaledDeltaTime);
            panel.Transform.LocalScale = Vector3.Lerp(panel.Transform.LocalScale, defaultScale, k);
            panel.Alpha += (1f - panel.Alpha) * k;
            yield return null;
        }
        if (!panel) yield break;
        panel.Transform.LocalScale = defaultScale;
        panel.Alpha = 1f;
    }
}

/// <summary>A text that pops to 120 % whenever it changes.</summary>
public class Mesk_UI_TextPopperOnTextChange : Mesk_UI_PopOnTextChange
{
    public Text? text;
    public string oldText = "";

    public override void LateUpdate()
    {
        if (!text) text = GetComponent<Text>();
        if (!text) return;
        if (defaultScale == Vector3.Zero) defaultScale = Transform.LocalScale;
        if (text.Value != oldText) timer = 1f;
        oldText = text.Value;

        if (Resting(_popText ??= PopText)) Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, defaultScale, Mathx.Clamp01(Rate * Time.UnscaledDeltaTime));
    }

    [NonSerialized] private Func<IEnumerator>? _popText;

    private IEnumerator PopText()
    {
        interacting = true;
        Transform.LocalScale *= Pop;
        for (float t = 0f; t < Seconds; t += Time.DeltaTime)
        {
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, defaultScale, Mathx.Clamp01(Rate * Time.UnscaledDeltaTime));
            yield return null;
        }
        Transform.LocalScale = defaultScale;
    }
}

/// <summary>
/// A bar that slides across a button once when the pointer enters it. The slide lasts its second of
/// real time whether or not the game is paused, so a paused menu never leaves it stuck on screen.
/// </summary>
public class Mesk_UI_SliderHighlighter : AMesk_Component, IPointerEnterHandler, IPointerExitHandler
{
    public const float StartLeft = 300f, Speed = 4500f, Seconds = 1f;   // canvas units, units per second, s

    public Image? slider;
    public Vector3 defaultPosition;
    public bool highlighting, animating, animatedOnce;

    public override void Awake()
    {
        if (!slider)
        {
            Log.Error("Image is not selected on this component named " + GameObject.Name + "!");
            Enabled = false;
            return;
        }
        defaultPosition = slider.Transform.LocalPosition;
    }

    public override void OnEnable() => ResetBar();

    public override void OnDisable() => ResetBar();

    private void ResetBar()
    {
        highlighting = animating = animatedOnce = false;
        if (slider) slider.GameObject.SetActive(false);
    }

    public void OnPointerEnter(PointerEventData eventData) => highlighting = true;

    public void OnPointerExit(PointerEventData eventData)
    {
        highlighting = false;
        animatedOnce = false;
    }

    public override void Update()
    {
        if (!animating && highlighting && !animatedOnce) StartCoroutine(Highlight());
    }

    private IEnumerator Highlight()
    {
        animating = animatedOnce = true;
        var bar = slider!;
        bar.GameObject.SetActive(true);
        bar.Transform.LocalPosition = defaultPosition - Vector3.UnitX * StartLeft;
        // Real time: in scaled time a paused game would keep the bar sliding for ever.
        for (float t = 0f; t < Seconds; t += Time.UnscaledDeltaTime)
        {
            if (!bar) yield break;
            bar.Transform.LocalPosition += bar.Transform.Right * (Speed * Time.UnscaledDeltaTime);
            yield return null;
        }
        if (bar) bar.GameObject.SetActive(false);
        animating = false;
        yield return null;
    }
}

/// <summary>A text whose colour eases to the highlight while the pointer is over it.</summary>
public class Mesk_UI_TextHighlighter : AMesk_Component, IPointerEnterHandler, IPointerExitHandler
{
    public const float Rate = 25f;

    public Text? text;
    public Color defaultColor = new(1f, 1f, 1f, 1f);
    public Color highlightColor = new(0f, 0f, 0f, 1f);
    public bool highlighting;

    public override void Awake()
    {
        if (text) defaultColor = text.Color;
    }

    public override void OnEnable() => Rest();

    public override void OnDisable() => Rest();

    private void Rest()
    {
        highlighting = false;
        if (text) text.Color = defaultColor;
    }

    public void OnPointerEnter(PointerEventData eventData) => highlighting = true;

    public void OnPointerExit(PointerEventData eventData) => highlighting = false;

    public override void Update()
    {
        if (!text) return;
        var goal = highlighting ? highlightColor : defaultColor;
        float k = Mathx.Clamp01(Rate * Time.UnscaledDeltaTime);
        text.Color = text.Color + (goal - text.Color) * k;
    }
}
