using System.Numerics;

namespace Blocktown.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// Something the canvas draws in its object's UiRect. Its enabled flag hides it without hiding the object
/// (and its children stay shown); hiding the object hides it and everything below.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The object's UiRect, added when missing.</summary>
    public UiRect Rect => Owner.GetComponent<UiRect>() ?? Owner.AddComponent<UiRect>();

    public override void OnCreate()
    {
        if (Owner.GetComponent<UiRect>() == null) Owner.AddComponent<UiRect>();
    }

    internal abstract void Paint(IPainter painter, Rect screenRect, Color tint);
}

/// <summary>Text in its rectangle: wrapped at word breaks, aligned, optionally shrunk or grown to fit.</summary>
public sealed class UiText : UiGraphic
{
    string text = "";
    // A label and a number written in place (SetNumber): no string is made unless Text is read.
    char[] chars = [];
    int charCount, version;
    bool written;

    public string Text
    {
        get
        {
            if (written) { text = new string(chars, 0, charCount); written = false; }
            return text;
        }
        set
        {
            value ??= "";
            if (!written && ReferenceEquals(text, value)) return;
            written = false;
            text = value;
            version++;
        }
    }

    /// <summary>
    /// Shows <paramref name="label"/> followed by <paramref name="number"/> and <paramref name="after"/>, as
    /// "$ 1250": the characters are written into the text's own buffer, so a number that changes often
    /// (money, a count, a clock) builds no string; one is made only if <see cref="Text"/> is read.
    /// </summary>
    public void SetNumber(string label, long number, string after = "") => Write(label, number, null, 0, 1, after);

    /// <summary>Two numbers with a piece between, as "Kills: 3/10" or "Time: 1:05" (the second with at least <paramref name="secondDigits"/> digits).</summary>
    public void SetNumbers(string label, long first, string between, long second, int secondDigits = 1, string after = "") =>
        Write(label, first, between, second, secondDigits, after);

    static readonly string[] digitFormats = { "D1", "D2", "D3", "D4" };

    void Write(string label, long first, string? between, long second, int secondDigits, string after)
    {
        // PERF: composed on the stack and compared with what is shown; the buffer is written only on a change.
        int most = label.Length + (between?.Length ?? 0) + after.Length + 48;
        Span<char> next = most <= 256 ? stackalloc char[most] : new char[most];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        label.CopyTo(next);
        int n = label.Length;
        first.TryFormat(next[n..], out int w, default, inv);
        n += w;
        if (between != null)
        {
            between.CopyTo(next[n..]);
            n += between.Length;
            second.TryFormat(next[n..], out w, digitFormats[Math.Clamp(secondDigits, 1, digitFormats.Length) - 1], inv);
            n += w;
        }
        after.CopyTo(next[n..]);
        n += after.Length;
        if (next[..n].SequenceEqual(Shown)) return;
        if (chars.Length < n) chars = new char[Math.Max(n, 16)];
        next[..n].CopyTo(chars);
        charCount = n;
        written = true;
        version++;
    }

    /// <summary>Rises whenever what the text shows changes (a new string or number), not when it is read.</summary>
    public int Version => version;

    ReadOnlySpan<char> Shown => written ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Nothing to show (an empty string and no number written); reads without making a string.</summary>
    public bool IsEmpty => Shown.IsEmpty;

    /// <summary>Size in canvas units (the height of a line of capitals and descenders).</summary>
    public int FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Use the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits.</summary>
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    /// <summary>Wrap at the rectangle's width; off, each line runs on past the edge.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    readonly TextLayout layout = new();

    /// <summary>The size last used for drawing (after best fit).</summary>
    public float DrawnSize { get; private set; }

    internal override void Paint(IPainter painter, Rect screenRect, Color tint)
    {
        var shown = Shown;
        if (shown.IsEmpty) return;
        float scale = Rect.Canvas?.ScaleFactor ?? 1f;
        float size = FontSize * scale;
        if (BestFit)
            size = layout.FitSize(painter, shown, this, version, screenRect, MinSize * scale, MaxSize * scale, Wrap, LineSpacing);
        DrawnSize = size / scale;
        layout.Draw(painter, shown, this, version, UiPaint.TopLeft(screenRect), size, Alignment, Wrap, LineSpacing, Color * tint);
    }
}

