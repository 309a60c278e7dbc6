using System.Numerics;

namespace Blocktown.Platform;

public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// How a surface looks: a colour (multiplied with the texture and vertex colours), an optional texture,
/// an emission colour added after lighting, and a blend mode. Transparent and additive surfaces draw
/// after the opaque ones, farthest first, and do not hide what is behind them.
/// </summary>
public class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Texture repeats across the surface's texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Color Emission { get; set; } = Color.Black;
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Ignore the sun, the point lights and the fog (sky pieces, overlays, markers).</summary>
    public bool Unlit { get; set; }
    /// <summary>Draw both sides of every triangle (flat cards, leaves, flags).</summary>
    public bool DoubleSided { get; set; }

    public Material() { }
    public Material(Color color, Texture? texture = null) { Color = color; Texture = texture; }

    /// <summary>Transparent when its blend mode says so, or when an opaque material's colour has alpha below 1.</summary>
    public bool IsTransparent => Blend != BlendMode.Opaque || Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"{Name} {Color}";
}

/// <summary>A sky drawn as a vertical gradient behind everything: zenith, horizon and below the horizon.</summary>
public sealed class SkyMaterial : Material
{
    public Color Top { get; set; } = Color.FromHex(0x4A7BC8);
    public Color Horizon { get; set; } = Color.FromHex(0xBFD8F0);
    public Color Bottom { get; set; } = Color.FromHex(0x8A8F96);

    public SkyMaterial() { Name = "Sky"; Unlit = true; }
}
