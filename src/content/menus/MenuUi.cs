using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>The look shared by the menu screens: panels, buttons and texts on a 1280 × 720 canvas.</summary>
public static class MenuUi
{
    public static readonly Color Panel = new(0.05f, 0.07f, 0.11f, 0.78f);
    public static readonly Color PanelLight = new(0.1f, 0.13f, 0.2f, 0.86f);
    public static readonly Color Accent = new(0.96f, 0.72f, 0.16f, 1f);
    public static readonly Color ButtonBlue = new(0.16f, 0.42f, 0.78f, 0.94f);
    public static readonly Color ButtonRed = new(0.78f, 0.2f, 0.16f, 0.94f);
    public static readonly Color ButtonGrey = new(0.22f, 0.25f, 0.3f, 0.94f);
    public static readonly Color Ink = Color.White;
    public static readonly Color Dim = new(0.72f, 0.76f, 0.84f, 1f);

    /// <summary>An object that fills its parent's rectangle.</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    public static UiText Text(SceneObject parent, string name, string text, int size, TextAnchor align, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Ink;
        return t;
    }

    public static UiImage Image(SceneObject parent, string name, Color c, Texture? picture = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var i = o.AddComponent<UiImage>();
        i.Color = c;
        i.Texture = picture;
        return i;
    }

    /// <summary>A coloured button with a centred label (child "label").</summary>
    public static UiButton Button(SceneObject parent, string name, string label, int size, Color c, Action onClick)
    {
        var img = Image(parent, name, c);
        var b = img.Owner.AddComponent<UiButton>();
        b.OnClick = onClick;
        var t = Text(img.Owner, "label", label, size, TextAnchor.MiddleCenter);
        t.Rect.Stretch(10, 0, 10, 0);
        return b;
    }

    /// <summary>Pin a rectangle to an anchor point of its parent, offset by (x, y), pivot given in fractions.</summary>
    public static void Place(Component c, float anchorX, float anchorY, float x, float y, float w, float h, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var r = c.Owner.GetComponent<UiRect>() ?? c.Owner.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(anchorX, anchorY);
        r.Pivot = new Vector2(pivotX, pivotY);
        r.AnchoredPosition = new Vector2(x, y);
        r.Size = new Vector2(w, h);
    }

    /// <summary>Place in the middle of the parent, offset from its centre.</summary>
    public static void Centre(Component c, float x, float y, float w, float h) => Place(c, 0.5f, 0.5f, x, y, w, h);
}
