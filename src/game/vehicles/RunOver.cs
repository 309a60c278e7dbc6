using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Where the body of someone a car ran over comes to lie: beside the car, never under it.</summary>
public static class RunOver
{
    /// <summary>Metres between the car's side and the body.</summary>
    public const float Margin = 0.4f;

    /// <summary>
    /// <paramref name="at"/> pushed out sideways past the car's flank when it lies within the car's
    /// footprint or in the strip ahead that the car is about to drive over; <paramref name="car"/> is any
    /// collider of the car (its solid box gives the footprint).
    /// </summary>
    public static Vector3 Beside(Vector3 at, Collider car)
    {
        var root = car.AttachedObject;
        var box = root.GetComponent<BoxCollider>();
        if (box == null) return at;
        var t = root.Transform;
        var local = t.InverseTransformPoint(at);
        var half = box.Size * 0.5f;
        float dx = local.X - box.Center.X, dz = local.Z - box.Center.Z;
        // Behind the car it is out of the way already.
        if (MathF.Abs(dx) >= half.X + Margin || dz <= -half.Z - Margin) return at;
        local.X = box.Center.X + (dx < 0f ? -1f : 1f) * (half.X + Margin);
        var beside = t.TransformPoint(local);
        return new Vector3(beside.X, at.Y, beside.Z);
    }
}
