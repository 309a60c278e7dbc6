using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// A rectangle of the interface, placed inside the rectangle of the nearest ancestor with a UiRect (a
/// canvas covers the whole screen). Units are canvas units, y upwards. The anchors are fractions of the
/// parent's rectangle: equal anchors pin a point (the rectangle keeps its <see cref="Size"/>), different
/// anchors stretch with the parent (<see cref="Size"/> is then added to the anchored span). The pivot, in
/// fractions of the rectangle, is the point placed at <see cref="AnchoredPosition"/> from the anchors'
/// reference point, and the point that the object's local scale (x, y) scales about.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Width and height when both anchors are the same point; otherwise added to the anchored span.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Set anchors, pivot and size so the rectangle sits at an exact place in the parent (bottom-left origin).</summary>
    public void SetRect(float left, float bottom, float width, float height)
    {
        AnchorMin = AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, bottom);
        Size = new Vector2(width, height);
    }

    /// <summary>Fill the parent's rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The nearest canvas above (or on) this object, or null.</summary>
    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in the parent's units, before scale.</summary>
    public Rect LocalRect
    {
        get
        {
            var p = ParentSpace(out _, out _);
            return Layout(p);
        }
    }

    internal Rect Layout(Rect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + Size.X, h = ay1 - ay0 + Size.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle in screen pixels (bottom-left origin), after every scale on the way up.</summary>
    public Rect ScreenRect
    {
        get
        {
            var parent = ParentSpace(out var scale, out var offset);
            var local = Layout(parent);
            var pivot = new Vector2(local.X + local.Width * Pivot.X, local.Y + local.Height * Pivot.Y);
            var ls = Transform.LocalScale;
            var own = new Vector2(ls.X, ls.Y);
            var a = (new Vector2(local.X, local.Y) - pivot) * own + pivot;
            var b = (new Vector2(local.XMax, local.YMax) - pivot) * own + pivot;
            a = a * scale + offset;
            b = b * scale + offset;
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>Whether a screen point (bottom-left origin) falls inside <see cref="ScreenRect"/>.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>
    /// The parent's rectangle in its own units, and the map from those units to screen pixels
    /// (pixel = unit × scale + offset).
    /// </summary>
    internal Rect ParentSpace(out Vector2 scale, out Vector2 offset)
    {
        var parentRect = FindParentRect();
        if (parentRect == null)
        {
            // No parent rectangle: a canvas root covers the screen in canvas units; a loose element uses pixels.
            var canvas = Owner.GetComponent<Canvas>();
            float s = canvas != null ? canvas.ScaleFactor : 1f;
            scale = new Vector2(s);
            offset = Vector2.Zero;
            return new Rect(0, 0, Screen.Width / s, Screen.Height / s);
        }
        if (Owner.GetComponent<Canvas>() is { } nested)
        {
            float s = nested.ScaleFactor;
            scale = new Vector2(s);
            offset = Vector2.Zero;
            return new Rect(0, 0, Screen.Width / s, Screen.Height / s);
        }
        var pp = parentRect.ParentSpace(out var pScale, out var pOffset);
        var pl = parentRect.Layout(pp);
        var pivot = new Vector2(pl.X + pl.Width * parentRect.Pivot.X, pl.Y + pl.Height * parentRect.Pivot.Y);
        var ls = parentRect.Transform.LocalScale;
        var own = new Vector2(ls.X, ls.Y);
        // Parent units -> parent's parent units: scale about the parent's pivot; then on to pixels.
        scale = own * pScale;
        offset = (pivot - pivot * own) * pScale + pOffset;
        return parentRect.Owner.GetComponent<Canvas>() != null ? new Rect(0, 0, pp.Width, pp.Height) : pl;
    }

    UiRect? FindParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.Owner.GetComponent<UiRect>();
            if (r != null) return r;
        }
        return null;
    }
}
