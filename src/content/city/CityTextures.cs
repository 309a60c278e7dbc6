using Blocktown.Platform;

namespace Blocktown.Content.City;

/// <summary>
/// The district's surfaces, painted in code: asphalt, pavement slabs, kerb stones, plaza stones, grass and
/// facades with rows of windows. Light greys are tinted per building by vertex colour, so one facade
/// texture serves every style. Made once and shared by every chunk.
/// </summary>
public sealed class CityTextures
{
    /// <summary>Window bays and storeys painted in one facade texture.</summary>
    public const int FacadeBays = 4, FacadeStoreys = 4;

    public Texture Asphalt { get; }
    public Texture Pavement { get; }
    public Texture Kerb { get; }
    public Texture Plaza { get; }
    public Texture Grass { get; }
    public Texture Facade { get; }

    public CityTextures(int seed)
    {
        var rng = new CityRandom(seed ^ 0x5EED);
        Asphalt = Noise("asphalt", 128, new Color32(78, 80, 84), 14, ref rng);
        Grass = Noise("grass", 64, new Color32(86, 140, 64), 22, ref rng);
        Pavement = Slabs("pavement", 64, 4, new Color32(186, 184, 178), new Color32(140, 138, 134), ref rng);
        Plaza = Slabs("plaza", 64, 2, new Color32(196, 170, 140), new Color32(150, 126, 104), ref rng);
        Kerb = MakeKerb(ref rng);
        Facade = MakeFacade(ref rng);
    }

    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    static Color32 Shade(Color32 c, int d) => new(Clamp(c.R + d), Clamp(c.G + d), Clamp(c.B + d));

    static Texture Noise(string name, int size, Color32 baseColor, int amount, ref CityRandom rng)
    {
        var t = new Texture(size, size) { Name = name };
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = Shade(baseColor, rng.Range(-amount, amount + 1));
        t.Changed();
        return t;
    }

    /// <summary>Square slabs with dark joints, each slab a little lighter or darker than the next.</summary>
    static Texture Slabs(string name, int size, int perSide, Color32 stone, Color32 joint, ref CityRandom rng)
    {
        var t = new Texture(size, size) { Name = name };
        int cell = size / perSide;
        for (int sy = 0; sy < perSide; sy++)
        for (int sx = 0; sx < perSide; sx++)
        {
            var c = Shade(stone, rng.Range(-10, 11));
            t.FillRect(sx * cell, sy * cell, cell, cell, c);
            for (int k = 0; k < cell; k++)
            {
                t.Pixels[(sy * cell) * size + sx * cell + k] = joint;
                t.Pixels[(sy * cell + k) * size + sx * cell] = joint;
            }
        }
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = Shade(t.Pixels[i], rng.Range(-5, 6));
        t.Changed();
        return t;
    }

    /// <summary>Kerb stones one metre long, a pale top edge and joints between them.</summary>
    static Texture MakeKerb(ref CityRandom rng)
    {
        var t = new Texture(32, 8) { Name = "kerb" };
        t.Fill(new Color32(200, 198, 192));
        t.FillRect(0, 0, 32, 2, new Color32(226, 224, 218));
        t.FillRect(0, 0, 1, 8, new Color32(120, 118, 114));
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = Shade(t.Pixels[i], rng.Range(-6, 7));
        t.Changed();
        return t;
    }

    /// <summary>
    /// Four bays by four storeys of windows on a light wall: glass with a frame and a sill, a few panes lit.
    /// The wall is near white so the building's vertex colour sets its hue.
    /// </summary>
    static Texture MakeFacade(ref CityRandom rng)
    {
        const int cell = 32;
        var t = new Texture(cell * FacadeBays, cell * FacadeStoreys) { Name = "facade" };
        t.Fill(new Color32(235, 232, 226));
        var frame = new Color32(90, 88, 86);
        var sill = new Color32(250, 250, 248);
        for (int sy = 0; sy < FacadeStoreys; sy++)
        for (int sx = 0; sx < FacadeBays; sx++)
        {
            int x = sx * cell, y = sy * cell;
            // A thin band between storeys.
            t.FillRect(x, y + cell - 3, cell, 3, new Color32(210, 206, 200));
            t.FillRect(x + 7, y + 6, 18, 19, frame);
            bool lit = rng.Chance(0.18f);
            var glass = lit ? new Color32(250, 222, 140) : new Color32((byte)rng.Range(40, 60), (byte)rng.Range(62, 80), (byte)rng.Range(96, 120));
            t.FillRect(x + 8, y + 7, 16, 17, glass);
            // Mullion and a sky reflection on dark panes.
            t.FillRect(x + 15, y + 7, 2, 17, frame);
            if (!lit) t.DrawLine(x + 9, y + 20, x + 14, y + 9, new Color32(110, 130, 160));
            t.FillRect(x + 6, y + 25, 20, 2, sill);
        }
        t.Changed();
        return t;
    }
}
