using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// What the interface draws with: pixels with the origin at the top-left corner of the screen, y down,
/// through the current 2D matrix. The Raylib backend implements it; tests may record calls.
/// </summary>
internal interface IPainter
{
    void FillRect(Rect r, Color c);
    /// <summary>A texture, a render texture or (both null) a plain colour; uv in fractions, v down from the top row.</summary>
    void DrawImage(Rect r, Texture? texture, RenderTexture? renderTexture, Rect uv, Color tint);
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color c);
    /// <summary>Width of a piece of text at a size, in pixels.</summary>
    float MeasureText(ReadOnlySpan<char> text, float size);
    void SetMatrix(in Matrix3x2 m);
    void PushClip(Rect r);
    void PopClip();
}

/// <summary>
/// Word-wrapped, aligned text. Line breaks are cached for the last text, width and size, so a text that
/// does not change costs no allocation per frame. A text is a run of characters and what tells its
/// versions apart: a string itself, or a buffer written in place with a count of its changes.
/// </summary>
internal sealed class TextLayout
{
    readonly List<(int start, int length)> lines = new();
    object? cachedSource;
    int cachedVersion;
    float cachedWidth = -1, cachedSize = -1;
    bool cachedWrap;

    public static float LineHeight(float size, float spacing) => size * 1.15f * spacing;

    void Break(IPainter p, ReadOnlySpan<char> text, object source, int version, float width, float size, bool wrap)
    {
        if (ReferenceEquals(source, cachedSource) && version == cachedVersion && cachedWidth == width && cachedSize == size && cachedWrap == wrap) return;
        cachedSource = source; cachedVersion = version; cachedWidth = width; cachedSize = size; cachedWrap = wrap;
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            BreakParagraph(p, text, lineStart, i - lineStart, width, size, wrap);
            lineStart = i + 1;
        }
    }

    void BreakParagraph(IPainter p, ReadOnlySpan<char> text, int start, int length, float width, float size, bool wrap)
    {
        if (!wrap || length == 0 || p.MeasureText(text.Slice(start, length), size) <= width) { lines.Add((start, length)); return; }
        int end = start + length, lineStart = start, lastBreak = -1;
        for (int i = start; i < end; i++)
        {
            if (text[i] == ' ') lastBreak = i;
            if (p.MeasureText(text.Slice(lineStart, i - lineStart + 1), size) <= width) continue;
            if (lastBreak > lineStart)
            {
                lines.Add((lineStart, lastBreak - lineStart));
                lineStart = lastBreak + 1;
                i = lineStart - 1;
            }
            else if (i > lineStart)
            {
                lines.Add((lineStart, i - lineStart));
                lineStart = i;
                i--;
            }
            lastBreak = -1;
        }
        if (lineStart < end) lines.Add((lineStart, end - lineStart));
    }

    /// <summary>Lines the text breaks into in this width (after the last Draw or FitSize).</summary>
    public int LineCount => lines.Count;

    public float FitSize(IPainter p, string text, Rect r, float min, float max, bool wrap, float spacing) =>
        FitSize(p, text, text, 0, r, min, max, wrap, spacing);

    public float FitSize(IPainter p, ReadOnlySpan<char> text, object source, int version, Rect r, float min, float max, bool wrap, float spacing)
    {
        // Binary search over whole pixel sizes: the largest that fits both ways.
        int lo = (int)MathF.Max(1, MathF.Floor(min)), hi = (int)MathF.Max(lo, MathF.Floor(max));
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(p, text, source, version, r, mid, wrap, spacing)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    bool Fits(IPainter p, ReadOnlySpan<char> text, object source, int version, Rect r, float size, bool wrap, float spacing)
    {
        Break(p, text, source, version, r.Width, size, wrap);
        if (lines.Count * LineHeight(size, spacing) > r.Height + 0.5f) return false;
        foreach (var (s, l) in lines)
            if (p.MeasureText(text.Slice(s, l), size) > r.Width + 0.5f) return false;
        return true;
    }

    public void Draw(IPainter p, string text, Rect r, float size, TextAnchor align, bool wrap, float spacing, Color c) =>
        Draw(p, text, text, 0, r, size, align, wrap, spacing, c);

    public void Draw(IPainter p, ReadOnlySpan<char> text, object source, int version, Rect r, float size, TextAnchor align, bool wrap, float spacing, Color c)
    {
        Break(p, text, source, version, r.Width, size, wrap);
        float lh = LineHeight(size, spacing);
        float total = lines.Count * lh;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - total) * 0.5f : r.YMax - total;
        foreach (var (s, l) in lines)
        {
            var line = text.Slice(s, l);
            float w = col == 0 ? 0 : p.MeasureText(line, size);
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
            p.DrawText(line, new Vector2(x, y + (lh - size) * 0.5f), size, c);
            y += lh;
        }
    }
}
