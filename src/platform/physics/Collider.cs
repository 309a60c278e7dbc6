using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blocktown.Platform;

/// <summary>
/// A collision or trigger shape on a scene object. A collider belongs to the nearest rigid body on its
/// own object or an ancestor; without one it is a static collider that follows its transform. Disabling
/// it (or hiding its object) takes it out of the world and drops its trigger pairs without exit calls.
/// </summary>
public abstract partial class Collider : Behaviour
{
    bool isTrigger;
    Vector3 center;

    internal PhysicsWorld? world;
    internal int id;
    internal RigidBody? body;
    internal JBody? jbody;
    internal bool ownsBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    /// <summary>
    /// The shapes while the collider is out of the world (disabled, hidden, its pooled tree parked), given
    /// their new size and used again when it comes back, so a tree handed out again makes no new ones.
    /// </summary>
    internal readonly List<RigidBodyShape> parkedShapes = new(1);
    /// <summary>Its own static Jitter2 body while it is out of the world: left in Jitter2's world with no shapes.</summary>
    [KeptOnReuse] internal JBody? parkedBody;
    internal int syncedVersion = int.MinValue;
    internal Vector3 syncedScale;
    internal Vector3 relPosition;
    internal Quaternion relRotation = Quaternion.Identity;
    internal int listIndex = -1;
    internal int triggerIndex = -1;
    internal int queryStamp;
    /// <summary>The trigger search this collider last moved for (see PhysicsWorld.FindTriggerPairs).</summary>
    internal int movedStamp;
    /// <summary>Where the last trigger search saw a character mover's body.</summary>
    internal Vector3 searchedPosition;
    /// <summary>Counts the times the collider's shapes were made or taken away (rebuilt, rebound).</summary>
    [KeptOnReuse] internal int shapeVersion;
    /// <summary>A big trigger volume searched through its own candidate list (see PhysicsWorld.Volumes).</summary>
    internal bool bigVolume;
    [KeptOnReuse] internal object? volumeCache;
    /// <summary>This trigger's entries in the world's trigger tree, and whether they are in it.</summary>
    [KeptOnReuse] internal object? triggerProxies;
    [KeptOnReuse] internal bool triggerIndexed;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.ColliderChanged(this, triggerChanged: true);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with (its own object's or an ancestor's), or null.</summary>
    public RigidBody? Body => body;

    public RigidBody? AttachedRigidBody => body;

    /// <summary>The object that carries the rigid body, else the collider's own object.</summary>
    public SceneObject AttachedObject => body != null ? body.Owner : Owner;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool InWorld => world != null;

    /// <summary>World-space bounding box of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            if (shapes.Count == 0) return new Bounds(Transform.TransformPoint(center), Vector3.Zero);
            var b = shapes[0].WorldBoundingBox;
            var r = Bounds.FromMinMax(b.Min, b.Max);
            for (int i = 1; i < shapes.Count; i++)
            {
                var o = shapes[i].WorldBoundingBox;
                r.Encapsulate(Bounds.FromMinMax(o.Min, o.Max));
            }
            return r;
        }
    }

    public sealed override void OnEnable() => PhysicsWorld.Current.AddCollider(this);

    public sealed override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>
    /// Recorded as a pooled tree's part (at a level's reservations): its shapes, and its own body where it will
    /// have one, are made now and parked, so that even the first hand-out in play makes none.
    /// </summary>
    internal override Component SnapshotForReuse()
    {
        var built = base.SnapshotForReuse();
        PhysicsWorld.Current.Prepare(this);
        return built;
    }

    /// <summary>Gone for good: its parked body leaves Jitter2's world and its parked shapes are dropped.</summary>
    public sealed override void OnDestroy()
    {
        // A pooled tree being parked keeps them for its next hand-out (they go with the scene's world); a
        // component destroyed on its own, or a tree destroyed for good, lets them go.
        if (Owner.record == null || Owner.alive) PhysicsWorld.ReleaseParked(this);
    }

    /// <summary>Rebuild the shape after a size change.</summary>
    protected void ShapeChanged() => world?.ColliderChanged(this, triggerChanged: false);

    /// <summary>Number of primitive shapes (a compound has several).</summary>
    internal virtual int PrimitiveCount => 1;

    /// <summary>
    /// A fresh primitive in the collider's local space, already scaled; its pose relative to the object. Every
    /// collider that can give a primitive a new size also overrides <see cref="TryResize"/>, so a collider coming
    /// back into the world keeps its shapes.
    /// </summary>
    internal abstract RigidBodyShape MakePrimitive(int index, Vector3 scale, out Vector3 offset, out Quaternion rotation);

    /// <summary>
    /// Gives an existing primitive (unwrapped from any offset) the size it has at this scale, in place, and its
    /// pose as <see cref="MakePrimitive"/> would; false when it cannot, and the caller builds a new one.
    /// </summary>
    internal virtual bool TryResize(int index, RigidBodyShape shape, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    internal static bool SetBox(RigidBodyShape shape, Vector3 size)
    {
        if (shape is not BoxShape box) return false;
        var s = Abs(size);
        box.Size = new Jitter2.LinearMath.JVector(Positive(s.X), Positive(s.Y), Positive(s.Z));
        return true;
    }

    /// <summary>Movers stand upright and never join a rigid body.</summary>
    internal virtual bool FreeStanding => false;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);
}
