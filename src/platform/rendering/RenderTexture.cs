namespace Blocktown.Platform;

public enum RenderTextureFormat { ARGB32, RGB565, Default = ARGB32 }

/// <summary>
/// A picture that cameras draw into and raw images show. The GPU copy is made on first use. The Raylib
/// backend always stores colour as 8-bit RGBA (RGB565 is accepted and kept as the requested format, but
/// drawn at 32 bits) with its own depth buffer, and draws it without multi-sampling whatever
/// <see cref="AntiAliasing"/> says.
/// </summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    /// <summary>Requested samples per pixel (1, 2, 4, 8); kept for the game's settings.</summary>
    public int AntiAliasing { get; set; } = 1;
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public string Name { get; set; } = "RenderTexture";

    /// <summary>True until <see cref="Release"/>; a released texture is never drawn again.</summary>
    public bool IsCreated { get; private set; } = true;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a positive size, not {width} x {height}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    /// <summary>Free the GPU copy (at the next frame the backend draws).</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        RenderRegistry.Released(this);
    }

    public override string ToString() => $"{Name} ({Width} x {Height}, {Format})";
}
