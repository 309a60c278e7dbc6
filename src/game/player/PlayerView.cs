using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// What the player can see: the main camera's view, a little inside its left and right edges. Bots hold
/// their fire until they stand where the player sees them, and walk round into the view when they do not;
/// the player's assisted aim takes what is on screen. A scene without a camera (a bare test yard) has no
/// view to keep to.
/// </summary>
public static class PlayerView
{
    /// <summary>The share of the view's width left out at each side: a bot half behind the edge is not seen.</summary>
    public const float EdgeMargin = 0.06f;

    /// <summary>There is a camera whose view counts.</summary>
    public static bool HasView => Camera.Main != null;

    // PERF: every bot asks every frame; the camera's matrix is worked out once a frame, not once a question.
    static int cachedFrame = -1;
    static Camera? cachedCamera;
    static Matrix4x4 toClip;

    /// <summary>Whether the point is on screen, in front of the camera and inside the view's side margins.</summary>
    public static bool Sees(Vector3 point)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        if (cachedFrame != Time.FrameCount || !ReferenceEquals(cachedCamera, cam))
        {
            cachedFrame = Time.FrameCount;
            cachedCamera = cam;
            toClip = cam.WorldToClip;
        }
        var c = Vector4.Transform(new Vector4(point, 1f), toClip);
        if (c.W <= 1e-6f) return false;
        float x = (c.X / c.W + 1f) * 0.5f;
        return x >= EdgeMargin && x <= 1f - EdgeMargin;
    }

    /// <summary>Whether the point counts as seen: on screen, or anywhere when the scene has no view.</summary>
    public static bool SeenOrNoView(Vector3 point) => !HasView || Sees(point);

    /// <summary>The camera's facing on the ground, or <paramref name="fallback"/> without a camera.</summary>
    public static Vector3 Ahead(Vector3 fallback)
    {
        var cam = Camera.Main;
        var f = cam != null ? cam.Transform.Forward : fallback;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
