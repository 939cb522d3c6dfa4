/*
 * Builds small scenes in a live GameHost and checks which material, mesh, camera, renderer or
 * post-process setting the engine picks for drawing. Cube and MakeCamera make the objects; enabled
 * components on active objects then turn up in the Renderers, Cameras and Volumes lists of the
 * host's Rendering, and the tests pass those lists to RenderCulling or PostProcessGrade. Only the
 * chosen lists and values are checked, not pixels. QualitySettings, Screen and Camera.Main are
 * reached through statics, so each test sets the values it depends on or relies on the new host's
 * defaults.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public sealed class RenderingComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with an empty
    /// host and Dispose ends it. The helpers never receive the host, yet what they create appears
    /// in its Rendering lists.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a 1 m box centred on the given point. With no material given, each cube gets a new
    /// one, so two cubes share a material only when the caller passes the same one.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 at, Material? material = null, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.Position = at;
        // Set through SharedMesh because reading Mesh would make a copy for this filter.
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(1f);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material();
        return r;
    }

    [Fact]
    public void MaterialInstancesArePerRendererAndMadeOnceOnFirstAccess()
    {
        var paint = new Material(name: "Paint");
        var glass = new Material(ShaderKind.Transparent, "Glass");
        var a = Cube("a", Vector3.Zero, paint);
        var b = Cube("b", Vector3.Zero, paint);
        // Slot 0 stays paint and slot 1 becomes glass, on this renderer alone; b keeps its single
        // paint slot.
        a.SharedMaterials = new[] { paint, glass };

        Assert.Same(paint, a.SharedMaterial);
        // The first read of Material clones slot 0 and puts the clone into the slot. That is why
        // SharedMaterial returns the clone from here on, while paint and b keep the white colour.
        var own = a.Material!;
        own.Color = Color.Red;

        Assert.NotSame(paint, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, paint.Color);
        Assert.Same(paint, b.SharedMaterial);
        Assert.Equal("Paint (Instance)", own.Name);

        // Reading Materials clones just the slots that have no instance yet: slot 0 keeps the one
        // made above, slot 1 gets its clone now with the glass shader carried over.
        var all = a.Materials;
        Assert.Same(own, all[0]);
        Assert.NotSame(glass, all[1]);
        Assert.Equal(ShaderKind.Transparent, all[1]!.Shader);
        Assert.Same(all[1], a.Materials[1]);

        // A copy of the object shares the instance until it reads its own.
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);
        // The slot already holds an instance, but one made for a. Ownership goes by renderer, so
        // the copy makes another for itself and recolouring it can't change a.
        Assert.NotSame(own, copy.Material);

        // Destroying the renderer destroys what it made for itself, not the shared assets.
        EngineObject.DestroyImmediate(a);
        // The local still refers to the object, so this holds only through an overloaded == that
        // treats a destroyed object as null. Assert.Null looks at the bare reference and would
        // fail here.
        Assert.True(own == null);
        Assert.False(paint == null);
    }

    [Fact]
    public void MaterialPropertiesAliasesKeywordsAndEmission()
    {
        var m = new Material(ShaderKind.Lit);
        // Three property names lead to one stored colour: a write through _DiffuseColor is read
        // back through _BaseColor, _Color and the Color property.
        m.SetColor("_DiffuseColor", Color.Blue);
        Assert.Equal(Color.Blue, m.Color);
        Assert.Equal(Color.Blue, m.GetColor("_BaseColor"));
        Assert.Equal(Color.Blue, m.GetColor("_Color"));

        m.SetFloat("_BlurIntensity", 0.7f);
        Assert.True(m.HasFloat("_BlurIntensity"));
        Assert.Equal(0.7f, m.GetFloat("_BlurIntensity"));
        // A float that was never set reads as 0 and does not throw; HasFloat is the way to tell it
        // from a stored 0.
        Assert.Equal(0f, m.GetFloat("_Missing"));

        m.SetColor(Material.EmissionColorProperty, Color.Yellow);
        // The yellow is stored but reads as black while the emission keyword is off. Enabling the
        // keyword brings it out without setting the colour again.
        Assert.Equal(Color.Black, m.EmissionColor);
        m.EnableKeyword(Material.EmissionKeyword);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.Yellow, m.EmissionColor);
        m.DisableKeyword("_EMISSION");
        Assert.Equal(Color.Black, m.EmissionColor);

        var copy = new Material(m);
        // The copy constructor gives the new material its own property storage, so writing 0 here
        // leaves 0.7 in m.
        copy.SetFloat("_BlurIntensity", 0f);
        Assert.Equal(0.7f, m.GetFloat("_BlurIntensity"));
    }

    [Fact]
    public void FilterMeshIsItsOwnCopySoEditsStayOnOneObject()
    {
        var template = GameObject.CreateTemplate("Car");
        var body = new GameObject("Body", template.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(1f);
        body.AddComponent<MeshRenderer>();

        var one = EngineObject.Instantiate(template).Transform.Find("Body")!.GetComponent<MeshFilter>()!;
        var two = EngineObject.Instantiate(template).Transform.Find("Body")!.GetComponent<MeshFilter>()!;
        var asset = one.SharedMesh!;
        // Instantiating copies the objects but not the mesh, so both cars start on one asset.
        Assert.Same(asset, two.SharedMesh);

        // The first read of Mesh clones the asset and puts the clone in SharedMesh too; later
        // reads return that same clone.
        var dented = one.Mesh;
        Assert.NotSame(asset, dented);
        Assert.Same(dented, one.Mesh);
        Assert.Same(dented, one.SharedMesh);
        // Vertices hands out a copy of the array, so the moved corner counts only once the array
        // is assigned back.
        var v = dented.Vertices;
        v[0] += new Vector3(0, -0.2f, 0);
        dented.Vertices = v;

        Assert.NotEqual(v[0], asset.Vertices[0]);
        // Reading two.Mesh makes a clone here as well, taken from the untouched asset, so its
        // corner still matches.
        Assert.Equal(asset.Vertices[0], two.Mesh.Vertices[0]);

        // A filter with nothing set gets an empty mesh to fill (skid marks do that).
        var empty = new GameObject("Marks").AddComponent<MeshFilter>();
        Assert.Equal(0, empty.Mesh.VertexCount);
    }

    [Fact]
    public void RenderersAreDrawnOnlyWhileEnabledInAnActiveObject()
    {
        var r = Cube("a", Vector3.Zero);
        var world = _host.Rendering;
        Assert.Contains(r, world.Renderers);

        r.Enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        r.Enabled = true;
        Assert.Contains(r, world.Renderers);

        r.GameObject.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        // Switched off while the object is inactive, the renderer must stay out when the object
        // comes back: being drawn needs both the component enabled and its object active.
        r.Enabled = false;
        r.GameObject.SetActive(true);
        Assert.DoesNotContain(r, world.Renderers);
        r.Enabled = true;
        Assert.True(r.IsDrawn);

        var others = Enumerable.Range(0, 5).Select(i => Cube("c" + i, Vector3.Zero)).ToList();
        EngineObject.DestroyImmediate(others[1].GameObject);
        others[3].Enabled = false;
        // Of c0 to c4, c1 is destroyed and c3 disabled, which leaves r, c0, c2 and c4. Both sides
        // are sorted by InstanceId so that the test does not depend on the list's own order.
        Assert.Equal(new Renderer[] { r, others[0], others[2], others[4] }.OrderBy(x => x.InstanceId), world.Renderers.OrderBy(x => x.InstanceId));

        var template = GameObject.CreateTemplate("T");
        template.AddComponent<MeshRenderer>();
        // A renderer on a template is not registered, so the count stays at the four from above.
        Assert.Equal(4, world.Renderers.Count);
    }

    private static Camera MakeCamera(string name, float depth, string tag = "Untagged", RenderTexture? target = null)
    {
        var go = new GameObject(name) { Tag = tag };
        var c = go.AddComponent<Camera>();
        c.Depth = depth;
        c.TargetTexture = target;
        return c;
    }

    [Fact]
    public void CamerasDrawTextureTargetsFirstThenByDepth()
    {
        FiveCameras();
        var order = new List<Camera>();
        RenderCulling.OrderCameras(_host.Rendering.Cameras, order);
        // The minimap comes first in spite of its depth of 5, because it draws into a texture. The
        // rest go by rising depth: -1, 0, 1. The disabled camera is left out although its -5 is
        // the lowest.
        Assert.Equal(new[] { "minimap", "main", "second main", "side" }, order.Select(c => c.Name));
    }

    [Fact]
    public void TheMainCameraIsTheFirstLiveOneTaggedMain()
    {
        var (main, second) = FiveCameras();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        // Five cameras less the one made disabled, main and second main leaves the side camera and
        // the minimap.
        Assert.Equal(2, Camera.AllCamerasCount);
    }

    /// <summary>A side camera, a main one, a minimap drawing into a texture, a disabled one and a second main one.</summary>
    private static (Camera Main, Camera Second) FiveCameras()
    {
        MakeCamera("side", 1f);
        var main = MakeCamera("main", -1f, Camera.MainCameraTag);
        MakeCamera("minimap", 5f, target: new RenderTexture(256, 256));
        MakeCamera("off", -5f).Enabled = false;
        var second = MakeCamera("second main", 0f, Camera.MainCameraTag);
        return (main, second);
    }

    [Fact]
    public void CullingKeepsMaskedLayersAndWhatIsInViewOpaqueNearFirstTransparentFarFirst()
    {
        var cam = MakeCamera("cam", 0f);
        cam.FarClipPlane = 100f;
        // Sets every bit but bit 8, so objects on layer 8 are skipped by this camera.
        cam.CullingMask = ~(1 << 8);
        var glass = new Material(ShaderKind.Transparent);
        var ahead = Cube("ahead", new Vector3(0, 0, 10));
        var behind = Cube("behind", new Vector3(0, 0, -10));
        var hidden = Cube("hidden layer", new Vector3(0, 0, 10), layer: 8);
        var tooFar = Cube("too far", new Vector3(0, 0, 150));
        var right = Cube("right edge", new Vector3(9.5f, 0, 10)); // half-width in view at 10 m, 60° and 16:9: 10.3 m
        var outside = Cube("outside left", new Vector3(-30f, 0, 10));
        var nearGlass = Cube("near glass", new Vector3(0, 1, 5), glass);
        var farGlass = Cube("far glass", new Vector3(0, 1, 40), glass);
        var off = Cube("disabled", new Vector3(0, 0, 10));
        off.Enabled = false;

        var q = new RenderQueues();
        RenderCulling.Select(cam.View, _host.Rendering.Renderers, q);
        // Both cubes have z = 10, but the right edge one is about 13.8 m from the camera and the
        // other 10 m, so it comes second.
        Assert.Equal(new[] { "ahead", "right edge" }, q.Opaque.Select(r => r.Name));   // near first
        Assert.Equal(new[] { "far glass", "near glass" }, q.Transparent.Select(r => r.Name)); // far first
        // The three are the cubes behind, too far and outside left. The one on the masked layer is
        // not counted, and the disabled one never reaches the list.
        Assert.Equal(3, q.Culled);

        // Without the frustum test the layer mask still applies, so the hidden layer cube stays
        // out. The same queues are passed again: Select must empty them first, or the names from
        // the previous call would show up twice.
        RenderCulling.Select(cam.View, _host.Rendering.Renderers, q, frustumCulling: false);
        Assert.Equal(new[] { "ahead", "behind", "outside left", "right edge", "too far" }, q.Opaque.Select(r => r.Name).OrderBy(n => n));

        // Turning the camera brings what was behind into view.
        cam.Transform.Rotation = Mathx.Euler(0, 180, 0);
        RenderCulling.Select(cam.View, _host.Rendering.Renderers, q);
        Assert.Equal(new[] { "behind" }, q.Opaque.Select(r => r.Name));
        _ = ahead; _ = behind; _ = hidden; _ = tooFar; _ = right; _ = outside; _ = nearGlass; _ = farGlass;
    }

    [Fact]
    public void AnOrthographicMapCameraSeesASquareAroundItself()
    {
        var map = MakeCamera("map", 0f, target: new RenderTexture(256, 256));
        map.Orthographic = true;
        map.OrthographicSize = 10f;
        map.Transform.Position = new Vector3(0, 50, 0);
        // A pitch of 90 degrees points the camera straight down and turns its up direction to +Z.
        map.Transform.Rotation = Mathx.Euler(90, 0, 0);
        // Orthographic size is the half-height, and the square target makes the half-width 10 m
        // too. The north edge box spans z 9.3 to 10.3 and crosses the border, so it is kept; the
        // outside ones start at 10.5 m and are dropped.
        foreach (var (name, at) in new[] { ("centre", Vector3.Zero), ("north edge", new Vector3(0, 0, 9.8f)), ("east, outside", new Vector3(11f, 0, 0)), ("south, outside", new Vector3(0, 0, -11f)) })
            Cube(name, at);

        var q = new RenderQueues();
        RenderCulling.Select(map.View, _host.Rendering.Renderers, q);
        Assert.Equal(new[] { "centre", "north edge" }, q.Opaque.Select(r => r.Name).OrderBy(n => n));
        Assert.Equal(1f, map.Aspect);
        var north = map.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(1f, north.Y, 3);   // the top of the map is north (+Z)
    }

    [Fact]
    public void QualityDrawDistanceCapsTheFarPlane()
    {
        var cam = MakeCamera("cam", 0f);
        // The far plane is put well beyond the cube, so only the draw distance of the quality
        // level can remove it: level 0 stops at 250 m, while level 3 still reaches 600 m.
        cam.FarClipPlane = 5000f;
        Cube("at 600 m", new Vector3(0, 0, 600));
        var q = new RenderQueues();
        QualitySettings.SetQualityLevel(3);
        RenderCulling.Select(cam.View, _host.Rendering.Renderers, q);
        Assert.Single(q.Opaque);
        QualitySettings.SetQualityLevel(0);
        RenderCulling.Select(cam.View, _host.Rendering.Renderers, q);
        Assert.Empty(q.Opaque);
    }

    [Fact]
    public void WorldToScreenFollowsTheLeftHandedAxes()
    {
        var cam = MakeCamera("cam", 0f);
        cam.Transform.Position = new Vector3(0, 2, -10);
        Screen.SetSize(1280, 720);

        // The point lies on the view axis, so it lands at the middle of 1280 by 720. The returned
        // Z is the depth in metres in front of the camera, 10 here.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);

        // With a 60° vertical field of view, 1 m at 10 m depth covers about 62 pixels, so the 20
        // pixel margins show the direction without fixing the exact scale.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 2, 0)).X > 660f, "+X is to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 3, 0)).Y > 380f, "+Y is up (screen y from the bottom)");

        var back = cam.ScreenToWorldPoint(new Vector3(900, 500, 10));
        Assert.Equal(new Vector3(900, 500, 10), cam.WorldToScreenPoint(back), new Vec3Comparer(0.01f));

        // The camera now fills the right half of the screen, pixels 640 to 1280, whose middle is
        // 960.
        cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 2, 0)).X, 2);
    }

    [Fact]
    public void TheLowestQualityLevelDrawsNoShadowsOrEffectsAndLessFar()
    {
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        Assert.False(QualitySettings.Shadows);
        Assert.False(QualitySettings.PostProcessing);
        Assert.Equal(250f, QualitySettings.DrawDistance);
        Assert.Equal(512, QualitySettings.ShadowMapSize);
    }

    [Fact]
    public void ANewQualityLevelIsAnnouncedButItsExpensiveChangesWaitUntilAsked()
    {
        QualitySettings.SetQualityLevel(0);
        int raised = -1;
        QualitySettings.LevelChanged += l => raised = l;
        // The level and its cheap settings change at once, while shadow map size and anti-aliasing
        // keep their level 0 values.
        QualitySettings.SetQualityLevel(3, applyExpensiveChanges: false);
        Assert.Equal(3, raised);
        Assert.True(QualitySettings.Shadows);
        Assert.Equal(80f, QualitySettings.ShadowDistance);
        Assert.Equal(512, QualitySettings.ShadowMapSize);
        Assert.Equal(0, QualitySettings.AntiAliasing);
        // The level is already 3, so a call with an unchanged level must still carry out the
        // expensive changes that were held back.
        QualitySettings.SetQualityLevel(3);
        Assert.Equal(2048, QualitySettings.ShadowMapSize);
    }

    [Fact]
    public void ALevelOutOfRangeIsRefusedWithOneWarning()
    {
        using var log = new QuietLog();
        QualitySettings.SetQualityLevel(3);
        // The level is refused, not clamped: 3 stays in force and one warning is logged.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(1, log.Capture.Count(LogLevel.Warning));
    }

    [Fact]
    public void ANewHostStartsAtTheDefaultQualityLevel()
    {
        QualitySettings.SetQualityLevel(0);
        // Quality is static state that outlives a change of host, so the constructor has to reset
        // it. This host is made while the test's own is still alive.
        using (new GameHost()) Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void PostProcessGradeComesFromTheStrongestEnabledVolumeScaledByWeight()
    {
        var a = new GameObject("a").AddComponent<PostProcessVolume>();
        a.VignetteIntensity = 0.8f; a.Weight = 0.5f; a.Priority = 1;
        var b = new GameObject("b").AddComponent<PostProcessVolume>();
        b.Saturation = -1f; b.Priority = 0;

        var g = PostProcessGrade.From(_host.Rendering.Volumes);
        // Volume a wins by priority, 1 over 0, and its vignette is scaled by its weight: 0.8 × 0.5
        // = 0.4. Nothing is blended in from b, so saturation stays 0.
        Assert.Equal(0.4f, g.Vignette, 4);
        Assert.Equal(0f, g.Saturation);

        // With a disabled, b takes over, and with its weight left unset its saturation arrives at
        // the full -1. Once b's object is inactive too, the grade is empty.
        a.Enabled = false;
        Assert.Equal(-1f, PostProcessGrade.From(_host.Rendering.Volumes).Saturation);
        b.GameObject.SetActive(false);
        Assert.True(PostProcessGrade.From(_host.Rendering.Volumes).IsNone);
    }
}

internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have equal hash codes, and no hash of the coordinates could
    /// promise that for two values within the tolerance, so all share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
