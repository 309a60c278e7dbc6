/*
 * Holds the colour and light values for a location and picks a preset by location number. The
 * property defaults are themselves the day look, and the two other presets override them.
 * CityScenery.Build reads Facades and Roof from the chosen look to tint the buildings; the presets
 * are shared instances, so writing into a Facades array changes it for every user.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.City;

/// <summary>The sky, fog, sun and building colours of one location.</summary>
public sealed record CityLook
{
    public Color SkyTop { get; init; } = Color.FromHex(0x3F74C4);
    public Color SkyHorizon { get; init; } = Color.FromHex(0xC9DDF0);
    public Color SkyBottom { get; init; } = Color.FromHex(0x8C9096);
    /// <summary>
    /// Equals SkyHorizon by default but is set separately, so changing one leaves the other behind.
    /// </summary>
    public Color Fog { get; init; } = Color.FromHex(0xC9DDF0);
    public float FogDensity { get; init; } = 0.0045f;
    public Color Ambient { get; init; } = new(0.42f, 0.44f, 0.5f);
    public Color SunColor { get; init; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; init; } = 1f;
    /// <summary>Sun direction as (pitch, yaw) in degrees: how far it looks down, and where to.</summary>
    public Vector2 SunAngles { get; init; } = new(50f, 35f);
    /// <summary>Facade tints, one per building style.</summary>
    public Color32[] Facades { get; init; } =
    {
        new(232, 214, 190), new(196, 206, 220), new(222, 182, 160), new(200, 214, 196), new(238, 232, 222), new(178, 170, 180),
    };
    /// <summary>
    /// Parapets derive from this by adding 18 and 30 per channel, capped at 255: red 110 gives 128
    /// and 140.
    /// </summary>
    public Color32 Roof { get; init; } = new(110, 108, 112);

    /// <summary>
    /// Total over all integers: -1 and 0 give Day, 2 and 7 both give Overcast.
    /// </summary>
    public static CityLook ForLocation(int location) => location switch
    {
        <= 0 => Day,
        1 => Evening,
        _ => Overcast,
    };

    public static readonly CityLook Day = new();

    /// <summary>
    /// Facades must not be empty, since a building's tint is Style % Length: with six entries,
    /// style 7 takes index 1.
    /// </summary>
    public static readonly CityLook Evening = new()
    {
        SkyTop = Color.FromHex(0x2B3A78),
        SkyHorizon = Color.FromHex(0xF0A870),
        SkyBottom = Color.FromHex(0x6A5A5A),
        Fog = Color.FromHex(0xC89A84),
        FogDensity = 0.005f,
        Ambient = new(0.42f, 0.36f, 0.38f),
        SunColor = new(1f, 0.72f, 0.48f),
        SunIntensity = 0.9f,
        SunAngles = new(22f, 250f),
        Facades = new Color32[] { new(214, 190, 160), new(170, 180, 200), new(200, 150, 130), new(226, 214, 190), new(160, 176, 170), new(230, 200, 170) },
        Roof = new(96, 84, 84),
    };

    public static readonly CityLook Overcast = new()
    {
        SkyTop = Color.FromHex(0x76808C),
        SkyHorizon = Color.FromHex(0xB8BEC4),
        SkyBottom = Color.FromHex(0x70747A),
        Fog = Color.FromHex(0xB0B6BC),
        FogDensity = 0.007f,
        Ambient = new(0.5f, 0.52f, 0.55f),
        SunColor = new(0.86f, 0.88f, 0.92f),
        SunIntensity = 0.75f,
        SunAngles = new(65f, 120f),
        Facades = new Color32[] { new(190, 196, 204), new(160, 168, 180), new(210, 210, 206), new(176, 186, 196), new(150, 156, 170), new(220, 216, 208) },
        Roof = new(88, 92, 98),
    };
}
