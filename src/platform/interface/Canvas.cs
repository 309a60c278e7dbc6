using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// The root of a retained interface. Its elements are laid out in canvas units on a 1280 × 720 reference
/// screen and scaled to the window: the scale is the geometric mean of the width and height ratios, so a
/// 2560 × 1440 window draws everything twice as large. Canvases draw after all cameras, lowest
/// <see cref="SortOrder"/> first; within one canvas, parents before children, children in order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public int SortOrder { get; set; }
    /// <summary>0 scales by width only, 1 by height only, 0.5 (the default) by both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    internal static readonly List<Canvas> all = new();

    public override void OnEnable() { InterfaceModule.Ensure(); all.Add(this); }
    public override void OnDisable() => all.Remove(this);

    /// <summary>Pixels per canvas unit at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            float lw = MathF.Log2(Screen.Width / ReferenceWidth), lh = MathF.Log2(Screen.Height / ReferenceHeight);
            float m = MathX.Clamp01(MatchWidthOrHeight);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    /// <summary>The canvas's whole area in canvas units (origin bottom-left).</summary>
    public Vector2 Size { get { float s = ScaleFactor; return new Vector2(Screen.Width / s, Screen.Height / s); } }

    /// <summary>Screen pixel (bottom-left origin) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <summary>A canvas object with its full-screen rectangle, at the scene root.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>().Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    internal static void Prune() => all.RemoveAll(static c => !c.IsActiveAndEnabled);
}
