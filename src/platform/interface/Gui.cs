using System.Numerics;

namespace Blocktown.Platform;

/// <summary>The look of one kind of immediate-mode element.</summary>
public sealed class GuiStyle
{
    /// <summary>0 uses the skin's font size.</summary>
    public int FontSize { get; set; }
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Fill behind the content; fully transparent draws none.</summary>
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;
    public Color ActiveBackground { get; set; } = Color.Clear;
    public Texture? BackgroundTexture { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float Padding { get; set; } = 4f;
    public bool Wrap { get; set; } = true;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>Font size and styles for the immediate-mode interface.</summary>
public sealed class GuiSkin
{
    public int FontSize { get; set; } = 16;
    public GuiStyle Label { get; set; } = new() { Padding = 2f };
    public GuiStyle Box { get; set; } = new()
    {
        Background = new Color(0.1f, 0.1f, 0.12f, 0.7f), Alignment = TextAnchor.UpperCenter,
    };
    public GuiStyle Button { get; set; } = new()
    {
        Background = new Color(0.22f, 0.24f, 0.28f, 0.9f), HoverBackground = new Color(0.32f, 0.35f, 0.4f, 0.95f),
        ActiveBackground = new Color(0.14f, 0.15f, 0.18f, 1f), Alignment = TextAnchor.MiddleCenter, Wrap = false,
    };

    public static GuiSkin Default { get; } = new();

    public GuiSkin Clone()
    {
        var s = (GuiSkin)MemberwiseClone();
        s.Label = Label.Clone(); s.Box = Box.Clone(); s.Button = Button.Clone();
        return s;
    }
}

/// <summary>
/// Immediate-mode interface for OnInterface: call the functions every pass to draw. Rectangles are
/// pixels of the window with the origin at the top-left corner, inside the current group and through
/// <see cref="Matrix"/>. Colours, skin and matrix start each pass as white, the default skin and identity.
/// Without a window nothing is drawn and <see cref="Button(Rect, string)"/> returns false.
/// </summary>
public static class Gui
{
    static IPainter? painter;
    static readonly Stack<Vector2> groups = new();
    static Vector2 groupOffset;
    static Matrix3x2 matrix = Matrix3x2.Identity;
    static readonly TextLayout scratch = new();

    /// <summary>Multiplies everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;
    /// <summary>Multiplies the backgrounds of boxes and buttons.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;
    /// <summary>Multiplies texts and pictures.</summary>
    public static Color ContentColor { get; set; } = Color.White;
    public static GuiSkin Skin { get; set; } = GuiSkin.Default;

    /// <summary>The 2D transform applied to everything drawn (row-vector convention, pixels).</summary>
    public static Matrix3x2 Matrix
    {
        get => matrix;
        set { matrix = value; painter?.SetMatrix(matrix); }
    }

    /// <summary>True inside a pass that draws (a window is open).</summary>
    public static bool IsDrawing => painter != null;

    /// <summary>Turn the following drawing by <paramref name="degrees"/> (clockwise on screen) about a point of the current group.</summary>
    public static void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        var p = pivot + groupOffset;
        Matrix = matrix * Matrix3x2.CreateRotation(degrees * MathX.Deg2Rad, p);
    }

    /// <summary>Scale the following drawing about a point of the current group.</summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        var p = pivot + groupOffset;
        Matrix = matrix * Matrix3x2.CreateScale(scale, p);
    }

    /// <summary>Start a group: later rectangles are relative to its corner and clipped to it.</summary>
    public static void BeginGroup(Rect r)
    {
        groups.Push(groupOffset);
        var abs = new Rect(r.X + groupOffset.X, r.Y + groupOffset.Y, r.Width, r.Height);
        groupOffset = abs.Position;
        painter?.PushClip(abs);
    }

    public static void EndGroup()
    {
        if (groups.Count == 0) { Log.Warning("Gui.EndGroup without BeginGroup"); return; }
        groupOffset = groups.Pop();
        painter?.PopClip();
    }

    public static void Label(Rect r, string text) => Label(r, text, Skin.Label);

    public static void Label(Rect r, string text, GuiStyle style)
    {
        if (painter == null) return;
        Content(Abs(r), text, null, style, Color.Clear);
    }

    public static void Label(Rect r, Texture? texture) => Label(r, texture, Skin.Label);

    public static void Label(Rect r, Texture? texture, GuiStyle style)
    {
        if (painter == null || texture == null) return;
        Content(Abs(r), null, texture, style, Color.Clear);
    }

    public static void Box(Rect r, string text) => Box(r, text, null);

