using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// The game's random numbers. Integer draws are [min, max) and give min when max equals min;
/// float draws are [min, max] with both ends reachable.
/// </summary>
public static class Rand
{
    static Random rng = new(12345);
    const int FloatSteps = 1 << 24;

    public static void Seed(int seed) => rng = new Random(seed);

    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public static float Range(float min, float max)
    {
        float t = rng.Next(FloatSteps + 1) / (float)FloatSteps;
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
