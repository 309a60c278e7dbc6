using System.Numerics;

namespace Blocktown.Platform;

public enum LightType { Directional, Point }

/// <summary>
/// A light. The first enabled directional light is the sun (it shines along its object's forward
/// direction); point lights fall off to nothing at <see cref="Range"/>. Intensity may change every frame.
/// The lit shader takes the sun and the <see cref="MaxPointLights"/> point lights nearest the camera.
/// </summary>
public sealed class Light : Behaviour
{
    public const int MaxPointLights = 8;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    public Vector3 Direction => Transform.Forward;

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);
}

/// <summary>Per-scene look of the world: sky, ambient light and fog. Reset with every scene load.</summary>
public static class RenderSettings
{
    sealed class State
    {
        public Material? Sky;
        public Color Ambient = new(0.35f, 0.37f, 0.42f);
        public Color FogColor = Color.FromHex(0xBFD8F0);
        public float FogDensity = 0.004f;
        public bool Fog = true;
    }

    static State S => Scenes.Current.Feature<State>();

    /// <summary>The sky: a <see cref="SkyMaterial"/> draws a gradient, any other material its flat colour.</summary>
    public static Material? Sky { get => S.Sky; set => S.Sky = value; }
    public static Color Ambient { get => S.Ambient; set => S.Ambient = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Exponential fog: the share of colour left after d metres is exp(-density × d).</summary>
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
}