/// <summary>A picture (or a plain colour without one), cut to <see cref="FillAmount"/> for bars.</summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture { get; set; }
    /// <summary>Share of the picture shown, 0..1, from <see cref="FillOrigin"/>; 1 shows it all.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Paint(IPainter painter, Rect r, Color tint)
    {
        var uv = new Rect(0, 0, 1, 1);
        if (PreserveAspect && Texture != null && r.Width > 0 && r.Height > 0)
        {
            float ta = Texture.Width / (float)Texture.Height, ra = r.Width / r.Height;
            if (ta > ra) { float h = r.Width / ta; r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h); }
            else { float w = r.Height * ta; r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
        }
        float f = MathX.Clamp01(FillAmount);
        if (f <= 0f) return;
        if (f < 1f) UiPaint.Cut(ref r, ref uv, f, FillMethod, FillOrigin);
        painter.DrawImage(UiPaint.TopLeft(r), Texture, null, UiPaint.TopLeftUv(uv), Color * tint);
    }
}

/// <summary>Shows a texture as it is, usually a render texture a camera draws into.</summary>
public sealed class UiRawImage : UiGraphic
{
    /// <summary>A render texture (takes precedence) or a plain texture.</summary>
    public RenderTexture? RenderTexture { get; set; }
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in fractions (origin bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Paint(IPainter painter, Rect r, Color tint)
    {
        if (RenderTexture is { IsCreated: false }) return;
        painter.DrawImage(UiPaint.TopLeft(r), RenderTexture == null ? Texture : null, RenderTexture, UiPaint.TopLeftUv(UvRect), Color * tint);
    }
}

/// <summary>
/// A button of the retained interface: clicked when the pointer is pressed and released inside its
/// rectangle. Tints the UiImage on its object while hovered or pressed.
/// </summary>
public sealed class UiButton : Behaviour
{
    public Action? OnClick { get; set; }
    /// <summary>
    /// A value the button shows can be stepped down (−1) or up (+1): Left and Right on the focused button
    /// call this instead of moving the focus.
    /// </summary>
    public Action<int>? OnStep { get; set; }
    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public UiRect Rect => Owner.GetComponent<UiRect>() ?? Owner.AddComponent<UiRect>();

    internal static readonly List<UiButton> all = new();

    public override void OnCreate()
    {
        if (Owner.GetComponent<UiRect>() == null) Owner.AddComponent<UiRect>();
    }

    public override void OnEnable() { InterfaceModule.Ensure(); all.Add(this); }
    public override void OnDisable() { all.Remove(this); IsHovered = IsPressed = false; }

    internal Color Tint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    /// <summary>Run the click as a press and release would (keyboard shortcuts call the same operation).</summary>
    public void Click()
    {
        if (!Interactable) return;
        try { OnClick?.Invoke(); }
        catch (Exception ex) { Engine.ReportException(ex, this, "OnClick"); }
    }
}

internal static class UiPaint
{
    /// <summary>A screen rectangle with the origin at the bottom-left, as the painter's top-left pixels.</summary>
    public static Rect TopLeft(Rect r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);

    /// <summary>Texture coordinates with v upwards, as v downwards from the top row.</summary>
    public static Rect TopLeftUv(Rect uv) => new(uv.X, 1f - uv.YMax, uv.Width, uv.Height);

    /// <summary>Cut a rectangle and its texture coordinates down to a share along one axis.</summary>
    public static void Cut(ref Rect r, ref Rect uv, float f, FillMethod method, int origin)
    {
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * f, uw = uv.Width * f;
            if (origin == 0) { r = new Rect(r.X, r.Y, w, r.Height); uv = new Rect(uv.X, uv.Y, uw, uv.Height); }
            else { r = new Rect(r.XMax - w, r.Y, w, r.Height); uv = new Rect(uv.XMax - uw, uv.Y, uw, uv.Height); }
        }
        else
        {
            float h = r.Height * f, uh = uv.Height * f;
            if (origin == 0) { r = new Rect(r.X, r.Y, r.Width, h); uv = new Rect(uv.X, uv.Y, uv.Width, uh); }
            else { r = new Rect(r.X, r.YMax - h, r.Width, h); uv = new Rect(uv.X, uv.YMax - uh, uv.Width, uh); }
        }
    }
}
