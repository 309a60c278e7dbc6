/*
 * Makes each element as a child object with its own UiRect and keeps no state; only groups and
 * button labels are stretched here, so the caller positions the rest, usually through Place.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>The plain building blocks of the in-play screens (the car screen, the race's display): groups, texts, images, buttons.</summary>
public static class HudUi
{
    public static SceneObject Group(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    public static UiText Text(SceneObject parent, string name, string text, int size, TextAnchor align)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = Color.White;
        return t;
    }

    public static UiImage Image(SceneObject parent, string name, Color c)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var i = o.AddComponent<UiImage>();
        i.Color = c;
        return i;
    }

    public static UiButton Button(SceneObject parent, string name, string label, int size, Color c)
    {
        // The image's object also carries the button and is the label's parent, so placing the
        // returned button moves all three.
        var img = Image(parent, name, c);
        var b = img.Owner.AddComponent<UiButton>();
        var t = Text(img.Owner, "label", label, size, TextAnchor.MiddleCenter);
        t.Rect.Stretch(6, 0, 6, 0);
        return b;
    }

    public static void Place(Component c, float anchorX, float anchorY, float x, float y, float w, float h, float pivotX, float pivotY)
    {
        var r = c.Owner.GetComponent<UiRect>() ?? c.Owner.AddComponent<UiRect>();
        // Equal anchors pin the rectangle to one point of its parent, so its size stays w by h.
        // With anchor and pivot both (0, 1), x 10 and y -20 put its top-left corner 10 right of
        // and 20 below the parent's.
        r.AnchorMin = r.AnchorMax = new Vector2(anchorX, anchorY);
        r.Pivot = new Vector2(pivotX, pivotY);
        r.AnchoredPosition = new Vector2(x, y);
        r.Size = new Vector2(w, h);
    }
}
