/*
 * Builds the menu and gameplay scenes on the test host and measures the rectangles they lay out.
 * One test breaks each text into lines and compares them with its box; the other looks for
 * overlaps among named HUD panels. Both force a canvas update before reading rectangles, so that
 * these reflect the latest texts and active objects. The static TextLayout.Measurer is shared
 * state: each test instance replaces it on construction and puts the earlier one back on disposal.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.UI;
using Game.Flow;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Every text of the menu and the gameplay screens fits its box, with every page shown and the long
/// values the game writes (the most money, a two-line toast, a fine, a cart total) in place. Measured
/// a little wider than the game's font, so a text that passes here fits on screen.
/// </summary>
public sealed class FrontTextFitTests : GameFlowTest
{
    /// <summary>
    /// Gives each character the same width, 0.6 of the font size, so results don't depend on a font
    /// file. At size 20 the 12 characters of "$ 2147483647" are 144 wide and a line is 24 high.
    /// </summary>
    private sealed class WideFont : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.6f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    /// <summary>
    /// The initialiser runs before the constructor body, so it holds the measurer from before the
    /// swap.
    /// </summary>
    private readonly ITextMeasurer _before = TextLayout.Measurer;

    public FrontTextFitTests() => TextLayout.Measurer = new WideFont();

    public override void Dispose()
    {
        // Without this, tests that run later in the same process would measure with the wide font.
        TextLayout.Measurer = _before;
        base.Dispose();
    }

    // What the game writes into the texts, at its longest.
    private static readonly Dictionary<string, string> LongValues = new()
    {
        ["Money"] = "$ 2147483647",
        ["Clock"] = "99:59",
        ["Value"] = "10 / 10",
        ["Fine"] = "Pay $100000\nTo Be Free!",
        ["Counter"] = "3",
        ["DRIFT"] = "999999", ["STUNT"] = "999999", ["SPEED"] = "999999",
        ["Vehicle Name"] = "Player Sports Car",
        ["Price"] = "$ 100000",
        ["Player Name"] = "New Player",
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryTextFitsItsBox(int scene)
    {
        SceneRegistry.Register(MainMenu, "MainMenu", MainMenuScene.Build);
        SceneRegistry.Register(Gameplay, "Gameplay", GameplayScene.Build);
        Host.LoadSceneNow(scene);
        Host.RunFrames(2, 0.02f);

        // Every page and panel on at once, with the longest values in.
        foreach (var t in EngineObject.FindObjectsOfType<Transform>(includeInactive: true))
            if (t.GameObject.GetComponent<RectTransform>() && !t.GameObject.GetComponent<Mesk_UI_CartItem>()) t.GameObject.SetActive(true);
        // Texts are matched by the name of their object, so renaming one in a scene means renaming
        // its key in LongValues as well.
        foreach (var text in EngineObject.FindObjectsOfType<Text>(includeInactive: true))
            if (LongValues.TryGetValue(text.GameObject.Name, out var value)) text.Value = value;
        // Both scenes must have an informer, while the menu manager below is allowed to be
        // missing.
        var toast = Mesk_UI_Informer.Instance!;
        toast.infoText!.Value = "Reach The Finish Before The Time Runs Out!\nRewarded: $ 10000!";
        var menu = Mesk_UI_MainMenuManager.Instance;
        if (menu && menu!.purchaseCartText) menu.purchaseCartText!.Value = "Purchase For\n$ 100000";
        // Comes after all the texts are set and the pages switched on, since either can change the
        // layout that is measured next.
        Canvas.ForceUpdateCanvases();

        var lines = new List<TextLine>();
        var misfits = new List<string>();
        foreach (var text in EngineObject.FindObjectsOfType<Text>())
        {
            if (text.Value.Length == 0) continue;
            var rect = text.RectTransform.Rect;
            // The box width is passed only for a text that wraps. Otherwise it is null and the
            // width check below has to catch a line that runs past the edge.
            TextLayout.BreakLines(text.Value, text.FontSize, text.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : null, lines);
            // Counts the lines the text itself asks for. "Pay $100000\nTo Be Free!" wants two, so
            // a box narrow enough to wrap it into three is a misfit even when three lines fit its
            // height. Half a unit of slack absorbs rounding in height and width.
            int wanted = text.Value.Split('\n').Length;
            float height = lines.Count * text.LineHeight;
            if (lines.Count > wanted || height > rect.Height + 0.5f || lines.Any(l => l.Width > rect.Width + 0.5f))
                misfits.Add(Path(text.Transform) + " \"" + text.Value.Replace("\n", "\\n") + "\" in " + rect.Width + "×" + rect.Height);
        }
        Assert.True(misfits.Count == 0, "texts that do not fit:\n" + string.Join("\n", misfits));
    }

    [Fact]
    public void TheHudPanelsDoNotCoverTheDashboard()
    {
        SceneRegistry.Register(Gameplay, "Gameplay", GameplayScene.Build);
        Host.LoadSceneNow(Gameplay);
        Host.RunFrames(2, 0.02f);
        Canvas.ForceUpdateCanvases();

        string[] panels = { "Speed Panel", "Gauges", "Dashboard Buttons", "Gears", "Damage", "Wanted", "Minimap", "Money", "Time", "Progress", "Wanted Stars" };
        var rects = new List<(string Name, float X0, float Y0, float X1, float Y1)>();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var rt in EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true))
        {
            if (Array.IndexOf(panels, rt.GameObject.Name) < 0) continue;
            // Corners 0 and 2 lie diagonally opposite each other, and taking the minimum and
            // maximum of both gives the bounds whichever of them is the lower.
            rt.GetWorldCorners(c);
            rects.Add((rt.GameObject.Name, MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y)));
        }
        // Each listed name must be found at least once, or a renamed panel would drop out of the
        // comparison unnoticed. Several objects may share a name.
        Assert.Equal(panels.Length, rects.Select(r => r.Name).Distinct().Count());
        var overlaps = new List<string>();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // The comparisons are strict, so panels that only touch do not overlap: one ending
                // at X 100 and one starting there pass. A panel wholly within another is taken as
                // part of it and allowed.
                if (a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1 && !Nested(a, b) && !Nested(b, a)) overlaps.Add(a.Name + " / " + b.Name);
            }
        Assert.True(overlaps.Count == 0, "panels on top of each other: " + string.Join(", ", overlaps));
    }

    /// <summary>
    /// Shared edges still count as inside, so two equal rectangles are nested in each other.
    /// </summary>
    private static bool Nested((string, float X0, float Y0, float X1, float Y1) inner, (string, float X0, float Y0, float X1, float Y1) outer) =>
        inner.X0 >= outer.X0 && inner.Y0 >= outer.Y0 && inner.X1 <= outer.X1 && inner.Y1 <= outer.Y1;

    /// <summary>
    /// Climbs to the root and joins the names on the way back, so a misfit can be found in the
    /// scene tree.
    /// </summary>
    private static string Path(Transform t) => t.Parent is { } p ? Path(p) + "/" + t.GameObject.Name : t.GameObject.Name;
}
