using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Blocktown.Platform;

/// <summary>
/// The system font rasterised in memory (no window needed), for text drawn into textures: dial numbers,
/// signs, labels on 3D buttons. Glyphs are made once per pixel size.
/// </summary>
internal static unsafe class CpuFont
{
    internal readonly record struct Glyph(int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Alpha);

    static readonly Dictionary<int, Dictionary<int, Glyph>> sizes = new();
    static byte[]? fontFile;
    static bool missingReported;

    /// <summary>Codepoints every font is loaded with: ASCII, Latin-1, Cyrillic and a few symbols.</summary>
    internal static readonly int[] Codepoints = MakeCodepoints();

    static int[] MakeCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        for (int c = 0x400; c < 0x460; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606]);
        return cps.ToArray();
    }

    /// <summary>The glyphs at a pixel size, or null when no system font could be read.</summary>
    internal static Dictionary<int, Glyph>? At(int size)
    {
        size = Math.Clamp(size, 4, 256);
        if (sizes.TryGetValue(size, out var g)) return g;
        if (fontFile == null)
        {
            var path = SystemFont.Find();
            if (path != null)
            {
                try { fontFile = File.ReadAllBytes(path); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            if (fontFile == null)
            {
                if (!missingReported) Log.Warning("no system font found: text drawn into pictures is left out");
                missingReported = true;
                return null;
            }
        }
        g = new Dictionary<int, Glyph>();
        fixed (byte* data = fontFile)
        fixed (int* cps = Codepoints)
        {
            var glyphs = LoadFontData(data, fontFile.Length, size, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            for (int i = 0; i < Codepoints.Length; i++)
            {
                var gi = glyphs[i];
                int w = gi.Image.Width, h = gi.Image.Height;
                var alpha = new byte[Math.Max(0, w * h)];
                if (gi.Image.Data != null && alpha.Length > 0)
                    new ReadOnlySpan<byte>(gi.Image.Data, alpha.Length).CopyTo(alpha);
                g[gi.Value] = new Glyph(gi.OffsetX, gi.OffsetY, gi.AdvanceX, w, h, alpha);
            }
            UnloadFontData(glyphs, Codepoints.Length);
        }
        sizes[size] = g;
        return g;
    }
}

/// <summary>Finds the scalable system font the interface uses.</summary>
internal static class SystemFont
{
    /// <summary>DejaVu Sans on Linux, Segoe UI or Arial on Windows, Helvetica on macOS; null if none is there.</summary>
    internal static string? Find()
    {
        string[] candidates;
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            candidates = [Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "arial.ttf")];
        }
        else if (OperatingSystem.IsMacOS())
            candidates = ["/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"];
        else
            candidates = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"];
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }
}
