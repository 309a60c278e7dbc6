using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// The game's icon: three lit towers on a dusk sky with a gold star over them, drawn in code like every
/// other picture of the game. The window shows it; the Linux desktop entry ships the same picture as a PNG.
/// </summary>
public static class AppIcon
{
    public const int Size = 64;

    public static Texture Build()
    {
        var t = new Texture(Size, Size) { Name = "app icon", Mipmaps = false };
        t.FillVerticalGradient(new Color(0.10f, 0.12f, 0.30f), new Color(0.85f, 0.42f, 0.22f));
        var window = new Color32(255, 222, 120);
        // towers: x, width, top
        ReadOnlySpan<(int x, int w, int top, byte shade)> towers = [(6, 16, 26, 40), (24, 18, 14, 28), (44, 14, 32, 52)];
        foreach (var (x, w, top, shade) in towers)
        {
            t.FillRect(x, top, w, Size - top, new Color32(shade, shade, (byte)(shade + 20)));
            for (int wy = top + 4; wy < Size - 6; wy += 6)
                for (int wx = x + 3; wx + 3 <= x + w - 2; wx += 5)
                    if (((wx * 7 + wy * 3) & 3) != 0) t.FillRect(wx, wy, 3, 3, window);
        }
        t.FillRect(0, Size - 5, Size, 5, new Color32(30, 30, 36));
        DrawStar(t, 49, 12, 8, new Color32(255, 200, 40));
        RoundCorners(t, 10);
        return t;
    }

    /// <summary>The icon as PNG bytes (what the desktop entry's picture file holds).</summary>
    public static byte[] Png() { var t = Build(); return new Image(t.Width, t.Height, t.Pixels).EncodePng(); }

    static void DrawStar(Texture t, float cx, float cy, float r, Color32 c)
    {
        // a five-pointed star as the points inside its outline, tested per pixel
        Span<float> px = stackalloc float[10], py = stackalloc float[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = (i & 1) == 0 ? r : r * 0.45f;
            px[i] = cx + rr * MathF.Cos(a);
            py[i] = cy + rr * MathF.Sin(a);
        }
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                bool inside = false;
                for (int i = 0, j = 9; i < 10; j = i++)
                    if ((py[i] > y + 0.5f) != (py[j] > y + 0.5f) &&
                        x + 0.5f < (px[j] - px[i]) * (y + 0.5f - py[i]) / (py[j] - py[i]) + px[i])
                        inside = !inside;
                if (inside && x >= 0 && y >= 0 && x < t.Width && y < t.Height) t.SetPixel(x, y, c);
            }
    }

    static void RoundCorners(Texture t, int radius)
    {
        var clear = new Color32(0, 0, 0, 0);
        for (int y = 0; y < radius; y++)
            for (int x = 0; x < radius; x++)
            {
                float dx = radius - x - 0.5f, dy = radius - y - 0.5f;
                if (dx * dx + dy * dy <= radius * radius) continue;
                t.SetPixel(x, y, clear);
                t.SetPixel(t.Width - 1 - x, y, clear);
                t.SetPixel(x, t.Height - 1 - y, clear);
                t.SetPixel(t.Width - 1 - x, t.Height - 1 - y, clear);
            }
    }
}