    public static void Box(Rect r, Texture? texture) => Box(r, null, texture);

    static void Box(Rect r, string? text, Texture? texture)
    {
        if (painter == null) return;
        var st = Skin.Box;
        Content(Abs(r), text, texture, st, st.Background);
    }

    /// <summary>A button; true in the pass in which it was clicked (pressed and released on it).</summary>
    public static bool Button(Rect r, string text) => Button(r, text, null);

    public static bool Button(Rect r, Texture? texture) => Button(r, null, texture);

    static bool Button(Rect r, string? text, Texture? texture)
    {
        if (painter == null) return false;
        var abs = Abs(r);
        var st = Skin.Button;
        bool hover = UiEvents.Hits(abs, matrix);
        bool down = hover && UiEvents.PointerDown && UiEvents.PressedInside(abs, matrix);
        Content(abs, text, texture, st, down ? st.ActiveBackground : hover ? st.HoverBackground : st.Background);
        return UiEvents.ReleasedThisFrame && hover && UiEvents.PressedInside(abs, matrix);
    }

    /// <summary>A plain rectangle of colour.</summary>
    public static void FillRect(Rect r, Color c)
    {
        painter?.FillRect(Abs(r), c * Color);
    }

    public static void DrawTexture(Rect r, Texture? texture)
    {
        if (painter == null || texture == null) return;
        painter.DrawImage(Abs(r), texture, null, new Rect(0, 0, 1, 1), Color * ContentColor);
    }

    public static void DrawTexture(Rect r, RenderTexture? texture)
    {
        if (painter == null || texture == null || !texture.IsCreated) return;
        painter.DrawImage(Abs(r), null, texture, new Rect(0, 0, 1, 1), Color * ContentColor);
    }

    static Rect Abs(Rect r) => new(r.X + groupOffset.X, r.Y + groupOffset.Y, r.Width, r.Height);

    static void Content(Rect abs, string? text, Texture? texture, GuiStyle st, Color background)
    {
        var p = painter!;
        if (st.BackgroundTexture != null)
            p.DrawImage(abs, st.BackgroundTexture, null, new Rect(0, 0, 1, 1), Color * BackgroundColor * (background.A > 0 ? background : Color.White));
        else if (background.A > 0f)
            p.FillRect(abs, background * Color * BackgroundColor);
        var inner = new Rect(abs.X + st.Padding, abs.Y + st.Padding, MathF.Max(0, abs.Width - 2 * st.Padding), MathF.Max(0, abs.Height - 2 * st.Padding));
        if (texture != null)
        {
            // A picture keeps its proportions, placed by the style's alignment.
            float s = MathF.Min(inner.Width / texture.Width, inner.Height / texture.Height);
            float w = texture.Width * s, h = texture.Height * s;
            int col = (int)st.Alignment % 3, row = (int)st.Alignment / 3;
            float x = col == 0 ? inner.X : col == 1 ? inner.X + (inner.Width - w) * 0.5f : inner.XMax - w;
            float y = row == 0 ? inner.Y : row == 1 ? inner.Y + (inner.Height - h) * 0.5f : inner.YMax - h;
            p.DrawImage(new Rect(x, y, w, h), texture, null, new Rect(0, 0, 1, 1), Color * ContentColor);
        }
        if (!string.IsNullOrEmpty(text))
        {
            int size = st.FontSize > 0 ? st.FontSize : Skin.FontSize;
            scratch.Draw(p, text, inner, size, st.Alignment, st.Wrap, 1f, st.TextColor * Color * ContentColor);
        }
    }

    // ---- the pass (called by the drawing backend) -------------------------------------------------

    internal static void BeginPass(IPainter? p)
    {
        painter = p;
        Color = BackgroundColor = ContentColor = Color.White;
        Skin = GuiSkin.Default;
        groups.Clear();
        groupOffset = Vector2.Zero;
        matrix = Matrix3x2.Identity;
        p?.SetMatrix(matrix);
    }

    /// <summary>Back to the pass's starting state (white, default skin, no group, identity), keeping the painter.</summary>
    internal static void ResetState()
    {
        while (groups.Count > 0) EndGroup();
        Color = BackgroundColor = ContentColor = Color.White;
        Skin = GuiSkin.Default;
        groupOffset = Vector2.Zero;
        Matrix = Matrix3x2.Identity;
    }

    internal static void EndPass()
    {
        while (groups.Count > 0) EndGroup();
        painter?.SetMatrix(Matrix3x2.Identity);
        painter = null;
    }
}
