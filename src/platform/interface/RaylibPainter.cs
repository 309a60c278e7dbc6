using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Blocktown.Platform;

/// <summary>
/// The interface's drawing through raylib: rectangles, pictures, and text in a scalable system font
/// loaded at a ladder of sizes (the nearest larger one is scaled down), raylib's own font as fallback.
/// Text is drawn glyph by glyph from the string itself, so nothing is allocated per frame.
/// </summary>
internal sealed unsafe class RaylibPainter : IPainter, IDisposable
{
    static readonly int[] Sizes = [16, 24, 36, 54, 80];

    readonly Font?[] fonts = new Font?[Sizes.Length];
    readonly string? fontPath;
    readonly int[] codepoints;
    readonly Stack<Rect> clips = new();
    Font fallback;
    // The interface matrix: a uniform scale and a translation are applied here to each corner; anything
    // else (a turn) goes to the GPU, which needs the batch flushed first.
    Matrix3x2 matrix = Matrix3x2.Identity;
    float scale = 1f;
    Vector2 offset;
    bool gpuMatrix, turned;

    public RaylibRenderer? Renderer { get; set; }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontPath => fontPath;

    public RaylibPainter()
    {
        fontPath = SystemFont.Find();
        if (fontPath == null) Log.Info("no system font found: using the built-in bitmap font");
        codepoints = CpuFont.Codepoints;
        fallback = GetFontDefault();
    }

