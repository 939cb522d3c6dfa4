using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>The one-line toast of both scenes: a text shown for 1.5 s of scaled time; a new one replaces it.</summary>
public class Mesk_UI_Informer : AMesk_Component
{
    public const float ShowSeconds = 1.5f;

    private static Mesk_UI_Informer? instance;

    static Mesk_UI_Informer() { StaticState.Register(() => instance = null); }

    public static Mesk_UI_Informer? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_UI_Informer>();
            return instance ? instance : null;
        }
    }

    public GameObject? content;
    public Text? infoText;
    public UiAnimationPlayer? animator;
    public float timer;                      // s left; stays while time is stopped

    /// <summary>Shows the text on the scene's toast; a scene without one logs it instead.</summary>
    public static void Toast(string text)
    {
        var informer = Instance;
        if (informer) informer.Info(text);
        else Log.Info("[Toast] " + text);
    }

    public void Info(string info)
    {
        timer = ShowSeconds;
        if (infoText) infoText.Value = info;
        if (animator) animator.Replay();
    }

    public override void Update()
    {
        if (timer > 0f)
        {
            timer -= Time.DeltaTime;
            if (content && !content.ActiveSelf) content.SetActive(true);
        }
        else
        {
            timer = 0f;
            if (content && content.ActiveSelf) content.SetActive(false);
        }
    }
}
