using System.Numerics;

namespace Blocktown.Platform;

public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the scene from its object's pose, looking along the object's forward (+Z) direction.
/// Cameras draw in order of <see cref="Depth"/> (lowest first), cameras with a target texture before
/// those that draw on the screen. Screen points are pixels with the origin at the bottom-left corner
/// of the screen (or of the target texture), y upwards; <see cref="Viewport"/> is a rectangle in
/// fractions of that area, same origin.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units (orthographic): 5 shows 10 units from bottom to top.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn by this camera, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" (in creation order), or null.</summary>
    public static Camera? Main => RenderRegistry.MainCamera();

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.SortedCameras();

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);

    // ---- the area drawn -------------------------------------------------------------------------

    /// <summary>Pixel size of what the camera draws on: its target texture, else the screen.</summary>
    public Vector2 TargetSize => TargetTexture != null ? new(TargetTexture.Width, TargetTexture.Height) : new(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels (bottom-left origin), clipped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var v = Viewport;
            float x0 = MathX.Clamp01(v.X) * s.X, y0 = MathX.Clamp01(v.Y) * s.Y;
            float x1 = MathX.Clamp01(v.X + v.Width) * s.X, y1 = MathX.Clamp01(v.Y + v.Height) * s.Y;
            return Rect.MinMax(MathF.Round(x0), MathF.Round(y0), MathF.Round(x1), MathF.Round(y1));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect { get { var r = PixelRect; return r.Height > 0 ? r.Width / r.Height : 1f; } }

    // ---- matrices (row-vector convention; left-handed view space, looking along +Z) ---------------

    /// <summary>World to view space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>View space to clip space, OpenGL depth range (-1..1), w = view z for perspective.</summary>
    public Matrix4x4 Projection => ProjectionFor(Aspect);

    internal Matrix4x4 ProjectionFor(float aspect)
    {
        float n = MathF.Max(1e-4f, NearClip), f = MathF.Max(n + 1e-3f, FarClip);
        var p = new Matrix4x4();
        if (Orthographic)
        {
            float h = MathF.Max(1e-6f, OrthographicSize);
            p.M11 = 1f / (h * aspect);
            p.M22 = 1f / h;
            p.M33 = 2f / (f - n);
            p.M43 = -(f + n) / (f - n);
            p.M44 = 1f;
        }
        else
        {
            float t = MathF.Tan(MathX.Clamp(FieldOfView, 0.01f, 179f) * MathX.Deg2Rad * 0.5f);
            p.M11 = 1f / (t * aspect);
            p.M22 = 1f / t;
            p.M33 = (f + n) / (f - n);
            p.M34 = 1f;
            p.M43 = -2f * f * n / (f - n);
        }
        return p;
    }

    public Matrix4x4 WorldToClip => WorldToView * Projection;

    // ---- conversions ------------------------------------------------------------------------------

    /// <summary>
    /// Screen pixel (bottom-left origin) of a world point; z is its distance in front of the camera along
    /// the view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToView);
        var c = Vector4.Transform(new Vector4(v, 1f), Projection);
        float w = Orthographic ? 1f : (MathF.Abs(c.W) < 1e-9f ? 1e-9f : c.W);
        var r = PixelRect;
        return new Vector3(r.X + (c.X / w + 1f) * 0.5f * r.Width, r.Y + (c.Y / w + 1f) * 0.5f * r.Height, v.Z);
    }

    /// <summary>Viewport point (0..1 across the viewport, bottom-left origin; z as in <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = ScreenToView(new Vector2(screen.X, screen.Y), screen.Z);
        var t = Transform;
        return t.Position + Vector3.Transform(v, t.Rotation);
    }

    /// <summary>A ray from the camera through a screen pixel (bottom-left origin): from the near plane, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        var near = ScreenToView(screen, NearClip);
        var far = ScreenToView(screen, NearClip + 1f);
        var origin = t.Position + Vector3.Transform(near, t.Rotation);
        var dir = Vector3.Transform(far - near, t.Rotation);
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var r = PixelRect;
        return ScreenPointToRay(new Vector2(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height));
    }

    Vector3 ScreenToView(Vector2 screen, float depth)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2f - 1f : 0f;
        float ny = r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2f - 1f : 0f;
        float aspect = Aspect;
        if (Orthographic)
            return new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, depth);
        float tan = MathF.Tan(MathX.Clamp(FieldOfView, 0.01f, 179f) * MathX.Deg2Rad * 0.5f);
        return new Vector3(nx * tan * aspect * depth, ny * tan * depth, depth);
    }

    /// <summary>Whether a world box is at least partly inside the view (and in front of the near plane).</summary>
    public bool CanSee(Bounds b) => Frustum.From(WorldToClip).Intersects(b);
}

/// <summary>Six planes of a view volume, for culling boxes.</summary>
public readonly struct Frustum
{
    readonly Vector4 p0, p1, p2, p3, p4, p5;

    Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

    /// <summary>From a world-to-clip matrix (row-vector convention, OpenGL depth range).</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    static bool Inside(Vector4 p, in Bounds b)
    {
        // The box corner farthest along the plane normal decides.
        float r = b.Extents.X * MathF.Abs(p.X) + b.Extents.Y * MathF.Abs(p.Y) + b.Extents.Z * MathF.Abs(p.Z);
        return p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W + r >= 0f;
    }
}