    Font FontFor(float size, out float scale)
    {
        if (fontPath == null) { scale = size / fallback.BaseSize; return fallback; }
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size) i++;
        if (fonts[i] is not { } f)
        {
            f = LoadFontEx(fontPath, Sizes[i], codepoints, codepoints.Length);
            if (!IsFontValid(f)) f = fallback;
            else SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts[i] = f;
        }
        scale = size / f.BaseSize;
        return f;
    }

    long painted;

    /// <summary>Pixels covered by rectangles, pictures and glyphs since the last call.</summary>
    public long TakePaintedPixels()
    {
        long p = painted;
        painted = 0;
        return p;
    }

    Rectangle Map(Rect r)
    {
        var m = new Rectangle(r.X * scale + offset.X, r.Y * scale + offset.Y, r.Width * scale, r.Height * scale);
        painted += (long)(MathF.Abs(m.Width) * MathF.Abs(m.Height));
        return m;
    }

    public void FillRect(Rect r, Color c)
    {
        if (c.A <= 0f) return;
        TurnOnGpu();
        DrawRectangleRec(Map(r), RaylibRenderer.ToRl(c));
    }

    public void DrawImage(Rect r, Texture? texture, RenderTexture? renderTexture, Rect uv, Color tint)
    {
        if (tint.A <= 0f) return;
        if (Renderer == null || texture == null && renderTexture == null) { FillRect(r, tint); return; }
        var col = RaylibRenderer.ToRl(tint);
        Texture2D tex;
        if (renderTexture != null)
        {
            tex = Renderer.TargetTexture(renderTexture);
            // Render textures are stored bottom row first: a negative height reads them upside down
            // (raylib then samples from y + |height| at the top down to y at the bottom).
            Quad(tex, new Rectangle(uv.X * tex.Width, (1f - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height), r, col);
            return;
        }
        tex = Renderer.TextureOf(texture!);
        if (uv == new Rect(0, 0, 1, 1))
        {
            // PERF: a whole picture with a clear middle (a frame, the edge glow of a hit) is drawn as the four
            // strips round it: in software, blending a full screen of texels that add nothing costs most of a frame.
            if (Renderer.ClearMiddleOf(texture!, out var hole))
            {
                Part(tex, r, 0f, 0f, 1f, hole.Y, col);
                Part(tex, r, 0f, hole.YMax, 1f, 1f, col);
                Part(tex, r, 0f, hole.Y, hole.X, hole.YMax, col);
                Part(tex, r, hole.XMax, hole.Y, 1f, hole.YMax, col);
                return;
            }
            // PERF: and one with clear margins (a needle, a star, a weapon's picture) only its part that shows.
            var box = ContentOf(texture!);
            Part(tex, r, box.X, box.Y, box.XMax, box.YMax, col);
            return;
        }
        Quad(tex, new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height), r, col);
    }

    /// <summary>The part of a picture between fractions (u0, v0) and (u1, v1) of it, in that part of its rectangle.</summary>
    void Part(Texture2D tex, Rect r, float u0, float v0, float u1, float v1, RlColor col) =>
        Quad(tex, new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height),
            new Rect(r.X + u0 * r.Width, r.Y + v0 * r.Height, (u1 - u0) * r.Width, (v1 - v0) * r.Height), col);

    /// <summary>
    /// A textured quad through the interface matrix: scaled and moved here; a turn is applied here to the
    /// corners too, unless the GPU already holds that matrix (text under a turn loads it).
    /// </summary>
    void Quad(Texture2D tex, Rectangle src, Rect r, RlColor col)
    {
        if (!turned || gpuMatrix)
        {
            DrawTexturePro(tex, src, Map(r), Vector2.Zero, 0f, col);
            return;
        }
        var m = matrix;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        painted += (long)MathF.Abs(r.Width * r.Height * m.GetDeterminant());
        float w = tex.Width, h = tex.Height;
        float u0 = src.X / w, u1 = (src.X + src.Width) / w;
        // As raylib reads a negative height: from y + |height| at the top down to y at the bottom.
        float vTop = src.Height < 0f ? (src.Y - src.Height) / h : src.Y / h;
        float vBottom = src.Height < 0f ? src.Y / h : (src.Y + src.Height) / h;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly Dictionary<Texture, (int version, Rect box)> contents = new();

    /// <summary>
    /// The part of a picture that is not wholly clear, grown by a texel (filtering reads the neighbours), in
    /// fractions of it; worked out again only when the picture changes.
    /// </summary>
    Rect ContentOf(Texture t)
    {
        if (contents.TryGetValue(t, out var known) && known.version == t.Version) return known.box;
        var (x0, y0, x1, y1) = ContentBox(t);
        var box = x1 <= x0 || y1 <= y0 ? new Rect(0, 0, 1, 1)
            : Rect.MinMax(x0 / (float)t.Width, y0 / (float)t.Height, x1 / (float)t.Width, y1 / (float)t.Height);
        if (contents.Count > 256) contents.Clear();
        contents[t] = (t.Version, box);
        return box;
    }

    /// <summary>
    /// The smallest box of texels holding every texel that is not wholly clear, and one texel round it, end
    /// exclusive; the whole picture when it has none clear at its edges (or nothing but clear texels).
    /// </summary>
    internal static (int X0, int Y0, int X1, int Y1) ContentBox(PixelBuffer t)
    {
        int w = t.Width, h = t.Height;
        var px = t.Pixels;
        int top = 0, bottom = h, left = 0, right = w;
        bool RowClear(int y) { for (int x = 0; x < w; x++) if (px[y * w + x].A != 0) return false; return true; }
        bool ColumnClear(int x) { for (int y = top; y < bottom; y++) if (px[y * w + x].A != 0) return false; return true; }
        while (top < h && RowClear(top)) top++;
        if (top == h) return (0, 0, w, h);
        while (RowClear(bottom - 1)) bottom--;
        while (ColumnClear(left)) left++;
        while (ColumnClear(right - 1)) right--;
        return (Math.Max(0, left - 1), Math.Max(0, top - 1), Math.Min(w, right + 1), Math.Min(h, bottom + 1));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color c)
    {
        if (c.A <= 0f || text.Length == 0) return;
        TurnOnGpu();
        float drawn = size * scale;
        var font = FontFor(drawn, out float fontScale);
        var col = RaylibRenderer.ToRl(c);
        float x = topLeft.X * scale + offset.X, y = topLeft.Y * scale + offset.Y;
        float spacing = fontPath == null ? drawn / 10f : 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            int gi = GetGlyphIndex(font, cp);
            if (cp != ' ' && cp != '\t') Glyph(font, gi, x, y, fontScale, col);
            x += Advance(font, gi) * fontScale + spacing;
        }
    }

    public float MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0) return 0f;
        var font = FontFor(size, out float scale);
        float spacing = fontPath == null ? size / 10f : 0f;
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
            w += Advance(font, GetGlyphIndex(font, text[i])) * scale + spacing;
        return w - spacing;
    }

    /// <summary>Glyph margin kept round each glyph's box, in texels of its atlas.</summary>
    const float GlyphMargin = 1f;

    // PERF: a glyph's quad is its box in the atlas and one texel round it (for the filtered edge), not
    // the atlas's whole padding: at the display's sizes that padding more than doubled the blended pixels.
    void Glyph(Font font, int gi, float x, float y, float scale, RlColor col)
    {
        var rec = font.Recs[gi];
        if (rec.Width <= 0f || rec.Height <= 0f) return;
        ref var g = ref font.Glyphs[gi];
        float m = MathF.Min(GlyphMargin, font.GlyphPadding);
        var src = new Rectangle(rec.X - m, rec.Y - m, rec.Width + 2f * m, rec.Height + 2f * m);
        var dst = new Rectangle(x + (g.OffsetX - m) * scale, y + (g.OffsetY - m) * scale, src.Width * scale, src.Height * scale);
        painted += (long)(dst.Width * dst.Height);
        DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, col);
    }

    static float Advance(Font f, int glyph)
    {
        int adv = f.Glyphs[glyph].AdvanceX;
        return adv != 0 ? adv : f.Recs[glyph].Width;
    }

    public void SetMatrix(in Matrix3x2 m)
    {
        // PERF: an unchanged matrix, or one that only scales and moves, costs no flush of the batch; nor does
        // a turn for pictures (the rev counter's needle), whose corners are turned here. Only rectangles and
        // text drawn under a turn load it into the GPU, flushing the batch.
        if (m == matrix) return;
        matrix = m;
        if (gpuMatrix) LoadGpuMatrix(Matrix3x2.Identity);
        if (m.M12 == 0f && m.M21 == 0f && m.M11 == m.M22 && m.M11 > 0f)
        {
            turned = false;
            scale = m.M11;
            offset = m.Translation;
            return;
        }
        turned = true;
        scale = 1f;
        offset = Vector2.Zero;
    }

    /// <summary>Under a turn, rectangles and text are drawn through the matrix in the GPU.</summary>
    void TurnOnGpu()
    {
        if (turned && !gpuMatrix) LoadGpuMatrix(matrix);
    }

    void LoadGpuMatrix(in Matrix3x2 m)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        gpuMatrix = !m.IsIdentity;
        if (gpuMatrix) Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m)));
    }

    /// <summary>Start a frame's interface from the identity matrix, whatever the last frame left.</summary>
    public void ResetMatrix()
    {
        matrix = Matrix3x2.Identity;
        turned = false;
        scale = 1f;
        offset = Vector2.Zero;
        LoadGpuMatrix(Matrix3x2.Identity);
    }

    public void PushClip(Rect r)
    {
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.XMax, r.XMax), y1 = MathF.Min(p.YMax, r.YMax);
            r = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek());
        else EndScissorMode();
    }

    public void ResetClip()
    {
        if (clips.Count == 0) return;
        clips.Clear();
        EndScissorMode();
    }

    static void Apply(Rect r) => BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is { } f && f.Texture.Id != fallback.Texture.Id) UnloadFont(f);
            fonts[i] = null;
        }
    }

}
