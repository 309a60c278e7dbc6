using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// What a solid contact reports to the behaviours of both objects: the other collider and where they met.
/// The engine reuses instances; read it inside <c>OnCollisionEnter</c> and do not keep it.
/// </summary>
public sealed partial class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other side's object that carries its rigid body, else the other collider's object.</summary>
    public SceneObject Object => Collider.AttachedObject;

    public RigidBody? RigidBody => Collider.Body;

    public Transform Transform => Object.Transform;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the other side relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public float Speed => RelativeVelocity.Length();
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>The object that carries the hit collider's rigid body, else the collider's own object.</summary>
    public readonly SceneObject Object => Collider.AttachedObject;

    public readonly RigidBody? RigidBody => Collider.Body;

    public readonly Transform Transform => Object.Transform;

    public override readonly string ToString() => Collider is null ? "no hit" : $"hit {Collider} at {Point} ({Distance:0.###} m)";
}
