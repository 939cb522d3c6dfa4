/*
 * Turns key presses into clicks on a button, taken from the component's own object when none is
 * assigned. Update raises the button's own OnClick, to which Awake has added OnClicked, so the
 * sound plays for a key and a tap alike. OnDestroy takes the listener off again, so the button
 * doesn't keep calling a component that is gone.
 */
using Engine;
using Engine.UI;
using Game.World;

namespace Game.Flow;

/// <summary>Lets a keyboard key press an on-screen button: every listener of its click runs, as for a tap.</summary>
public class Mesk_UI_KeyInvoker : AMesk_Component
{
    public Button? uibutton;
    public AudioClip? buttonSFX;
    public float buttonSFXVolume = 0.35f;
    public KeyCode invokerKey;
    public KeyCode invokerKeyAlternative;

    private Button? UiButton
    {
        get
        {
            if (!uibutton) uibutton = GetComponent<Button>();
            return uibutton ? uibutton : null;
        }
    }

    public override void Awake()
    {
        var button = UiButton;
        if (button) button.OnClick.AddListener(OnClicked);
    }

    public override void OnDestroy()
    {
        var button = UiButton;
        if (button) button.OnClick.RemoveListener(OnClicked);
    }

    public override void Update()
    {
        var button = UiButton;
        if (!button) return;
        // KeyCode.None means that no key is bound. The two keys are tested independently, so each
        // one going down gives its own click.
        if (invokerKey != KeyCode.None && UnifiedInput.GetKeyDown(invokerKey)) button.OnClick.Invoke();
        if (invokerKeyAlternative != KeyCode.None && UnifiedInput.GetKeyDown(invokerKeyAlternative)) button.OnClick.Invoke();
    }

    public void OnClicked()
    {
        if (!buttonSFX) return;
        var button = UiButton;
        var root = button ? button.Transform.Root.GameObject : GameObject;
        // A click sounds in the pause menu too, at the listener's volume.
        var source = Game.Vehicle.Velk_AudioSource.NewAudioSource(root, buttonSFX.Name, 0f, 0f, buttonSFXVolume, buttonSFX, false, false, true);
        source.IgnoreListenerPause = true;
        source.Play();
    }
}
