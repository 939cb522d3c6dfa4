/*
 * Draws each camera of the host's render world into the window or a texture through Raylib, and
 * counts what the frame cost. RenderFrame orders the cameras and RenderCamera takes each through
 * clear, 3D passes, flares and colour grading; the passes share the queues, light lists, batches
 * and blend state held in fields, so their order matters. SetFrameUniforms must run before the
 * passes of a camera, because LitFor and the billboard passes read what it leaves behind.
 * ShaderSet wraps a program with its material, ShadowSlot alternates a camera's two ShadowMap
 * targets, and Gl supplies a depth-only clear. The constructor, drawing and Dispose need the
 * window's graphics context to be alive.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Engine.Color;
using EMaterial = Engine.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>What the last frame cost.</summary>
public struct FrameStats
{
    /// <summary>
    /// Every mesh or instanced call adds one, shadow passes included. Decals, ribbons and flares
    /// add one per pass and particles one per system, however many quads they queue.
    /// </summary>
    public int DrawCalls;
    /// <summary>
    /// Mesh triangles only, multiplied by the instance count and including the shadow passes;
    /// billboard and ribbon quads are left out.
    /// </summary>
    public int Triangles;
    /// <summary>
    /// Summed over the cameras, so a renderer selected by two cameras counts twice.
    /// </summary>
    public int Renderers;
    public int Culled;
    public int Particles;
    public int Uploads;
}

/// <summary>
/// Draws a host's render world with Raylib: every enabled camera in order (texture targets first,
/// then by depth), each with opaque geometry (instanced where mesh and material repeat), decals,
/// transparent geometry far to near, particles, trails and lines, then lens flares. One sun with a
/// shadow map near the camera, ambient light, the nearest point and spot lights, emission and fog.
/// </summary>
public sealed unsafe class DesktopRenderer : IDisposable
{
    private readonly GpuResources _gpu = new();
    // Every program is made when first needed: a first frame without meshes, shadows or a grade compiles none.
    // Lit programs by pixel-light count, shadows and instancing.
    private readonly ShaderSet?[] _litVariants = new ShaderSet?[(ShaderSources.MaxLights + 1) * 4];
    private ShaderSet? _depth, _depthInstanced;
    private Shader _post;
    private int _postGradeLoc, _postFilterLoc;
    /// <summary>
    /// Raylib's built-in default texture, used where a material has no usable texture so that only
    /// its colour shows. It is not ours, so Dispose leaves it alone.
    /// </summary>
    private readonly RTexture _white;
    // The soft spot for particles and flares; fetched through the cache each time, which may evict and reload it.
    private readonly Engine.Texture2D _dotSource = Engine.Texture2D.RadialGradient(64);
    private readonly EMaterial _fallback = new(ShaderKind.Lit, "Default") { Color = new EColor(0.8f, 0.8f, 0.8f) };
    // Two shadow maps per camera: a frame samples the one drawn at the end of the frame before and
    // draws the other, so the main pass never waits for the rasteriser to finish the shadows.
    private readonly Dictionary<Camera, ShadowSlot> _shadowSlots = new();
    private readonly List<Camera> _staleSlots = new();
    /// <summary>
    /// Goes up by one per RenderFrame; shadow slots are stamped with it to tell which cameras still
    /// use theirs.
    /// </summary>
    private int _frame;
    private RenderTexture2D _postTarget;

    // Per-frame scratch, kept to avoid allocation.
    private readonly List<Camera> _cameras = new();
    private readonly RenderQueues _queues = new();
    private readonly List<Light> _lightPick = new();
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _batchOrder = new();
    private readonly List<Renderer> _deferredTransparent = new();
    // The lights in view (nearest first) and, per draw, the ones that reach it.
    private Vector4[] _viewLightPos = new Vector4[16], _viewLightCol = new Vector4[16], _viewLightSpot = new Vector4[16];
    /// <summary>
    /// How many entries of the view light arrays are valid; the arrays only grow, so they may hold
    /// old lights beyond this count.
    /// </summary>
    private int _viewLights;
    private readonly Vector4[] _lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightCol = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[ShaderSources.MaxLights];
    // What the camera being drawn sets on every lit program it uses; a program's stamp says it has them.
    private int _cameraStamp;
    private bool _shadowed;
    private ShadowSlot? _frameSlot;
    private Vector3 _frameEye, _frameAmbient, _frameSunDir, _frameSunColor;
    private Vector4 _frameFog, _frameFogColor;
    private FrameStats _stats;
    // Flat light for unlit billboards (smoke, decals, ribbons) so they darken at night like the scene.
    private EColor _billboardLight = EColor.White;

    public DesktopRenderer()
    {
        // The delegate is made once and kept, so sorting the lights for each camera allocates
        // none.
        _lightOrder = CompareLights;
        _white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Current = this;
    }

    /// <summary>
    /// The index packs the three choices into one number: 3 lights with shadows and no instancing
    /// gives 3 * 4 + 2 + 0 = 14. The array holds four variants for each light count from 0 to
    /// MaxLights, so lights must stay in that range.
    /// </summary>
    private ShaderSet Lit(int lights, bool shadows, bool instanced) =>
        _litVariants[lights * 4 + (shadows ? 2 : 0) + (instanced ? 1 : 0)] ??=
            new ShaderSet(ShaderSources.LitVertex(instanced, shadows), ShaderSources.LitFragment(lights, shadows), instanced, lit: true);

    private RTexture Dot => _gpu.GetTexture(_dotSource) ?? _white;

    /// <summary>The renderer of the open window, for the UI layer's texture lookups.</summary>
    public static DesktopRenderer? Current { get; private set; }

    /// <summary>Skip renderers whose bounds are outside the camera's view volume.</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>
    /// Replaced at the end of RenderFrame, so a reader gets the counts of a finished 3D frame and
    /// not a half-filled set.
    /// </summary>
    public FrameStats LastFrame { get; private set; }

    /// <summary>Draw the culled meshes with Raylib's default material and nothing else: the benchmarks' reference.</summary>
    public bool BareReference { get; set; }
    private RMaterial _bareMaterial;

    /// <summary>
    /// The GPU texture of an engine texture or of a camera's render texture (the minimap), if it has
    /// been drawn. Rows run bottom-up as in OpenGL: draw it in 2D with a negative source height.
    /// </summary>
    public bool TryGetTexture(Texture texture, out RTexture gpu)
    {
        // A missing texture and one with id 0 both count as failure; the caller then gets false
        // and has to pick its own substitute.
        var t = _gpu.GetTexture(texture);
        gpu = t ?? default;
        return t.HasValue && t.Value.Id != 0;
    }

    /// <summary>Starts the window's frame and draws the 3D scene of every camera into it.</summary>
    public void RenderFrame(GameHost host)
    {
        _stats = default;
        // Must go up before any camera is drawn: SlotFor stamps slots with the new number and
        // PruneShadowSlots drops those that still carry an older one.
        _frame++;
        _gpu.BeginFrame();
        // The frame is still open when this method returns, so 2D drawing that follows, such as
        // the UI, lands on top of the scene.
        Raylib.BeginDrawing();
        var world = host.Rendering;
        RenderCulling.OrderCameras(world.Cameras, _cameras);
        bool screenDrawn = false;
        foreach (var cam in _cameras)
        {
            bool toScreen = !cam.TargetTexture;
            // A first screen camera that clears only depth, or nothing, would otherwise draw over
            // whatever the back buffer still holds. Later cameras skip this so that they keep the
            // picture beneath them.
            if (toScreen && !screenDrawn && cam.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) Raylib.ClearBackground(RColor.Black);
            RenderCamera(cam, world);
            screenDrawn |= toScreen;
        }
        // With no screen camera at all the window still needs a defined background under the UI.
        if (!screenDrawn) Raylib.ClearBackground(RColor.Black);
        PruneShadowSlots();
        _stats.Uploads = _gpu.Uploads;
        LastFrame = _stats;
    }

    // ---- one camera ----

    private void RenderCamera(Camera cam, RenderWorld world)
    {
        if (BareReference) { BareCamera(cam, world); return; }
        var view = cam.View;
        var data = cam.GetComponent<CameraRenderData>();
        var grade = PostProcessGrade.From(world.Volumes);
        bool toTexture = cam.TargetTexture;
        // Grading needs an extra full-window target and pass, so it is taken only when the camera
        // asks for it, the setting allows it and the blended volumes change something.
        bool post = !toTexture && QualitySettings.PostProcessing && data != null && data.RenderPostProcessing && !grade.IsNone;

        var sun = RenderSettings.FindSun(world);
        // Cameras that draw into a texture (the minimap from above) go without: each camera would pay a pass of its own.
        bool shadows = !toTexture && sun != null && sun.Shadows != LightShadows.None && QualitySettings.Shadows && QualitySettings.ShadowDistance > 0f
                       && (data == null || data.RenderShadows);
        ShadowSlot? slot = null;
        if (shadows)
        {
            slot = SlotFor(cam);
            // The first frame (or a new map size) has nothing drawn yet: draw it now, once.
            if (!slot.HasReady(QualitySettings.ShadowMapSize)) slot.DrawNext(this, view, sun!, world);
        }

        // Pixel size of whatever is being drawn into; the viewport, the scissor flips and the
        // flare positions are worked out from it.
        int targetW, targetH;
        if (toTexture)
        {
            var rt = _gpu.Target(cam.TargetTexture!);
            Raylib.BeginTextureMode(rt);
            targetW = rt.Texture.Width; targetH = rt.Texture.Height;
        }
        else if (post)
        {
            EnsurePostTarget();
            Raylib.BeginTextureMode(_postTarget);
            targetW = _postTarget.Texture.Width; targetH = _postTarget.Texture.Height;
        }
        else { targetW = Raylib.GetScreenWidth(); targetH = Raylib.GetScreenHeight(); }

        // Turns the camera's 0 to 1 rectangle into pixels, y up from the bottom: X 0.5 and Width
        // 0.5 on a 1280 wide target give vx 640 and vw 640. The width and height are at least one
        // pixel, so an empty rectangle never yields a zero-sized viewport.
        var r = cam.Rect;
        int vx = (int)(Math.Clamp(r.X, 0f, 1f) * targetW), vy = (int)(Math.Clamp(r.Y, 0f, 1f) * targetH);
        int vw = Math.Max(1, (int)(Math.Clamp(r.Width, 0f, 1f) * targetW)), vh = Math.Max(1, (int)(Math.Clamp(r.Height, 0f, 1f) * targetH));
        // Has to come before Begin3D, because the sky gradient is a 2D rectangle in pixel
        // coordinates and needs Raylib's 2D projection.
        Clear(cam, vx, vy, vw, vh, targetH);

        Begin3D(view, vx, vy, vw, vh);
        // Every later pass depends on this: it picks the lights, decides whether shadows are
        // sampled and sets the flat light that decals, particles and ribbons are tinted with.
        SetFrameUniforms(view, world, sun, slot);
        RenderCulling.Select(view, world.Renderers, _queues, FrustumCulling);
        _stats.Renderers += _queues.Opaque.Count + _queues.Transparent.Count;
        _stats.Culled += _queues.Culled;

        // Must run before DrawTransparent, since it also fills the list of opaque renderers that
        // have transparent slots. The passes after it test against the depth it writes but write
        // none themselves.
        DrawOpaque(_queues.Opaque);
        DrawDecals(view, world);
        DrawTransparent(_queues.Transparent);
        DrawParticles(view, world);
        DrawRibbons(view, _queues);
        // Ends the 3D state before the flares, which are placed in pixels of the whole target.
        End3D(targetW, targetH);

        // Flares are glare in the eye looking at the screen; a minimap or mirror texture shows none.
        if (QualitySettings.LensFlares && !toTexture) DrawFlares(cam, world, vx, vy, vw, vh, targetH);

        // The post target has to be released as a render target before Composite can sample it.
        if (toTexture || post) Raylib.EndTextureMode();
        if (post) Composite(grade, vx, vy, vw, vh);
        // Next frame's shadows, queued behind this frame's drawing.
        slot?.DrawNext(this, view, sun!, world);
    }

    /// <summary>
    /// Finds or makes the camera's pair of shadow maps and marks it as used in this frame, which
    /// keeps PruneShadowSlots from freeing it.
    /// </summary>
    private ShadowSlot SlotFor(Camera cam)
    {
        if (!_shadowSlots.TryGetValue(cam, out var slot)) _shadowSlots[cam] = slot = new ShadowSlot();
        slot.LastFrame = _frame;
        return slot;
    }

    /// <summary>
    /// Frees the maps of cameras that drew no shadows this frame, whether they are gone, disabled
    /// or had shadows switched off. When such a camera needs shadows again it starts with a new
    /// slot and draws its first map at once. Stale keys are gathered first so that the dictionary
    /// is not changed while it is being walked.
    /// </summary>
    private void PruneShadowSlots()
    {
        _staleSlots.Clear();
        foreach (var (cam, slot) in _shadowSlots) if (slot.LastFrame != _frame) _staleSlots.Add(cam);
        foreach (var cam in _staleSlots) { _shadowSlots[cam].Dispose(); _shadowSlots.Remove(cam); }
    }

    /// <summary>
    /// Uses the same culling and mesh cache as the full path but no lights, materials, batching or
    /// blending, so the difference in cost is that of the renderer's own work. Cameras with a
    /// texture target are skipped and the camera's rectangle is ignored.
    /// </summary>
    private void BareCamera(Camera cam, RenderWorld world)
    {
        if (cam.TargetTexture) return;
        // A null map array means the material has not been loaded yet; Dispose uses the same test.
        if (_bareMaterial.Maps == null) _bareMaterial = Raylib.LoadMaterialDefault();
        var view = cam.View;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Clear(cam, 0, 0, w, h, h);
        Begin3D(view, 0, 0, w, h);
        RenderCulling.Select(view, world.Renderers, _queues, FrustumCulling);
        _stats.Renderers += _queues.Opaque.Count + _queues.Transparent.Count;
        _stats.Culled += _queues.Culled;
        for (int k = 0; k < 2; k++)
            foreach (var r in k == 0 ? _queues.Opaque : _queues.Transparent)
            {
                if (r is not MeshRenderer mr) continue;
                var g = _gpu.Get(mr.DrawnMesh);
                if (g == null) continue;
                var model = Rl.Model(mr.Transform.LocalToWorldMatrix);
                foreach (var part in g.Parts)
                {
                    if (!part.Valid) continue;
                    Raylib.DrawMesh(part.Mesh, _bareMaterial, model);
                    _stats.DrawCalls++;
                    _stats.Triangles += part.Mesh.TriangleCount;
                }
            }
        End3D(w, h);
    }

    /// <summary>
    /// The viewport's y counts up from the bottom while Raylib's scissor counts down from the top,
    /// hence targetH - (y + h): the lower half of a 720 pixel target, y 0 and h 360, starts at
    /// scissor row 360.
    /// </summary>
    private void Clear(Camera cam, int x, int y, int w, int h, int targetH)
    {
        var flags = cam.ClearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        // Clear only this camera's viewport: scissor origin is top-left in Raylib.
        Raylib.BeginScissorMode(x, targetH - (y + h), w, h);
        // Keeps the colours that earlier cameras left and drops only their depth, so this camera
        // draws over them. The GL clear obeys the scissor box, so other viewports keep their
        // depth.
        if (flags == CameraClearFlags.Depth) Gl.ClearDepth();
        else
        {
            var bg = flags == CameraClearFlags.Skybox ? RenderSettings.HorizonColor : cam.BackgroundColor;
            // Alpha is forced to 1 so that a render texture starts opaque whatever alpha the
            // background colour carries. This clear also resets depth.
            Raylib.ClearBackground(Rl.Color(new EColor(bg.r, bg.g, bg.b, 1f)));
            if (flags == CameraClearFlags.Skybox)
            {
                // With fog on, the top of the sky moves 35 percent of the way to the fog colour;
                // the gradient below then runs from that down to the horizon colour.
                var fogged = RenderSettings.Fog ? EColor.Lerp(RenderSettings.SkyColor, RenderSettings.FogColor, 0.35f) : RenderSettings.SkyColor;
                Raylib.DrawRectangleGradientV(x, targetH - (y + h), w, h, Rl.Color(fogged), Rl.Color(RenderSettings.HorizonColor));
            }
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Does the work of Raylib's BeginMode3D with the engine's own matrices and viewport. Each call
    /// needs a matching End3D, which restores the projection pushed here.
    /// </summary>
    private static void Begin3D(in CameraView view, int x, int y, int w, int h)
    {
        // Queued 2D geometry must be drawn while its own projection and viewport are still set;
        // later it would go out with the 3D ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // EndMode3D pops this again; without the push it would unbalance Raylib's matrix stack.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Projection(view));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMatrix(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// EndMode3D draws what is queued, brings back the 2D projection and turns the depth test off.
    /// The viewport then returns to the whole target, and blending and depth writes are put back on
    /// for whatever draws next.
    /// </summary>
    private static void End3D(int targetW, int targetH)
    {
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Position, forward and up all go through Rl.Point, so the camera looks at the scene in the
    /// same mirrored-Z space that the meshes and lights are converted to.
    /// </summary>
    internal static Matrix4x4 ViewMatrix(in CameraView v)
    {
        var eye = Rl.Point(v.Position);
        return Raymath.MatrixLookAt(eye, eye + Rl.Point(v.Forward), Rl.Point(v.Up));
    }

    /// <summary>
    /// OrthographicSize is half the visible height: size 5 with aspect 2 shows -10 to 10 across and
    /// -5 to 5 up. A perspective angle is vertical and held between 0.1 and 179 degrees, because
    /// its tangent breaks down at 0 and 180.
    /// </summary>
    internal static Matrix4x4 Projection(in CameraView v)
    {
        if (v.Orthographic)
        {
            double top = v.OrthographicSize, right = top * v.Aspect;
            return Raymath.MatrixOrtho(-right, right, -top, top, v.Near, v.Far);
        }
        return Raymath.MatrixPerspective(Math.Clamp(v.FieldOfView, 0.1f, 179f) * Mathx.Deg2Rad, v.Aspect, v.Near, v.Far);
    }

    // ---- uniforms shared by a camera's draws ----

    private void SetFrameUniforms(in CameraView view, RenderWorld world, Light? sun, ShadowSlot? slot)
    {
        // A new number makes every lit program's stamp out of date, so each gets this camera's
        // values on first use. It is at least 1 by the time anything draws, so a freshly made
        // program with stamp 0 is never taken as ready.
        _cameraStamp++;
        // A map with no casters in it shades nothing: draw without the shadow lookup.
        _shadowed = slot != null && slot.ReadyHasCasters;
        _frameSlot = _shadowed ? slot : null;
        _frameEye = Rl.Point(view.Position);
        _frameAmbient = Rl.Rgb(RenderSettings.AmbientLight);
        // Without a sun the direction is still a valid unit vector and the black colour cancels
        // its light.
        _frameSunDir = new Vector3(0, -1, 0);
        _frameSunColor = Vector3.Zero;
        if (sun != null)
        {
            _frameSunDir = Vector3.Normalize(Rl.Point(sun.Transform.Forward));
            _frameSunColor = Rl.Rgb(sun.Color) * MathF.Max(0f, sun.Intensity);
        }
        PickLights(view, world);
        // Billboards have no normals to shade, so they take the ambient light plus 60 percent of
        // the sun from any side: ambient 0.3 and sun 1 give 0.9. The channels are capped at 1
        // below so that a bright sun does not push tints past their own colour.
        var flat = _frameAmbient + _frameSunColor * 0.6f;
        _billboardLight = new EColor(MathF.Min(1f, flat.X), MathF.Min(1f, flat.Y), MathF.Min(1f, flat.Z));
        // All zero when fog is off, so a first component of 0 stands apart from the mode numbers
        // 1, 2 and 3 set below.
        _frameFog = Vector4.Zero;
        if (RenderSettings.Fog)
            _frameFog = new Vector4(RenderSettings.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f },
                RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        _frameFogColor = new Vector4(Rl.Rgb(RenderSettings.FogColor), 1f);
    }

    /// <summary>
    /// The lit program for a draw whose meshes lie within <paramref name="bounds"/>, with the frame's
    /// uniforms and the lights that reach those bounds set: each object pays per pixel only for its own lights.
    /// </summary>
    private ShaderSet LitFor(in Bounds bounds, bool instanced)
    {
        // The view's lights are already sorted, so the first ones that reach the bounds win and
        // the rest are dropped once the cap is met. The number found, n, also picks the program.
        int cap = Math.Clamp(QualitySettings.PixelLightCount, 0, ShaderSources.MaxLights), n = 0;
        for (int i = 0; i < _viewLights && n < cap; i++)
        {
            var p = _viewLightPos[i];
            var gamePoint = new Vector3(p.X, p.Y, -p.Z); // back from Raylib's mirrored Z
            // W holds the light's range, so squares are compared: with range 10, a box whose
            // nearest point is 12 away gives 144 against 100 and the light is skipped.
            if (bounds.SqrDistance(gamePoint) > p.W * p.W) continue;
            _lightPos[n] = p;
            _lightCol[n] = _viewLightCol[i];
            _lightSpot[n] = _viewLightSpot[i];
            n++;
        }
        // Can be chosen only after the lights are counted, because the light count is part of the
        // variant.
        var s = Lit(n, _shadowed, instanced);
        // Camera-wide values are sent once per program and camera; the lights below differ from
        // draw to draw and are sent every time.
        if (s.Stamp != _cameraStamp) SetCameraUniforms(s);
        if (n > 0)
        {
            Raylib.SetShaderValueV(s.Shader, s.LightPos, _lightPos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(s.Shader, s.LightCol, _lightCol, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(s.Shader, s.LightSpot, _lightSpot, ShaderUniformDataType.Vec4, n);
        }
        return s;
    }

    /// <summary>
    /// Sends the values gathered by SetFrameUniforms to one program and stamps it, so further draws
    /// with it for the same camera skip this.
    /// </summary>
    private void SetCameraUniforms(ShaderSet s)
    {
        s.Stamp = _cameraStamp;
        s.Set(s.ViewPos, _frameEye);
        s.Set(s.Ambient, _frameAmbient);
        s.Set(s.SunDir, _frameSunDir);
        s.Set(s.SunColor, _frameSunColor);
        s.Set(s.FogParams, _frameFog);
        s.Set(s.FogColor, _frameFogColor);
        // No shadow slot means _shadowed is false and Lit returned a variant without shadows,
        // which has no use for the values below.
        if (_frameSlot == null) return;
        var map = _frameSlot.ReadyMap;
        Raylib.SetShaderValueMatrix(s.Shader, s.LightVP, _frameSlot.ReadyLightVP);
        s.Set(s.ShadowTexel, 1f / map.Size);
        // About one world unit expressed in the map's 0 to 1 depth range. A shadow distance of 100
        // gives a depth of 230 and so 1 / 230, about 0.0043.
        s.Set(s.ShadowBias, 1f / _frameSlot.ReadyDepth);
        s.Set(s.ShadowDistance, QualitySettings.ShadowDistance);
        // The constructor ties the BRDF map slot to the shadowMap sampler, so putting the depth
        // texture here makes Raylib bind it with each draw. It has to be set again for each camera
        // because the two maps alternate.
        s.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = map.DepthTexture;
    }

    /// <summary>The point and spot lights that reach into view, nearest first; forced pixel lights ahead, vertex lights last.</summary>
    private void PickLights(in CameraView view, RenderWorld world)
    {
        _lightPick.Clear();
        var frustum = new Frustum(view.ViewProjection);
        foreach (var l in world.Lights)
        {
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f || !l.IsActiveAndEnabled) continue;
            if ((l.CullingMask & view.CullingMask) == 0) continue;
            // The box is as wide as the light's whole reach, so a light that stands outside the
            // view but shines into it is kept.
            if (!frustum.Intersects(new Bounds(l.Transform.Position, new Vector3(l.Range * 2f)))) continue;
            _lightPick.Add(l);
        }
        // CompareLights reads this field, so it must be set before the sort.
        _eye = view.Position;
        _lightPick.Sort(_lightOrder);
        _viewLights = _lightPick.Count;
        // The arrays grow to at least double, which keeps resizing rare. All three must stay the
        // same length because they share an index.
        if (_viewLightPos.Length < _viewLights)
        {
            int size = Math.Max(_viewLights, _viewLightPos.Length * 2);
            Array.Resize(ref _viewLightPos, size);
            Array.Resize(ref _viewLightCol, size);
            Array.Resize(ref _viewLightSpot, size);
        }
        for (int i = 0; i < _viewLights; i++)
        {
            var l = _lightPick[i];
            // Stored in Raylib's space with the range in W; LitFor mirrors Z back before it
            // compares with bounds in game space.
            _viewLightPos[i] = new Vector4(Rl.Point(l.Transform.Position), l.Range);
            _viewLightCol[i] = new Vector4(Rl.Rgb(l.Color) * l.Intensity, 1f);
            // For a spot, W is the cosine of half the cone angle: 60 degrees gives cos 30, about
            // 0.87. Other lights get -2, which is below any cosine and so cannot be confused with
            // a cone.
            _viewLightSpot[i] = l.Type == LightType.Spot
                ? new Vector4(Vector3.Normalize(Rl.Point(l.Transform.Forward)), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad))
                : new Vector4(0, 0, 0, -2f);
        }
    }

    private Vector3 _eye;
    private readonly Comparison<Light> _lightOrder;

    /// <summary>
    /// Compares render mode first, then the distance to the edge of each light's range, not to its
    /// centre. A light 20 away with range 15 scores 5 and comes before one 10 away with range 2,
    /// which scores 8; a score below zero means the eye is inside the range.
    /// </summary>
    private int CompareLights(Light a, Light b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        float da = Vector3.Distance(a.Transform.Position, _eye) - a.Range, db = Vector3.Distance(b.Transform.Position, _eye) - b.Range;
        return da.CompareTo(db);
    }

    private static int Rank(Light l) => l.RenderMode switch { LightRenderMode.ForcePixel => 0, LightRenderMode.ForceVertex => 2, _ => 1 };

    // ---- geometry ----

    private readonly record struct BatchKey(GpuResources.Part Part, EMaterial Material);

    /// <summary>
    /// The copies of one mesh part with one material. Batches stay in the dictionary between passes
    /// with Count at 0, so their transform arrays are reused; Count above 0 means the batch is
    /// listed in _batchOrder.
    /// </summary>
    private sealed class Batch
    {
        public GpuResources.Part Part = null!;
        public EMaterial Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public int Triangles;
        public Bounds Bounds;
        /// <summary>
        /// The first transform of a pass replaces the old bounds and later ones widen them, so
        /// Bounds always covers just the current copies. The array doubles when full: 8, 16, 32.
        /// </summary>
        public void Add(in Matrix4x4 m, in Bounds bounds)
        {
            if (Count == 0) Bounds = bounds; else Bounds.Encapsulate(bounds);
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    /// <summary>Groups the sub-meshes by mesh part and material so repeats draw in one instanced call.</summary>
    private void Collect(List<Renderer> renderers, bool opaquePass, bool depthOnly, List<Renderer>? transparentOut)
    {
        // Only batches used by the previous pass can have a count, so resetting those empties them
        // all without walking the dictionary.
        foreach (var b in _batchOrder) b.Count = 0;
        _batchOrder.Clear();
        foreach (var r in renderers)
        {
            if (r is not MeshRenderer mr) continue;
            var g = _gpu.Get(mr.DrawnMesh);
            if (g == null) continue;
            var model = Rl.Model(mr.Transform.LocalToWorldMatrix);
            var bounds = mr.Bounds;
            bool deferred = false;
            for (int s = 0; s < g.Parts.Length; s++)
            {
                var part = g.Parts[s];
                if (!part.Valid) continue;
                var mat = mr.GetDrawnMaterial(s);
                if (mat == null) mat = _fallback;
                // Transparent slots are held back for DrawTransparent, and the flag lists the
                // renderer once even if several slots are transparent. In the depth pass they stay
                // in, so they cast shadows like the rest.
                if (!depthOnly && opaquePass && mat.IsTransparent) { deferred = true; continue; }
                var key = new BatchKey(part, mat);
                if (!_batches.TryGetValue(key, out var batch)) { batch = new Batch { Part = part, Material = mat }; _batches[key] = batch; }
                // Has to come before Add raises the count. The first copy of a pass puts the batch
                // in the draw order, so batches are drawn in order of first appearance.
                if (batch.Count == 0) { _batchOrder.Add(batch); batch.Triangles = part.Mesh.TriangleCount; }
                batch.Add(model, bounds);
            }
            if (deferred) transparentOut?.Add(r);
        }
        if (_batches.Count > 4096) PruneBatches();
    }

    /// <summary>
    /// Keys hold references to mesh parts and materials, which would otherwise be kept alive after
    /// the scene stops using them. Batches with a count are spared because DrawBatches is about to
    /// draw them.
    /// </summary>
    private void PruneBatches()
    {
        var stale = new List<BatchKey>();
        foreach (var (k, b) in _batches) if (b.Count == 0) stale.Add(k);
        foreach (var k in stale) _batches.Remove(k);
    }

    /// <summary>Draws the collected batches with the depth programs, or lit with their own lights and materials when none are given.</summary>
    private void DrawBatches(ShaderSet? depthSingle, ShaderSet? depthInstanced)
    {
        foreach (var b in _batchOrder)
        {
            ShaderSet set;
            if (depthSingle != null && depthInstanced != null) set = b.Count > 1 ? depthInstanced : depthSingle;
            else
            {
                // All copies in a batch share one set of lights, chosen for the box around them
                // all, so copies spread widely compete for the same few light places.
                set = LitFor(b.Bounds, b.Count > 1);
                ApplyMaterial(set, b.Material);
            }
            // The instanced program reads its model matrix from a vertex attribute and the single
            // one from a uniform, so program and draw call must be chosen by the same test on
            // Count.
            if (b.Count > 1) Raylib.DrawMeshInstanced(b.Part.Mesh, set.Material, b.Transforms, b.Count);
            else Raylib.DrawMesh(b.Part.Mesh, set.Material, b.Transforms[0]);
            _stats.DrawCalls++;
            _stats.Triangles += b.Triangles * b.Count;
        }
    }

    /// <summary>
    /// Writes into the program's one shared material, so it must be called before each draw that
    /// uses another material and only after LitFor has chosen the program.
    /// </summary>
    private void ApplyMaterial(ShaderSet s, EMaterial m)
    {
        ref var map = ref s.Material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = Rl.Color(m.Color);
        var tex = m.MainTexture;
        map.Texture = tex ? _gpu.GetTexture(tex) ?? _white : _white;
        s.Set(s.Emission, Rl.Rgb(m.EmissionColor));
        s.SetInt(s.Unlit, m.Shader == ShaderKind.Unlit ? 1 : 0);
        // A material that does not define smoothness gets 0.2; otherwise it would keep the value
        // of the material drawn before it.
        s.Set(s.Smoothness, m.HasFloat(EMaterial.SmoothnessProperty) ? Math.Clamp(m.GetFloat(EMaterial.SmoothnessProperty), 0f, 1f) : 0.2f);
    }

    private void DrawOpaque(List<Renderer> opaque)
    {
        // Cleared here and not after use, because the list has to last from this pass to
        // DrawTransparent of the same camera.
        _deferredTransparent.Clear();
        Collect(opaque, opaquePass: true, depthOnly: false, _deferredTransparent);
        DrawBatches(null, null);
    }

    private void DrawTransparent(List<Renderer> transparent)
    {
        if (transparent.Count == 0 && _deferredTransparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        BeginAlphaBlend();
        // Transparent surfaces still test against the opaque depth but leave no depth of their
        // own, so one pane cannot hide another that is drawn after it.
        Rlgl.DisableDepthMask();
        // Transparent slots of opaque renderers first, then transparent renderers far to near, one at a time.
        DrawOneByOne(_deferredTransparent, onlyTransparentSlots: true);
        DrawOneByOne(transparent, onlyTransparentSlots: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Draws without batching, because grouping by material would break the far-to-near order. With
    /// onlyTransparentSlots set, slots that the opaque pass already drew are skipped so that they
    /// are not drawn twice.
    /// </summary>
    private void DrawOneByOne(List<Renderer> list, bool onlyTransparentSlots)
    {
        foreach (var r in list)
        {
            if (r is not MeshRenderer mr) continue;
            var g = _gpu.Get(mr.DrawnMesh);
            if (g == null) continue;
            var model = Rl.Model(mr.Transform.LocalToWorldMatrix);
            for (int s = 0; s < g.Parts.Length; s++)
            {
                var part = g.Parts[s];
                if (!part.Valid) continue;
                var mat = mr.GetDrawnMaterial(s);
                if (mat == null) mat = _fallback;
                if (onlyTransparentSlots && !mat.IsTransparent) continue;
                var lit = LitFor(mr.Bounds, instanced: false);
                ApplyMaterial(lit, mat);
                Raylib.DrawMesh(part.Mesh, lit.Material, model);
                _stats.DrawCalls++;
                _stats.Triangles += part.Mesh.TriangleCount;
            }
        }
    }

    // ---- shadows ----

    private readonly List<Renderer> _casters = new();

    /// <summary>A camera's pair of shadow maps: the one its frames sample and the one drawn next.</summary>
    private sealed class ShadowSlot : IDisposable
    {
        private readonly ShadowMap[] _maps = { new(), new() };
        /// <summary>
        /// Matrix, depth and caster flag are kept per map because a map is sampled one frame after
        /// it was drawn, when the camera may have moved; it only lines up with the values it was
        /// drawn with.
        /// </summary>
        private readonly Matrix4x4[] _lightVP = new Matrix4x4[2];
        private readonly float[] _depth = new float[2];
        private readonly bool[] _hasCasters = new bool[2];
        /// <summary>
        /// Index of the map to sample, or -1 before the first pass. The Ready properties would
        /// index out of range at -1, so a slot must go through HasReady and DrawNext first.
        /// </summary>
        private int _ready = -1;
        public int LastFrame;

        public ShadowMap ReadyMap => _maps[_ready];
        public Matrix4x4 ReadyLightVP => _lightVP[_ready];
        public float ReadyDepth => _depth[_ready];
        public bool ReadyHasCasters => _hasCasters[_ready];

        /// <summary>
        /// Clamps the size just as ShadowMap.Ensure does. With a setting of 8192 the map is made at
        /// 4096; comparing the raw number would never match, and the shadows would be drawn twice
        /// in every frame.
        /// </summary>
        public bool HasReady(int size) => _ready >= 0 && _maps[_ready].Size == Math.Clamp(size, 256, 4096);

        public void DrawNext(DesktopRenderer r, in CameraView view, Light sun, RenderWorld world)
        {
            // Goes 0, 1, 0, 1: the pass writes the map that is not being sampled, and the index
            // switches only once the pass is done.
            int next = _ready < 0 ? 0 : 1 - _ready;
            _lightVP[next] = r.ShadowPass(view, sun, world, _maps[next], out _depth[next], out _hasCasters[next]);
            _ready = next;
        }

        public void Dispose() { foreach (var m in _maps) m.Dispose(); }
    }

    /// <summary>
    /// Draws the casters near the camera into the map from the sun's side and returns the
    /// world-to-map matrix. The caller has to keep the matrix and depth with the map, since the lit
    /// shader needs them to sample it.
    /// </summary>
    private Matrix4x4 ShadowPass(in CameraView view, Light sun, RenderWorld world, ShadowMap shadow, out float depth, out bool hasCasters)
    {
        // Comes first because the texel size below divides by the map's actual, clamped size.
        shadow.Ensure(QualitySettings.ShadowMapSize);
        float reach = QualitySettings.ShadowDistance;
        float half = reach * 0.55f;
        // The covered square lies mostly ahead of the camera: with a reach of 100 its centre is 40
        // ahead and it extends 55 each way, so about 15 behind to 95 in front. The tiny y keeps
        // Normalize from dividing by zero when the camera looks straight up or down.
        var centre = view.Position + Vector3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z) + new Vector3(0, 1e-4f, 0)) * (reach * 0.4f);
        // Snap the centre to whole shadow texels so edges do not crawl as the camera moves.
        float texel = 2f * half / shadow.Size;
        // With a reach of 100 and a 2048 map a texel is 110 / 2048, about 0.054 units, so x 10
        // becomes 186 texels, about 9.99. The centre then moves in whole steps.
        centre = new Vector3(MathF.Round(centre.X / texel) * texel, MathF.Round(centre.Y / texel) * texel, MathF.Round(centre.Z / texel) * texel);
        // Casters are picked from a box 60 units taller than it is wide, so that tall objects
        // reaching into the area are included.
        var box = new Bounds(centre, new Vector3(half * 2f, half * 2f + 60f, half * 2f));

        _casters.Clear();
        foreach (var r in world.Renderers)
            if (r.Enabled && r.ShadowCastingMode != ShadowCastingMode.Off && r is MeshRenderer && (view.CullingMask & (1 << r.GameObject.Layer)) != 0
                && box.Intersects(r.Bounds)) _casters.Add(r);
        // When false, the map keeps its old contents. They are not sampled, because
        // SetFrameUniforms drops the shadow lookup for a map without casters.
        hasCasters = _casters.Count > 0;

        var dir = Vector3.Normalize(Rl.Point(sun.Transform.Forward));
        var c = Rl.Point(centre);
        // A look-at matrix cannot be built when the view direction runs along its up vector, so a
        // sun within about 8 degrees of vertical uses Z as up.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Deep enough for tall buildings up-sun; every metre of depth costs shadow precision.
        depth = 2f * (half + 60f);
        // The eye stands half the depth up-sun, which puts the centre in the middle of the range:
        // a reach of 100 gives depth 230 and an eye 115 units back.
        var lightView = Raymath.MatrixLookAt(c - dir * depth * 0.5f, c, up);
        var lightProj = Raymath.MatrixOrtho(-half, half, -half, half, 0.1, depth);
        // Nothing to draw: skip even the clear, which at 2048² is a frame's worth of pixels four times over.
        if (!hasCasters) return Raymath.MatrixMultiply(lightView, lightProj);

        Raylib.BeginTextureMode(shadow.Target);
        // The target has no colour texture; the effect that counts is that this clear also resets
        // depth to the far value.
        Raylib.ClearBackground(RColor.White);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(lightProj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.EnableDepthTest();
        // Back faces only: the depth stored is the far side of each caster, which keeps lit faces free of acne.
        Rlgl.SetCullFace(0);
        // Uses the same batch lists as the camera passes. That works because every Collect is
        // drawn by DrawBatches before the next Collect resets the lists.
        Collect(_casters, opaquePass: false, depthOnly: true, null);
        _depth ??= new ShaderSet(ShaderSources.DepthVertex(false), ShaderSources.DepthFragment, instanced: false, lit: false);
        _depthInstanced ??= new ShaderSet(ShaderSources.DepthVertex(true), ShaderSources.DepthFragment, instanced: true, lit: false);
        DrawBatches(_depth, _depthInstanced);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Back to culling back faces, which the camera passes rely on.
        Rlgl.SetCullFace(1);
        return Raymath.MatrixMultiply(lightView, lightProj);
    }

    // ---- decals, particles, ribbons ----

    private void DrawDecals(in CameraView view, RenderWorld world)
    {
        if (world.Decals.Count == 0) return;
        // The batcher applies blend and depth state when it draws, not when quads are queued, so
        // earlier quads must go out before the state changes. The same holds before the state is
        // restored at the end.
        Rlgl.DrawRenderBatchActive();
        BeginAlphaBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var d in world.Decals)
        {
            if (!d.IsActiveAndEnabled || d.Material == null || d.FadeFactor <= 0f) continue;
            if ((view.CullingMask & (1 << d.GameObject.Layer)) == 0) continue;
            var t = d.Transform;
            if (Vector3.Distance(t.Position, view.Position) > d.DrawDistance) continue;
            var m = d.Material;
            var tex = m.MainTexture ? _gpu.GetTexture(m.MainTexture) ?? _white : _white;
            // Unlit and emissive decals keep their own colour; the others are darkened by the
            // scene's flat light.
            var col = m.Color * (m.Shader is ShaderKind.Unlit or ShaderKind.Emissive ? EColor.White : _billboardLight);
            // Alpha is taken from the material and the fade alone, so the light tint above has no
            // say in how transparent the decal is.
            col.a = m.Color.a * Math.Clamp(d.FadeFactor, 0f, 1f);
            // The quad sits across the box middle, nudged towards the projector so it wins the depth test.
            var centre = t.TransformPoint(d.Pivot) - t.Forward * 0.01f;
            var right = t.Right * (d.Size.X * 0.5f * t.LossyScale.X);
            var up = t.Up * (d.Size.Y * 0.5f * t.LossyScale.Y);
            Quad(tex.Id, centre, right, up, Rl.Color(col), Rl.Color(col));
        }
        Rlgl.DrawRenderBatchActive();
        _stats.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private void DrawParticles(in CameraView view, RenderWorld world)
    {
        if (world.ParticleSystems.Count == 0) return;
        // The camera's own right and up axes span every quad, so all particles face the view.
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || (view.CullingMask & (1 << ps.GameObject.Layer)) == 0) continue;
            var m = ps.Material;
            bool additive = m != null && m.Shader == ShaderKind.Emissive;
            var tint = (m != null ? m.Color : EColor.White) * (additive ? EColor.White : _billboardLight);
            var tex = m != null && m.MainTexture ? _gpu.GetTexture(m.MainTexture) ?? Dot : Dot;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive); else BeginAlphaBlend();
            foreach (ref readonly var p in ps.Particles)
            {
                float age = p.NormalizedAge;
                // Fades in over the first tenth of the life and out over the last four tenths:
                // both age 0.05 and age 0.8 give 0.5.
                float fade = MathF.Min(1f, age / 0.1f) * MathF.Min(1f, (1f - age) / 0.4f);
                var c = p.Color * tint;
                c.a *= fade;
                float half = p.Size * 0.5f;
                Quad(tex.Id, ps.WorldPosition(p), right * half, up * half, Rl.Color(c), Rl.Color(c));
                _stats.Particles++;
            }
            // Each system may use another blend mode, so its quads are drawn before the mode is
            // ended.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            _stats.DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawRibbons(in CameraView view, RenderQueues queues)
    {
        // State is changed at the first ribbon found, so a camera without lines or trails pays for
        // no flush. Both queues are searched because a ribbon can be in either.
        bool any = false;
        for (int k = 0; k < 2; k++)
            foreach (var r in k == 0 ? queues.Opaque : queues.Transparent)
            {
                if (r is not (LineRenderer or TrailRenderer)) continue;
                if (!any)
                {
                    Rlgl.DrawRenderBatchActive();
                    BeginAlphaBlend();
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    any = true;
                }
                var m = r.GetDrawnMaterial(0);
                var tint = m != null ? m.Color : EColor.White;
                if (m == null || m.Shader is ShaderKind.Lit or ShaderKind.Transparent) tint *= _billboardLight;
                var tex = m != null && m.MainTexture ? _gpu.GetTexture(m.MainTexture) ?? _white : _white;
                if (r is LineRenderer line) DrawLine(view, line, tint, tex.Id);
                else DrawTrail(view, (TrailRenderer)r, tint, tex.Id);
            }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        _stats.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private static void DrawLine(in CameraView view, LineRenderer line, EColor tint, uint tex)
    {
        int n = line.PositionCount;
        // A loop has one more segment, which the modulo below joins back to point 0: four points
        // give 0-1, 1-2, 2-3 and 3-0. That closing segment has t 1 at both ends, so it keeps the
        // end width and colour.
        int segments = line.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            float t0 = n > 1 ? i / (float)(n - 1) : 0f, t1 = n > 1 ? Math.Min(1f, (i + 1) / (float)(n - 1)) : 0f;
            Ribbon(view, line.WorldPoint(i), line.WorldPoint((i + 1) % n),
                MathX(line.StartWidth, line.EndWidth, t0), MathX(line.StartWidth, line.EndWidth, t1),
                EColor.Lerp(line.StartColor, line.EndColor, t0) * tint, EColor.Lerp(line.StartColor, line.EndColor, t1) * tint, tex);
        }
    }

    private static void DrawTrail(in CameraView view, TrailRenderer trail, EColor tint, uint tex)
    {
        int n = trail.PositionCount;
        if (n == 0) return;
        float now = Time.GameTime;
        for (int i = 0; i < n; i++)
        {
            var a = trail.GetPosition(i);
            // The newest stored point is joined to the object's present position, so the trail
            // never lags behind it.
            var b = i + 1 < n ? trail.GetPosition(i + 1) : trail.Transform.Position;
            float t0 = 1f - trail.GetAge01(i, now), t1 = i + 1 < n ? 1f - trail.GetAge01(i + 1, now) : 1f;
            // t runs 0 at the oldest end to 1 at the object: start values at the object.
            Ribbon(view, a, b, MathX(trail.EndWidth, trail.StartWidth, t0), MathX(trail.EndWidth, trail.StartWidth, t1),
                EColor.Lerp(trail.EndColor, trail.StartColor, t0) * tint, EColor.Lerp(trail.EndColor, trail.StartColor, t1) * tint, tex);
        }
    }

    /// <summary>
    /// Linear blend without clamping: 2 and 6 at 0.25 give 3.
    /// </summary>
    private static float MathX(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Queues one segment as a flat band turned towards the eye. The width runs along the cross
    /// product of the segment and the direction to the eye, which is at right angles to both; u
    /// runs along the segment and v across it.
    /// </summary>
    private static void Ribbon(in CameraView view, Vector3 a, Vector3 b, float wa, float wb, EColor ca, EColor cb, uint tex)
    {
        var seg = b - a;
        // Points closer than about 0.00001 units have no usable direction, as when a trail's
        // newest point lies on the object.
        if (seg.LengthSquared() < 1e-10f) return;
        var toEye = view.Position - (a + b) * 0.5f;
        var side = Vector3.Cross(seg, toEye);
        // Seen exactly end-on the band has no width direction, and normalizing a zero vector would
        // give NaN corners.
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side);
        var rca = Rl.Color(ca); var rcb = Rl.Color(cb);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a - side * (wa * 0.5f), rca, 0, 0);
        Vertex(b - side * (wb * 0.5f), rcb, 1, 0);
        Vertex(b + side * (wb * 0.5f), rcb, 1, 1);
        Vertex(a + side * (wa * 0.5f), rca, 0, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// right and up are half extents, so the quad is twice as large as they are. c0 colours the
    /// lower edge and c1 the upper. The quad is only queued, so the caller must flush before it
    /// changes state.
    /// </summary>
    private static void Quad(uint tex, Vector3 centre, Vector3 right, Vector3 up, RColor c0, RColor c1)
    {
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(centre - right - up, c0, 0, 0);
        Vertex(centre + right - up, c0, 1, 0);
        Vertex(centre + right + up, c1, 1, 1);
        Vertex(centre - right + up, c1, 0, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Billboard and ribbon corners are converted from game to Raylib space here. Colour and
    /// texture coordinate come first because the vertex call takes over whichever are current.
    /// </summary>
    private static void Vertex(Vector3 game, RColor c, float u, float v)
    {
        var p = Rl.Point(game);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Alpha blending that keeps the target opaque: colour by source alpha, alpha accumulated. Plain
    /// alpha blending would thin the alpha of a render texture wherever glass or smoke was drawn.
    /// </summary>
    private static void BeginAlphaBlend()
    {
        // The alpha factors make the difference: a source alpha of 0.5 over an opaque target gives
        // 0.5 * 1 + 1 * 0.5 = 1, where plain alpha blending gives 0.5 * 0.5 + 1 * 0.5 = 0.75. The
        // factors must be set before the blend mode is begun, since that call applies them.
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // ---- 2D passes ----

    private void DrawFlares(Camera cam, RenderWorld world, int vx, int vy, int vw, int vh, int targetH)
    {
        if (world.Flares.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Additive);
        var eye = cam.Transform.Position;
        foreach (var f in world.Flares)
        {
            if (!f.IsActiveAndEnabled || f.Brightness <= 0f || (cam.CullingMask & (1 << f.GameObject.Layer)) == 0) continue;
            var v = cam.WorldToViewportPoint(f.Transform.Position);
            // Drops flares behind the near plane or outside the viewport; a flare disappears as
            // soon as its centre leaves the view.
            if (v.Z <= cam.NearClipPlane || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) continue;
            float k = f.Brightness;
            // Brightness halves at 25 units and falls to a third at 50.
            if (f.Attenuation) k /= 1f + Vector3.Distance(eye, f.Transform.Position) / 25f;
            // Size follows the viewport height, so a flare looks alike at every resolution.
            // Brightness enlarges it up to a factor of 3, and it never exceeds 80 percent of the
            // height.
            float size = Math.Clamp(f.Scale * vh * MathF.Min(k, 3f), 0f, vh * 0.8f);
            // The occlusion test comes last, so it runs only for flares that would otherwise be
            // drawn.
            if (size < 1f || (f.Occlusion && f.IsOccludedFrom(eye))) continue;
            var tex = f.Texture ? _gpu.GetTexture(f.Texture) ?? Dot : Dot;
            // Viewport y runs up and screen y down: on a full 720 pixel target a flare at 0.25
            // lands on row 540.
            float sx = vx + v.X * vw, sy = targetH - (vy + v.Y * vh);
            var c = f.Color;
            c.a = Math.Clamp(k, 0f, 1f);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(sx - size * 0.5f, sy - size * 0.5f, size, size),
                Vector2.Zero, 0f, Rl.Color(c));
        }
        Raylib.EndBlendMode();
        _stats.DrawCalls++;
    }

    /// <summary>
    /// Keeps one window-sized target for all graded cameras and remakes it only when the window
    /// size changes. It must be called before BeginTextureMode binds the target.
    /// </summary>
    private void EnsurePostTarget()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_postTarget.Id != 0 && _postTarget.Texture.Width == w && _postTarget.Texture.Height == h) return;
        if (_postTarget.Id != 0) Raylib.UnloadRenderTexture(_postTarget);
        _postTarget = Raylib.LoadRenderTexture(w, h);
    }

    private void Composite(in PostProcessGrade g, int vx, int vy, int vw, int vh)
    {
        // Compiled by the first camera that needs grading. A null vertex source makes Raylib use
        // its default vertex shader.
        if (_post.Id == 0)
        {
            _post = Raylib.LoadShaderFromMemory(null, ShaderSources.PostFragment);
            _postGradeLoc = Raylib.GetShaderLocation(_post, "gradeA");
            _postFilterLoc = Raylib.GetShaderLocation(_post, "filterColor");
        }
        Raylib.SetShaderValue(_post, _postGradeLoc, new Vector4(g.Exposure, g.Contrast, g.Saturation, g.Vignette), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_post, _postFilterLoc, new Vector4(g.Filter.r, g.Filter.g, g.Filter.b, 1f), ShaderUniformDataType.Vec4);
        // The viewport's y counts from the bottom and the destination's from the top: height 720
        // with vy 360 and vh 360 gives row 0, the upper half.
        int h = _postTarget.Texture.Height;
        Raylib.BeginShaderMode(_post);
        // Render textures are stored bottom-up: a negative source height flips them upright.
        Raylib.DrawTexturePro(_postTarget.Texture, new Rectangle(vx, vy, vw, -vh), new Rectangle(vx, h - vy - vh, vw, vh), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        _stats.DrawCalls++;
    }

    /// <summary>
    /// Must run while the graphics context still exists. Programs and targets that were never made
    /// are skipped by their null or zero id.
    /// </summary>
    public void Dispose()
    {
        _gpu.Dispose();
        foreach (var slot in _shadowSlots.Values) slot.Dispose();
        _shadowSlots.Clear();
        if (_postTarget.Id != 0) Raylib.UnloadRenderTexture(_postTarget);
        foreach (var s in _litVariants) s?.Dispose();
        _depth?.Dispose();
        _depthInstanced?.Dispose();
        if (_post.Id != 0) Raylib.UnloadShader(_post);
        // Frees the map array alone; the default shader and texture it refers to belong to Raylib.
        if (_bareMaterial.Maps != null) Raylib.MemFree(_bareMaterial.Maps);
        // A newer renderer may have taken over Current, and that one must stay reachable.
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>A shader program with its Raylib material and the locations of our uniforms.</summary>
    private sealed class ShaderSet : IDisposable
    {
        public readonly Shader Shader;
        public RMaterial Material;
        /// <summary>
        /// The _cameraStamp for which the camera-wide uniforms were last sent; LitFor compares the
        /// two.
        /// </summary>
        public int Stamp;
        public readonly int ViewPos, Ambient, SunDir, SunColor, LightPos, LightCol, LightSpot, FogParams, FogColor,
            LightVP, ShadowTexel, ShadowBias, ShadowDistance, Emission, Unlit, Smoothness;

        public ShaderSet(string vs, string fs, bool instanced, bool lit)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            // DrawMeshInstanced sends the transforms through the location stored as the model
            // matrix, so it has to point at the per-instance attribute.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            // Depth programs leave the locations at 0, which the setters' checks for negative
            // values let through, so the uniform setters must not be used on them.
            if (lit)
            {
                ViewPos = L("viewPos"); Ambient = L("ambient"); SunDir = L("sunDir"); SunColor = L("sunColor");
                LightPos = L("lightPosRange"); LightCol = L("lightColor"); LightSpot = L("lightSpot");
                FogParams = L("fogParams"); FogColor = L("fogColor"); LightVP = L("lightVP");
                ShadowTexel = L("shadowTexel"); ShadowBias = L("shadowBias"); ShadowDistance = L("shadowDistance"); Emission = L("emission"); Unlit = L("unlit"); Smoothness = L("smoothness");
                Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = L("shadowMap");
            }
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
        public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
        public void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }

        public void Dispose()
        {
            Raylib.UnloadShader(Shader);
            // The maps point at textures the caches own; free only the map array.
            Raylib.MemFree(Material.Maps);
        }
    }
}

/// <summary>A depth-only target for the sun's view; its depth texture is sampled by the lit shader.</summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public RenderTexture2D Target;
    public int Size { get; private set; }
    public RTexture DepthTexture => Target.Depth;

    /// <summary>
    /// Makes the target on first use or when the clamped size changes, and otherwise returns at
    /// once, so it can be called before every pass.
    /// </summary>
    public void Ensure(int size)
    {
        size = Math.Clamp(size, 256, 4096);
        if (Target.Id != 0 && Size == size) return;
        Dispose();
        Size = size;
        Target.Id = Rlgl.LoadFramebuffer();
        // There is no colour texture, but Raylib takes the viewport size of a render target from
        // these fields.
        Target.Texture.Width = size; Target.Texture.Height = size;
        Rlgl.EnableFramebuffer(Target.Id);
        // False asks for a texture rather than a render buffer, because the lit shader has to
        // sample it.
        Target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        Target.Depth.Width = size; Target.Depth.Height = size; Target.Depth.Mipmaps = 1;
        Target.Depth.Format = (PixelFormat)19; // depth component, as Raylib's shadow-map example
        Rlgl.FramebufferAttach(Target.Id, Target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(Target.Id)) Log.Error("[Render] The shadow map framebuffer is incomplete; shadows will be missing.");
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Can be called repeatedly: resetting Target brings the id back to 0, which also makes the
    /// next Ensure build a new map.
    /// </summary>
    public void Dispose()
    {
        if (Target.Id == 0) return;
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
        Target = default;
    }
}

/// <summary>The one GL call Raylib does not wrap: clearing depth alone (cameras that draw over others).</summary>
internal static unsafe class Gl
{
    private const uint DepthBufferBit = 0x00000100;
    /// <summary>
    /// Looked up once, when the class is first used, and null if the function cannot be found.
    /// </summary>
    private static readonly delegate* unmanaged<uint, void> Clear = Load();

    /// <summary>
    /// The library handle is deliberately left open, since the returned pointer leads into that
    /// library.
    /// </summary>
    private static delegate* unmanaged<uint, void> Load()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glClear", out var f)) return (delegate* unmanaged<uint, void>)f;
        Log.Warning("[Render] glClear not found; cameras that clear depth only will draw without clearing.");
        return null;
    }

    public static void ClearDepth()
    {
        if (Clear != null) Clear(DepthBufferBit);
    }
}
