using Engine;
using Engine.UI;

namespace Content;

/// <summary>
/// The app's --open: a second into the scene, presses the on-screen buttons a player would to open
/// the shop (and preview an engine upgrade into the cart) or the pause screen, so a screenshot shows it.
/// </summary>
public sealed class FrontDemo : Behaviour
{
    public const string Shop = "shop", Pause = "pause";

    /// <summary>Set by the app's --open: "shop" in the main menu, "pause" in the gameplay scene.</summary>
    public static string? Open { get; set; }

    private float _at = 1f;      // s of real time into the scene
    private bool _done;

    /// <summary>Adds the demo to the scene being built when --open asked for <paramref name="page"/>.</summary>
    public static void AddFor(string page)
    {
        if (Open == page) new GameObject("Front Demo").AddComponent<FrontDemo>();
    }

    public override void Update()
    {
        if (_done) return;
        _at -= Time.UnscaledDeltaTime;
        if (_at > 0f) return;
        _done = true;
        if (Open == Shop)
        {
            Press("Shop");
            Press("Upgrade", "Engine Row");
        }
        else if (Open == Pause) Press("Pause");
    }

    private static void Press(string name, string? parent = null)
    {
        foreach (var button in FindObjectsOfType<Button>(includeInactive: true))
            if (button.Name == name && (parent == null || (button.Transform.Parent != null && button.Transform.Parent.GameObject.Name == parent)))
            {
                button.OnClick.Invoke();
                return;
            }
        Log.Warning("[FrontDemo] No button named " + name + " to press");
    }
}
