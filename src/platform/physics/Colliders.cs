using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

/// <summary>A box of the given full size around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape MakePrimitive(int index, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var s = Abs(size * scale);
        offset = Center * scale;
        rotation = Quaternion.Identity;
        return new OwnedBox(this, new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z)));
    }

    internal override bool TryResize(int index, RigidBodyShape shape, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        return SetBox(shape, size * scale);
    }
}

/// <summary>A sphere around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape MakePrimitive(int index, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        return new OwnedSphere(this, Positive(radius * MaxAbs(scale)));
    }

    internal override bool TryResize(int index, RigidBodyShape shape, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        if (shape is not SphereShape sp) return false;
        sp.Radius = Positive(radius * MaxAbs(scale));
        return true;
    }
}

/// <summary>A capsule of full height <see cref="Height"/> along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override RigidBodyShape MakePrimitive(int index, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        Measure(scale, out float r, out float length, out offset, out rotation);
        return new OwnedCapsule(this, r, length);
    }

    internal override bool TryResize(int index, RigidBodyShape shape, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        Measure(scale, out float r, out float length, out offset, out rotation);
        if (shape is not CapsuleShape cap) return false;
        cap.Radius = r;
        cap.Length = length;
        return true;
    }

    void Measure(Vector3 scale, out float r, out float length, out Vector3 offset, out Quaternion rotation)
    {
        var s = Abs(scale);
        float axisScale = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        r = Positive(radius * across);
        float h = MathF.Max(height * axisScale, 2f * r);
        offset = Center * scale;
        rotation = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        length = Positive(h - 2f * r);
    }
}

/// <summary>
/// Several boxes as one collider (a city block with its buildings): one set of messages and one hit
/// object for all of them. Add the boxes before the object is enabled, or call <see cref="Rebuild"/>.
/// </summary>
public sealed class CompoundBoxCollider : Collider
{
    readonly List<(Vector3 center, Vector3 size, Quaternion rotation)> boxes = new();

    public int BoxCount => boxes.Count;

    public void AddBox(Vector3 center, Vector3 size) => AddBox(center, size, Quaternion.Identity);

    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        boxes.Add((center, size, rotation));
        ShapeChanged();
    }

    public void ClearBoxes()
    {
        boxes.Clear();
        ShapeChanged();
    }

    public (Vector3 center, Vector3 size, Quaternion rotation) GetBox(int i) => boxes[i];

    public void Rebuild() => ShapeChanged();

    internal override int PrimitiveCount => boxes.Count;

    internal override RigidBodyShape MakePrimitive(int index, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var (c, size, rot) = boxes[index];
        var s = Abs(size * scale);
        offset = (Center + c) * scale;
        rotation = rot;
        return new OwnedBox(this, new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z)));
    }

    internal override bool TryResize(int index, RigidBodyShape shape, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var (c, size, rot) = boxes[index];
        offset = (Center + c) * scale;
        rotation = rot;
        return SetBox(shape, size * scale);
    }
}

/// <summary>Jitter shapes that know their collider (shapes have no tag of their own).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal static class ColliderShapes
{
    /// <summary>
    /// The collider a tree entry belongs to, or null. PERF: tests for the four sealed shape classes
    /// are single type compares; the interface cast walks the long interface list of Jitter2's shapes, and
    /// the broad phase asks this of every pair in every step.
    /// </summary>
    public static Collider? Of(object p) => p switch
    {
        OwnedBox b => b.Collider,
        OwnedTransformed t => t.Collider,
        OwnedSphere s => s.Collider,
        OwnedCapsule c => c.Collider,
        _ => null,
    };
}

internal sealed class OwnedBox(Collider c, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = c;
}

internal sealed class OwnedSphere(Collider c, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = c;
}

internal sealed class OwnedCapsule(Collider c, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = c;
}

internal sealed class OwnedTransformed(Collider c, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
    : TransformedShape(inner, translation, JMatrix.CreateFromQuaternion(rotation)), IColliderShape
{
    public Collider Collider { get; } = c;
    public Vector3 Offset { get; private set; } = translation;
    public Quaternion Rotation { get; private set; } = rotation;
    public bool IsYawBox { get; private set; } = YawBox(inner, rotation);

    /// <summary>A new offset and turn for the same inner shape (resized in place).</summary>
    public void Place(Vector3 translation, Quaternion rotation)
    {
        Offset = translation;
        Rotation = rotation;
        IsYawBox = YawBox(OriginalShape, rotation);
        Translation = translation;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
    }

    static bool YawBox(RigidBodyShape inner, Quaternion rotation) =>
        inner is BoxShape && MathF.Abs(rotation.X) < 1e-5f && MathF.Abs(rotation.Z) < 1e-5f;
}
