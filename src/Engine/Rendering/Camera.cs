using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colour of cameras drawn before, clear depth only.</summary>
    Depth,
    Nothing,
}

/// <summary>A part of the target, 0..1 from the bottom-left corner.</summary>
public struct ViewportRect
{
    public float X, Y, Width, Height;
    public ViewportRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public static ViewportRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// Looks at the world from its transform along +Z. Cameras draw in <see cref="Depth"/> order,
/// lowest first; one with a <see cref="TargetTexture"/> draws into that texture instead of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public float Depth { get; set; }
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask { get; set; } = Layers.Everything;
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Viewport size in pixels on its target (the screen or the target texture).</summary>
    public float PixelWidth => MathF.Max(1f, TargetWidth * Rect.Width);
    public float PixelHeight => MathF.Max(1f, TargetHeight * Rect.Height);
    public float Aspect => PixelWidth / PixelHeight;

    private float TargetWidth => TargetTexture ? TargetTexture.Width : Screen.Width;
    private float TargetHeight => TargetTexture ? TargetTexture.Height : Screen.Height;

    /// <summary>The first live, enabled camera tagged "MainCamera" (creation order), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            Camera? best = null;
            foreach (var c in host.Rendering.cameras)
                if (c.CompareTag(MainCameraTag) && c.IsActiveAndEnabled && (best == null || c.seq < best.seq)) best = c;
            return best;
        }
    }

    /// <summary>Every live, enabled camera.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var host = GameHost.Current;
            return host == null ? Array.Empty<Camera>() : host.Rendering.cameras.ToArray();
        }
    }

    public static int AllCamerasCount => GameHost.Current?.Rendering.cameras.Count ?? 0;

    /// <summary>The view of this camera now, as plain data (what culling and drawing use).</summary>
    public CameraView View => CameraView.Of(this);

    /// <summary>World to pixels: x from the left, y from the bottom of the target, z the distance in front, metres.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3((Rect.X + v.X * Rect.Width) * TargetWidth, (Rect.Y + v.Y * Rect.Height) * TargetHeight, v.Z);
    }

    /// <summary>World to 0..1 across the viewport from its bottom-left; z is the distance in front, metres.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = View;
        var clip = Vector4.Transform(new Vector4(world, 1f), view.ViewProjection);
        float depth = Vector3.Dot(world - view.Position, view.Forward);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    /// <summary>A viewport point (0..1) at distance z in front of the camera to world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var view = View;
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        Vector3 local;
        if (view.Orthographic) local = new Vector3(x * view.OrthographicSize * view.Aspect, y * view.OrthographicSize, viewport.Z);
        else
        {
            float t = MathF.Tan(view.FieldOfView * 0.5f * Mathx.Deg2Rad);
            local = new Vector3(x * t * view.Aspect * viewport.Z, y * t * viewport.Z, viewport.Z);
        }
        return view.Position + Vector3.Transform(local, view.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3((screen.X / TargetWidth - Rect.X) / Rect.Width, (screen.Y / TargetHeight - Rect.Y) / Rect.Height, screen.Z));

    internal override void EngineEnable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Add(w.cameras, this); }
    internal override void EngineDisable() { var w = RenderWorld.Of(this); if (w != null) RenderWorld.Remove(w.cameras, this); }
}

/// <summary>A camera's view as plain data, game coordinates (left-handed, Y up, +Z forward).</summary>
public readonly struct CameraView
{
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; }
    public float FieldOfView { get; init; }
    public float Aspect { get; init; }
    public float Near { get; init; }
    public float Far { get; init; }
    public bool Orthographic { get; init; }
    public float OrthographicSize { get; init; }
    public int CullingMask { get; init; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector view matrix (v * M), left-handed.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAtLeftHanded(Position, Position + Forward, Up);

    /// <summary>Row-vector projection, left-handed, depth 0..1.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(2f * OrthographicSize * Aspect, 2f * OrthographicSize, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 0.1f, 179f) * Mathx.Deg2Rad, Aspect, Near, Far);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    public static CameraView Of(Camera c)
    {
        float near = MathF.Max(0.01f, c.NearClipPlane);
        // The quality level's draw distance caps how far any camera sees.
        float far = MathF.Max(near + 0.01f, MathF.Min(c.FarClipPlane, QualitySettings.DrawDistance));
        return new CameraView
        {
            Position = c.Transform.Position,
            Rotation = c.Transform.Rotation,
            FieldOfView = c.FieldOfView,
            Aspect = c.Aspect,
            Near = near,
            Far = far,
            Orthographic = c.Orthographic,
            OrthographicSize = MathF.Max(0.01f, c.OrthographicSize),
            CullingMask = c.CullingMask,
        };
    }
}

/// <summary>Per-camera switches of the render pipeline: post-processing and shadows.</summary>
public sealed class CameraRenderData : Component
{
    public bool RenderPostProcessing { get; set; }
    public bool RenderShadows { get; set; } = true;
}
