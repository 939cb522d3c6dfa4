/*
 * Switches two lists of objects in opposition: Show turns one list on and the other off, so each
 * change of mode must go through it to keep the two from being up together.
 */
using Engine;

namespace Game.World;

/// <summary>Shows the on-foot HUD or the car HUD; the character HUD is up when the scene starts.</summary>
public class Ruko_HUDController : Behaviour
{
    private static Ruko_HUDController? instance;

    static Ruko_HUDController() { StaticState.Register(() => instance = null); }

    public List<GameObject?> characterHUD = new();
    public List<GameObject?> carHUD = new();

    public static Ruko_HUDController? Instance
    {
        get
        {
            // Looks the controller up again whenever the cached one is unset or destroyed, for
            // instance after a scene load.
            if (!instance) instance = FindObjectOfType<Ruko_HUDController>();
            return instance ? instance : null;
        }
    }

    public override void Awake() => ActivateCharacterHUD();

    public void ActivateCharacterHUD() => Show(onFoot: true);

    public void ActivateCarHUD() => Show(onFoot: false);

    private void Show(bool onFoot)
    {
        SetAll(characterHUD, onFoot);
        SetAll(carHUD, !onFoot);
    }

    private static void SetAll(List<GameObject?> objects, bool state)
    {
        // A missing list is passed over, and so are empty or destroyed entries.
        if (objects == null) return;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i]) objects[i]!.SetActive(state);
    }
}
