namespace Blocktown.Platform;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// A block of RGBA pixels in memory, row 0 at the top (as in image files). Drawing helpers work in pixel
/// coordinates with the origin at the top-left corner; everything is clipped to the buffer.
/// </summary>
public abstract class PixelBuffer
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first. Call <see cref="Changed"/> after writing to it directly.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Rises whenever the pixels change, so the drawing backend uploads them again.</summary>
    public int Version { get; private set; }

    protected PixelBuffer(int width, int height, Color32[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture needs a positive size, not {width} x {height}");
        if (pixels != null && pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not fill {width} x {height}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new Color32[width * height];
    }

    public void Changed() => Version++;

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = c;
        Version++;
    }

    public void Fill(Color32 c)
    {
        Array.Fill(Pixels, c);
        Version++;
    }

    public void FillRect(int x, int y, int w, int h, Color32 c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
            Array.Fill(Pixels, c, yy * Width + x0, Math.Max(0, x1 - x0));
        Version++;
    }

    /// <summary>A rectangle outline <paramref name="thickness"/> pixels wide, inside the rectangle.</summary>
    public void DrawRect(int x, int y, int w, int h, Color32 c, int thickness = 1)
    {
        FillRect(x, y, w, thickness, c);
        FillRect(x, y + h - thickness, w, thickness, c);
        FillRect(x, y, thickness, h, c);
        FillRect(x + w - thickness, y, thickness, h, c);
    }

    public void FillCircle(float cx, float cy, float radius, Color32 c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - radius)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + radius));
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r2) Pixels[y * Width + x] = c;
            }
        Version++;
    }

    /// <summary>A straight line of the given width (pixels), with round ends.</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, Color32 c, float width = 1f)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy, hw = width * 0.5f;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - hw)), maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(x0, x1) + hw));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - hw)), maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(y0, y1) + hw));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f - x0, py = y + 0.5f - y0;
                float t = len2 > 0 ? MathX.Clamp01((px * dx + py * dy) / len2) : 0f;
                float ex = px - t * dx, ey = py - t * dy;
                if (ex * ex + ey * ey <= hw * hw) Pixels[y * Width + x] = c;
            }
        Version++;
    }

    /// <summary>A top-to-bottom gradient over the whole buffer.</summary>
    public void FillVerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            Color32 c = Color.Lerp(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            Array.Fill(Pixels, c, y * Width, Width);
        }
        Version++;
    }

    public void FillChecker(int cell, Color32 a, Color32 b)
    {
        cell = Math.Max(1, cell);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Pixels[y * Width + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        Version++;
    }

    /// <summary>
    /// Text in the system font at <paramref name="size"/> pixels, its top-left corner at (x, y), blended by
    /// the glyphs' coverage; a line break starts a new line below. Returns the width of the widest line.
    /// Without a font file nothing is drawn.
    /// </summary>
    public int DrawText(string text, int x, int y, int size, Color32 c)
    {
        var glyphs = CpuFont.At(size);
        if (glyphs == null) return 0;
        int pen = x, widest = 0;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                widest = Math.Max(widest, pen - x);
                pen = x;
                y += (int)MathF.Round(size * 1.15f);
                continue;
            }
            if (!glyphs.TryGetValue(ch, out var g) && !glyphs.TryGetValue('?', out g)) continue;
            for (int gy = 0; gy < g.Height; gy++)
            {
                int ty = y + g.OffsetY + gy;
                if ((uint)ty >= (uint)Height) continue;
                for (int gx = 0; gx < g.Width; gx++)
                {
                    int tx = pen + g.OffsetX + gx;
                    if ((uint)tx >= (uint)Width) continue;
                    int a = g.Alpha[gy * g.Width + gx] * c.A / 255;
                    if (a == 0) continue;
                    ref var d = ref Pixels[ty * Width + tx];
                    int ia = 255 - a;
                    d = new Color32((byte)((c.R * a + d.R * ia) / 255), (byte)((c.G * a + d.G * ia) / 255),
                        (byte)((c.B * a + d.B * ia) / 255), (byte)Math.Min(255, a + d.A * ia / 255));
                }
            }
            pen += g.Advance;
        }
        Version++;
        return Math.Max(widest, pen - x);
    }

    /// <summary>The width of the widest line <see cref="DrawText"/> would draw, in pixels (0 without a font file).</summary>
    public static int MeasureText(string text, int size)
    {
        var glyphs = CpuFont.At(size);
        if (glyphs == null) return 0;
        int w = 0, widest = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = Math.Max(widest, w); w = 0; }
            else if (glyphs.TryGetValue(ch, out var g) || glyphs.TryGetValue('?', out g)) w += g.Advance;
        }
        return Math.Max(widest, w);
    }

    /// <summary>Copy another buffer in at (x, y), blending by its alpha.</summary>
    public void Blit(PixelBuffer src, int x, int y)
    {
        for (int sy = 0; sy < src.Height; sy++)
        {
            int ty = y + sy;
            if ((uint)ty >= (uint)Height) continue;
            for (int sx = 0; sx < src.Width; sx++)
            {
                int tx = x + sx;
                if ((uint)tx >= (uint)Width) continue;
                var s = src.Pixels[sy * src.Width + sx];
                if (s.A == 255) { Pixels[ty * Width + tx] = s; continue; }
                if (s.A == 0) continue;
                var d = Pixels[ty * Width + tx];
                int a = s.A, ia = 255 - a;
                Pixels[ty * Width + tx] = new Color32((byte)((s.R * a + d.R * ia) / 255), (byte)((s.G * a + d.G * ia) / 255),
                    (byte)((s.B * a + d.B * ia) / 255), (byte)Math.Min(255, a + d.A * ia / 255));
            }
        }
        Version++;
    }
}

/// <summary>
/// A picture for materials and the interface, made in code. Plain data: the drawing backend uploads it
/// on first use and again after it changes, so scenes that use textures run headless.
/// </summary>
public sealed class Texture : PixelBuffer
{
    public string Name { get; set; } = "Texture";
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
    /// <summary>Keep smaller copies for surfaces seen from afar (read when the texture is first drawn).</summary>
    public bool Mipmaps { get; set; } = true;

    public Texture(int width, int height) : base(width, height) { }
    Texture(int width, int height, Color32[] pixels) : base(width, height, pixels) { }

    /// <summary>A texture over the given pixels (row-major, top row first); the array is used as it is.</summary>
    public static Texture FromPixels(int width, int height, Color32[] pixels) => new(width, height, pixels);

    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size);
        t.Fill(c);
        return t;
    }

    public static Texture FromImage(Image image) => new(image.Width, image.Height, (Color32[])image.Pixels.Clone());

    // Shared by the backend and the interface: a white pixel stands for "no texture".
    internal static readonly Texture White = Solid(Color.White, 1);

    public override string ToString() => $"{Name} ({Width} x {Height})";
}

/// <summary>Pixels read from the screen or built in code, to inspect or to write as a PNG file.</summary>
public sealed class Image : PixelBuffer
{
    public Image(int width, int height) : base(width, height) { }
    public Image(int width, int height, Color32[] pixels) : base(width, height, pixels) { }

    /// <summary>Write a PNG file, making its folder; false (and a warning in the log) if it could not be written.</summary>
    public bool SavePng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, EncodePng());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"could not write the picture {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The picture as PNG file bytes.</summary>
    public byte[] EncodePng() => Png.Encode(Width, Height, Pixels);
}
