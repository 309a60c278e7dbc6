/*
 * Draws the menu's textures in code on first request and keeps them in static fields, so later
 * calls return the same objects. Stars gathers four star rows and a padlock into one array, while
 * Open and Locked share one gradient background painter. A star is built as a ten-point polygon,
 * and each pixel near it is tested against that outline.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// The menu's pictures, drawn once in code: the star rows (0 … 3 stars, then the lock), the open and the
/// locked level-button backgrounds.
/// </summary>
public static class MenuPictures
{
    /// <summary>
    /// Three square cells of 64 pixels side by side, one per star; the padlock uses the same size
    /// so it can take a star row's place.
    /// </summary>
    const int StarW = 192, StarH = 64;
    static readonly Color32 Gold = new(250, 196, 40);
    static readonly Color32 GoldEdge = new(160, 110, 10);
    static readonly Color32 Empty = new(70, 76, 88, 220);
    static readonly Color32 Clear = new(0, 0, 0, 0);

    static Texture?[]? stars;
    static Texture? open, locked;

    /// <summary>Five pictures: index 0 … 3 that many gold stars out of three, index 4 the padlock.</summary>
    public static Texture?[] Stars()
    {
        // The cached array itself is handed out, so a caller that replaced an element would change
        // it for later callers too.
        if (stars != null) return stars;
        var s = new Texture?[5];
        for (int n = 0; n <= 3; n++) s[n] = StarRow(n);
        s[4] = Padlock();
        return stars = s;
    }

    public static Texture Open() => open ??= Background("level open", new Color(0.2f, 0.5f, 0.9f), new Color(0.1f, 0.26f, 0.56f), new Color32(140, 200, 255));

    public static Texture Locked() => locked ??= Background("level locked", new Color(0.28f, 0.3f, 0.34f), new Color(0.14f, 0.15f, 0.18f), new Color32(90, 94, 104));

    static Texture StarRow(int filled)
    {
        var t = new Texture(StarW, StarH) { Name = $"{filled} stars", Wrap = WrapMode.Clamp };
        t.Fill(Clear);
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at 32, 96 and 160, the middle of each 64-pixel cell.
            float cx = StarW / 6f * (1 + 2 * i), cy = StarH / 2f;
            bool on = i < filled;
            // The larger star goes first and the smaller one over it, which leaves a 5-unit
            // difference in radius as the rim; in the other order the rim colour would cover the
            // face.
            Star(t, cx, cy, 29f, on ? GoldEdge : new Color32(40, 44, 52, 230));
            Star(t, cx, cy, 24f, on ? Gold : Empty);
        }
        t.Changed();
        return t;
    }

    static Texture Padlock()
    {
        var t = new Texture(StarW, StarH) { Name = "locked", Wrap = WrapMode.Clamp };
        t.Fill(Clear);
        var metal = new Color32(214, 218, 226);
        var dark = new Color32(60, 64, 74);
        float cx = StarW / 2f;
        // The shackle: a thick half ring above the body.
        for (int a = 0; a <= 180; a += 6)
        {
            // The last step runs from 180 to 186 degrees and dips just below y = 26, where the
            // body filled afterwards covers it.
            float r0 = a * MathF.PI / 180f, r1 = (a + 6) * MathF.PI / 180f;
            t.DrawLine(cx + MathF.Cos(r0) * 13f, 26f - MathF.Sin(r0) * 15f, cx + MathF.Cos(r1) * 13f, 26f - MathF.Sin(r1) * 15f, metal, 5f);
        }
        t.FillRect((int)cx - 20, 26, 40, 32, metal);
        t.FillCircle(cx, 39f, 5f, dark);
        t.FillRect((int)cx - 2, 40, 4, 10, dark);
        t.Changed();
        return t;
    }

    static Texture Background(string name, Color top, Color bottom, Color32 edge)
    {
        var t = new Texture(64, 64) { Name = name, Wrap = WrapMode.Clamp };
        t.FillVerticalGradient(top, bottom);
        t.DrawRect(0, 0, 64, 64, edge, 2);
        return t;
    }

    /// <summary>A five-pointed star, filled by an inside test of each pixel of its square.</summary>
    static void Star(Texture t, float cx, float cy, float outer, Color32 c)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        float inner = outer * 0.45f;
        for (int k = 0; k < 10; k++)
        {
            float r = (k & 1) == 0 ? outer : inner;
            // Starts at -90 degrees, which is up because y grows downwards, then turns 36 degrees
            // a point, alternating outer tip and inner notch.
            float a = -MathF.PI / 2 + k * MathF.PI / 5;
            pts[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        int x0 = (int)(cx - outer), x1 = (int)(cx + outer), y0 = (int)(cy - outer), y1 = (int)(cy + outer);
        // Clamping to the texture keeps the pixel index in range for a star that overlaps an edge.
        for (int y = Math.Max(0, y0); y <= Math.Min(t.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(t.Width - 1, x1); x++)
                if (Inside(pts, x + 0.5f, y + 0.5f)) t.Pixels[y * t.Width + x] = c;
    }

    static bool Inside(ReadOnlySpan<Vector2> poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Even-odd rule: each edge crossed to the right of the point flips the result. A
            // horizontal edge fails the first comparison, so the division never meets a zero
            // height.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
