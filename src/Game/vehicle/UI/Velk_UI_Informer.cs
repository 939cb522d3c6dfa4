/*
 * Displays messages raised through Velk_Events while enabled. Display fills the text and starts a
 * countdown, and Update hides the group when it runs out.
 */
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>The one-line message of the vehicle input (lights, gears, engine): shown for <see cref="timer"/> seconds.</summary>
public class Velk_UI_Informer : Velk_UIComponent
{
    private static Velk_UI_Informer? instance;

    /// <summary>
    /// Clears the cached reference when StaticState runs its registered resets, since a static
    /// field outlives a scene.
    /// </summary>
    static Velk_UI_Informer() { StaticState.Register(() => instance = null); }

    public static Velk_UI_Informer? Instance
    {
        get
        {
            // Searches again only when nothing is cached or the cached object was destroyed.
            if (!instance) instance = FindObjectOfType<Velk_UI_Informer>();
            return instance ? instance : null;
        }
    }

    public Text? informerText;
    public CanvasGroup? cGroup;
    public UiAnimationPlayer? animator;   // replayed on every message, when set
    public float timer = 3f;              // s
    public float time;                    // s left

    public override void OnEnable() => Velk_Events.OnVelkUIInformer += Display;

    public override void OnDisable() => Velk_Events.OnVelkUIInformer -= Display;

    public void Display(string text)
    {
        // A new message restarts the countdown: with 1 s left it returns to the full 3.
        time = timer;
        if (cGroup) cGroup.GameObject.SetActive(true);
        if (animator) animator.Replay();
        if (informerText) informerText.Value = text;
    }

    public override void Update()
    {
        if (time > 0f) time = MathF.Max(0f, time - Time.DeltaTime);
        if (time <= 0f && cGroup && cGroup.GameObject.ActiveSelf) cGroup.GameObject.SetActive(false);
    }
}
