using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The cars on the streets that traffic keeps its distance from: every traffic car and every stealable
/// car that is shown. Entries join and leave as their components are enabled and disabled.
/// </summary>
public static class RoadCars
{
    public static readonly List<Ai_Car> Traffic = new();
    public static readonly List<Damage_car> Stealable = new();

    internal static void Join<T>(List<T> list, T c) where T : Component
    {
        if (!list.Contains(c)) list.Add(c);
    }

    internal static void Leave<T>(List<T> list, T c) where T : Component => list.Remove(c);

    /// <summary>The middle of a stealable car's footprint (its origin sits under the rear bumper).</summary>
    public static Vector3 Middle(Damage_car d) => d.Transform.TransformPoint(new Vector3(0f, 0f, d.MiddleZ));
}
