/*
 * Checks what the UI finally hands to the renderer: each test builds a small scene through
 * UiFixture, calls Build on its own draw list, and reads back the commands' textures and the
 * vertices' positions and UVs. Build takes no canvas argument, so the list finds what is live in
 * the process. It has to be called again after each change, because the assertions read the result
 * of the last build. Pointer input goes through the fixture, which steps the host before the next
 * build.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>Sprites, textures and world-space canvases as they reach the draw list.</summary>
public class UiPictureTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly UiDrawList _list = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ASpriteDrawsItsPartOfTheTextureAndSpriteSwapReplacesIt()
    {
        var atlas = new Texture2D(64, 32);
        // The sprite is a pixel rectangle: x 16 to 48 of 64 gives u 0.25 to 0.75, and the full
        // height of 32 gives v 0 to 1.
        var normal = Sprite.Create(atlas, new Vector2(16, 0), new Vector2(32, 32), new Vector2(0.5f))!;
        var glow = new Texture2D(8, 8);
        var hover = Sprite.Create(glow)!;
        var img = UiFixture.ImageBox(_ui.Canvas, "Button", 0, 0, 100, 100);
        img.Sprite = normal;
        var button = img.GameObject.AddComponent<Button>();
        button.Transition = SelectableTransition.SpriteSwap;
        button.SpriteState = new SpriteState { HighlightedSprite = hover };

        _list.Build();
        var cmd = _list.Commands[0];
        Assert.Same(atlas, cmd.Texture);
        var uvs = _list.Vertices.ToArray().Select(v => v.Uv).ToArray();
        // Vector2.Min and Max work per component, so the fold gives the UV bounds whatever order
        // the vertices come in.
        Assert.Equal(new Vector2(0.25f, 0f), uvs.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(0.75f, 1f), uvs.Aggregate(Vector2.Max));

        _ui.Send(UiPointer.MouseMove(new Vector2(50, 50)));
        _list.Build();
        Assert.Same(glow, _list.Commands[0].Texture);
        _ui.Send(UiPointer.MouseMove(new Vector2(500, 500)));
        _list.Build();
        Assert.Same(atlas, _list.Commands[0].Texture);
    }

    [Fact]
    public void ARawImageShowsItsRenderTextureThroughItsUvRect()
    {
        var map = new RenderTexture(256, 256);
        var raw = UiFixture.Box(_ui.Canvas, "Minimap", 0, 0, 200, 200).GameObject.AddComponent<RawImage>();
        raw.Texture = map;
        // Origin 0.25 plus size 0.5 puts the far UV corner at 0.75 on both axes.
        raw.UvRect = new UiRect(0.25f, 0.25f, 0.5f, 0.5f);
        _list.Build();
        Assert.Same(map, _list.Commands[0].Texture);
        Assert.Equal(new Vector2(0.75f, 0.75f), _list.Vertices.ToArray().Select(v => v.Uv).Aggregate(Vector2.Max));
    }

    [Fact]
    public void AWorldSpaceLabelIsProjectedThroughTheMainCameraAndHitThere()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // A 2 m square label, 10 m ahead of the camera, facing it.
        var label = new GameObject("Label");
        var canvas = label.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(200f, 200f);
        label.Transform.Position = new Vector3(0f, 0f, 10f);
        // Canvas units become metres here: 200 units times 0.01 is 2 m.
        label.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var bar = UiFixture.Box(canvas, "Health", 0, 0, 0, 0);
        bar.Stretch();
        bar.GameObject.AddComponent<Image>();

        _list.Build();
        var xs = _list.Vertices.ToArray().Select(v => v.Position).ToArray();
        var center = (xs.Aggregate(Vector2.Min) + xs.Aggregate(Vector2.Max)) / 2f;
        Assert.Equal(960f, center.X, 1);
        Assert.Equal(540f, center.Y, 1);
        var hits = new List<UiRaycastResult>();
        // 5 pixels off the centre of the 1920×1080 screen, well inside the projected label, so the
        // ray must use the same projection as the drawing.
        _ui.Events.RaycastAll(new Vector2(965f, 545f), hits);
        Assert.Equal("Health", hits.Single().GameObject.Name);

        cam.Transform.Position = new Vector3(0f, 0f, 20f); // now the label is behind the camera
        _list.Build();
        Assert.Equal(0, _list.VertexCount);
    }
}
