using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blocktown.Platform;

/// <summary>Told when a transform may have moved in the world (see <see cref="Transform.watcher"/>).</summary>
internal interface ITransformWatcher
{
    void Moved(Transform t);
}

/// <summary>
/// The physics state of one scene: a Jitter2 world, the colliders and bodies in it, the trigger pairs and
/// the queued contact messages. Everything runs on the main thread.
/// </summary>
internal sealed partial class PhysicsWorld : ITransformWatcher
{
    /// <summary>The world of the loaded scene, made on first use.</summary>
    public static PhysicsWorld Current => Scenes.Current.Feature<PhysicsWorld>();

    internal readonly World world;
    internal readonly List<Collider> colliders = new();
    internal readonly List<Collider> triggers = new();
    /// <summary>Character movers, which move their own Jitter2 body as they go.</summary>
    readonly List<Collider> movers = new();
    internal readonly List<RigidBody> bodies = new();
    internal readonly List<Wheel> wheels = new();
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly List<Collider> scratchColliders = new();
    /// <summary>The throwaway boxes <see cref="MakeShapeRoom"/> puts on a parked body for a moment.</summary>
    readonly List<BoxShape> roomShapes = new();
    readonly Action<Arbiter> beginCollide;
    int nextId = 1;
    int wheelSweeps;
    float dampingStep = Time.FixedStep;

    /// <summary>Longest single Jitter2 step; a longer Simulate call is split.</summary>
    const float MaxStep = 1f / 50f + 1e-5f;

    /// <summary>A kinematic body moved farther than this in one step jumps instead of sweeping through.</summary>
    const float TeleportDistance = 5f;

    public PhysicsWorld()
    {
        PhysicsModule.Ensure();
        world = new World();
        world.Gravity = Physics.Gravity;
        world.AllowDeactivation = true;
        world.BroadPhaseFilter = new ContactFilter();
        // PERF: trigger shapes never make solver pairs, so the tree does not track their overlaps; a big
        // volume that follows the player would otherwise add and drop hundreds of pairs every step.
        world.DynamicTree.Filter = TreeFilter;
        beginCollide = OnBeginCollide;
        InitQueries();
    }

    /// <summary>
    /// Grows Jitter2's own pools ahead on a world that is still empty: its contacts, its islands and the table
    /// of touching pairs start empty and otherwise grow in play, each time a fight or a crash touches more
    /// at once than before (Jitter2 has no way to size them). A throwaway cluster of touching boxes in
    /// <paramref name="groups"/> apart, far below everything, is stepped once and removed; what it used is
    /// kept for play. False, doing nothing, once anything is in the world (it would be stepped too).
    /// </summary>
    internal bool GrowPoolsAhead(int groups, int perGroup)
    {
        if (colliders.Count > 0 || bodies.Count > 0) return false;
        var made = new List<JBody>(groups * perGroup);
        for (int g = 0; g < groups; g++)
            for (int k = 0; k < perGroup; k++)
            {
                var jb = world.CreateRigidBody();
                jb.AddShape(new BoxShape(1f));
                // Within a group every box overlaps every other; groups stand apart, an island each.
                jb.Position = new JVector(g * 10f, -10_000f + k * (0.8f / perGroup), 0f);
                made.Add(jb);
            }
        world.Step(Time.FixedStep, false);
        for (int i = 0; i < made.Count; i++) world.Remove(made[i]);
        return true;
    }

    /// <summary>Jitter2 bodies and primitive shapes made so far, in every world (the allocation bench reads them).</summary>
    internal static int BodiesMade, ShapesMade;

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    // ---- colliders ------------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.id = nextId++;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        Watch(c.Transform);
        if (c.IsTrigger) AddTrigger(c);
        if (c.FreeStanding) movers.Add(c);
        Bind(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        DropPairs(c);
        Unbind(c);
        int i = c.listIndex;
        var last = colliders[^1];
        colliders[i] = last;
        last.listIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.listIndex = -1;
        if (c.triggerIndex >= 0) RemoveTrigger(c);
        if (c.FreeStanding) movers.Remove(c);
        ForgetVolume(c);
        c.world = null;
        Unwatch(c.Transform);
    }

    void AddTrigger(Collider c)
    {
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    void RemoveTrigger(Collider c)
    {
        int i = c.triggerIndex;
        var last = triggers[^1];
        triggers[i] = last;
        last.triggerIndex = i;
        triggers.RemoveAt(triggers.Count - 1);
        c.triggerIndex = -1;
    }

    public void ColliderChanged(Collider c, bool triggerChanged)
    {
        if (c.world != this) return;
        if (triggerChanged)
        {
            if (c.IsTrigger && c.triggerIndex < 0) AddTrigger(c);
            else if (!c.IsTrigger && c.triggerIndex >= 0) RemoveTrigger(c);
        }
        else if (c.jbody != null && c.shapes.Count > 0 && ResizeInPlace(c, c.syncedScale)) return;
        Unbind(c);
        Bind(c);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor.</summary>
    RigidBody? FindBody(Collider c)
    {
        if (c.FreeStanding) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.world == this) return rb;
        }
        return null;
    }

    void Bind(Collider c)
    {
        var b = FindBody(c);
        if (b != null) AttachToBody(c, b);
        else MakeStatic(c);
    }

    void MakeStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        Vector3 pos;
        Quaternion rot;
        if (c.FreeStanding) { pos = t.TransformPoint(c.Center); rot = Quaternion.Identity; }
        else { pos = t.Position; rot = t.Rotation; }
        // PERF: a collider coming back (a pooled tree handed out again) takes up its parked body.
        var jb = TakeParked(ref c.parkedBody);
        if (jb == null)
        {
            jb = world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            if (!c.IsTrigger) JitterRoom.Give(jb, moving: false);
            BodiesMade++;
        }
        jb.Position = pos;
        jb.Orientation = rot;
        jb.Tag = c;
        c.body = null;
        c.jbody = jb;
        c.ownsBody = true;
        c.relPosition = Vector3.Zero;
        c.relRotation = Quaternion.Identity;
        AddShapes(c, jb, Vector3.Zero, scale);
        c.syncedScale = scale;
        c.syncedVersion = t.Version;
        MarkMoved(c);
    }

    void AttachToBody(Collider c, RigidBody b)
    {
        var bt = b.Transform;
        var ct = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        c.relPosition = Vector3.Transform(ct.Position - bt.Position, inv);
        c.relRotation = Quaternion.Normalize(inv * ct.Rotation);
        var scale = ct.LossyScale;
        c.body = b;
        c.jbody = b.jbody;
        c.ownsBody = false;
        b.colliders.Add(c);
        AddShapes(c, b.jbody!, b.CenterOfMass, scale);
        UpdateMass(b);
        c.syncedScale = scale;
        c.syncedVersion = ct.Version;
        MarkMoved(c);
    }

    /// <summary>
    /// Gives the collider's shapes their size at a new scale without making new ones (a pulsing marker
    /// rescales every frame); false when a shape cannot be resized, and the caller rebuilds.
    /// </summary>
    bool ResizeInPlace(Collider c, Vector3 scale, bool refresh = true)
    {
        int n = c.PrimitiveCount;
        if (n != c.shapes.Count) return false;
        var com = c.body != null ? c.body.CenterOfMass : Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var s = c.shapes[i];
            var wrapped = s as OwnedTransformed;
            if (!c.TryResize(i, wrapped != null ? wrapped.OriginalShape : s, scale, out var offset, out var rot)) return false;
            var r = Quaternion.Normalize(c.relRotation * rot);
            var tr = c.relPosition + Vector3.Transform(offset, c.relRotation) - com;
            bool identity = tr.LengthSquared() < 1e-12f && MathF.Abs(r.W) > 0.999999f;
            if (wrapped == null)
            {
                if (!identity) return false;
                continue;
            }
            wrapped.Place(tr, r);
        }
        c.syncedScale = scale;
        // Setting the pose refreshes the shapes' world boxes and their place in the tree.
        var jb = c.jbody!;
        if (refresh) jb.Position = jb.Position;
        if (c.body != null) UpdateMass(c.body);
        MarkMoved(c);
        return true;
    }

    /// <summary>
    /// Gives the collider its shapes on a body: the parked ones, resized and placed again, where it has them
    /// (PERF: a pooled tree handed out again makes no new shapes), new ones for the rest.
    /// </summary>
    void AddShapes(Collider c, JBody jb, Vector3 com, Vector3 scale)
    {
        int n = c.PrimitiveCount;
        var parked = c.parkedShapes;
        for (int i = 0; i < n; i++)
        {
            RigidBodyShape? s = null;
            // A shape still on a body (its world was dropped before it could be taken out) is not used again.
            var old = i < parked.Count && parked[i].RigidBody == null ? parked[i] : null;
            var wrapped = old as OwnedTransformed;
            var inner = wrapped != null ? wrapped.OriginalShape : old;
            Vector3 offset;
            Quaternion rot;
            if (inner == null || !c.TryResize(i, inner, scale, out offset, out rot))
            {
                inner = c.MakePrimitive(i, scale, out offset, out rot);
                wrapped = null;
                ShapesMade++;
            }
            var r = Quaternion.Normalize(c.relRotation * rot);
            var tr = c.relPosition + Vector3.Transform(offset, c.relRotation) - com;
            bool identity = tr.LengthSquared() < 1e-12f && MathF.Abs(r.W) > 0.999999f;
            if (wrapped != null)
            {
                wrapped.Place(tr, r);
                s = wrapped;
            }
            else s = identity ? inner : new OwnedTransformed(c, inner, tr, r);
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(s);
            c.shapeVersion++;
            byShape[s.ShapeId] = c;
        }
        parked.Clear();
    }

    /// <summary>Take the collider's shapes out of its Jitter2 body (and drop the body if it was the collider's own).</summary>
    void Unbind(Collider c)
    {
        var jb = c.jbody;
        for (int i = 0; i < c.shapes.Count; i++) byShape.Remove(c.shapes[i].ShapeId);
        if (jb != null && jb.IsValid)
        {
            // Taking a shape out drops its contacts and its place in the tree; the shapes and the collider's
            // own body are kept for its return.
            for (int i = 0; i < c.shapes.Count; i++) jb.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            if (c.ownsBody) Park(ref c.parkedBody, jb);
        }
        UnindexTrigger(c);
        // A collider unbound twice (its body left first) keeps the shapes it parked the first time.
        if (c.shapes.Count > 0)
        {
            c.parkedShapes.Clear();
            c.parkedShapes.AddRange(c.shapes);
            c.shapes.Clear();
        }
        c.shapeVersion++;
        var b = c.body;
        c.body = null;
        c.jbody = null;
        c.ownsBody = false;
        if (b != null)
        {
            b.colliders.Remove(c);
            if (b.jbody != null) UpdateMass(b);
        }
        c.syncedVersion = int.MinValue;
    }

    // ---- bodies ---------------------------------------------------------------------------------

    public void AddBody(RigidBody b)
    {
        if (b.world != null) return;
        b.world = this;
        b.listIndex = bodies.Count;
        bodies.Add(b);
        Watch(b.Transform);
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // PERF: a body coming back takes up its parked Jitter2 body; parked, it was static, and becoming
        // dynamic or kinematic again wakes it with a fresh sleep clock.
        var jb = TakeParked(ref b.parkedBody);
        bool reused = jb != null;
        if (jb == null)
        {
            jb = world.CreateRigidBody();
            JitterRoom.Give(jb, moving: true);
            BodiesMade++;
        }
        jb.Tag = b;
        jb.Position = pos + Vector3.Transform(b.CenterOfMass, rot);
        jb.Orientation = rot;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UseGravity;
        jb.Friction = b.Friction;
        jb.Restitution = b.Bounciness;
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (!reused) jb.BeginCollide += beginCollide;
        b.jbody = jb;
        b.hasTarget = false;
        UpdateMass(b);
        UpdateDamping(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = b.StoredVelocity + b.pendingVelocityChange;
            jb.AngularVelocity = b.StoredAngularVelocity + b.pendingAngularVelocityChange;
        }
        b.pendingVelocityChange = b.pendingAngularVelocityChange = Vector3.Zero;

        // Colliders already in the world under this body now move with it.
        scratchColliders.Clear();
        b.Owner.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.world != this || c.body == b || FindBody(c) != b) continue;
            Unbind(c);
            AttachToBody(c, b);
        }
        scratchColliders.Clear();
        b.writtenPosition = pos;
        b.writtenRotation = rot;
        b.syncedVersion = t.Version;
    }

    public void RemoveBody(RigidBody b)
    {
        if (b.world != this) return;
        var jb = b.jbody!;
        b.Store(jb.Velocity, jb.AngularVelocity);
        scratchColliders.Clear();
        scratchColliders.AddRange(b.colliders);
        for (int i = 0; i < scratchColliders.Count; i++) Unbind(scratchColliders[i]);
        if (jb.IsValid) Park(ref b.parkedBody, jb);
        b.jbody = null;
        int idx = b.listIndex;
        var last = bodies[^1];
        bodies[idx] = last;
        last.listIndex = idx;
        bodies.RemoveAt(bodies.Count - 1);
        b.listIndex = -1;
        b.world = null;
        Unwatch(b.Transform);
        // Colliders that stay (the body alone was disabled) become static or join an outer body.
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.world == this && c.Owner.IsAlive && c.Owner.ActiveInHierarchy && c.jbody == null) Bind(c);
        }
        scratchColliders.Clear();
    }

    /// <summary>
    /// Keeps a body that has no shapes left for its owner's return: static, so it is asleep, out of the
    /// step and free of contacts, forces and speeds.
    /// </summary>
    void Park(ref JBody? slot, JBody jb)
    {
        if (slot != null && slot != jb && slot.IsValid) slot.World.Remove(slot);
        // Becoming static clears its forces, speeds and connections and sends it to sleep.
        jb.MotionType = MotionType.Static;
        slot = jb;
    }

    /// <summary>The parked body if it is still one of this world's (else it is dropped), or null.</summary>
    JBody? TakeParked(ref JBody? slot)
    {
        var jb = slot;
        slot = null;
        if (jb == null || !jb.IsValid) return null;
        if (jb.World == world) return jb;
        jb.World.Remove(jb);
        return null;
    }

    /// <summary>
    /// Makes and parks the shapes of a collider that is not in the world yet (a pooled tree being reserved),
    /// placed on the body it will join as <see cref="AttachToBody"/> places them, and its own static body
    /// when it has none to join; its return then takes them up as any parked collider's.
    /// </summary>
    internal void Prepare(Collider c)
    {
        if (c.world != null || c.shapes.Count > 0 || c.parkedShapes.Count > 0) return;
        var t = c.Transform;
        RigidBody? b = null;
        for (var p = t; p != null && b == null && !c.FreeStanding; p = p.Parent)
        {
            var comps = p.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Enabled) { b = rb; break; }
        }
        var relPosition = Vector3.Zero;
        var relRotation = Quaternion.Identity;
        var com = Vector3.Zero;
        if (b != null)
        {
            var bt = b.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            relPosition = Vector3.Transform(t.Position - bt.Position, inv);
            relRotation = Quaternion.Normalize(inv * t.Rotation);
            com = b.CenterOfMass;
            // The body's list of its colliders takes this one at the first hand-out without growing.
            b.colliders.EnsureCapacity(++b.preparedColliders);
            b.preparedShapes += c.PrimitiveCount;
            MakeShapeRoom(b);
        }
        else if (c.parkedBody == null)
        {
            var jb = world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            if (!c.IsTrigger) JitterRoom.Give(jb, moving: false);
            c.parkedBody = jb;
            BodiesMade++;
        }
        var scale = t.LossyScale;
        int n = c.PrimitiveCount;
        for (int i = 0; i < n; i++)
        {
            var prim = c.MakePrimitive(i, scale, out var offset, out var rot);
            var r = Quaternion.Normalize(relRotation * rot);
            var tr = relPosition + Vector3.Transform(offset, relRotation) - com;
            bool identity = tr.LengthSquared() < 1e-12f && MathF.Abs(r.W) > 0.999999f;
            c.parkedShapes.Add(identity ? prim : new OwnedTransformed(c, prim, tr, r));
            ShapesMade++;
        }
        if (c.IsTrigger) PrepareTriggerEntries(c, n);
    }

    /// <summary>Makes and parks the Jitter2 body of a rigid body that is not in the world yet (see the collider's).</summary>
    internal void Prepare(RigidBody b)
    {
        if (b.world != null || b.parkedBody != null) return;
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.BeginCollide += beginCollide;
        JitterRoom.Give(jb, moving: true);
        b.parkedBody = jb;
        BodiesMade++;
        MakeShapeRoom(b);
    }

    /// <summary>
    /// Grows the parked Jitter2 body's own list of shapes to hold every shape prepared to join it: Jitter2
    /// starts it at one and has no way to size it, so a car's second box would grow it at its first
    /// hand-out in play. Throwaway boxes are put on the empty parked body and taken off again at once
    /// (no step between, so they touch nothing); the list keeps its room.
    /// </summary>
    void MakeShapeRoom(RigidBody b)
    {
        var jb = b.parkedBody;
        if (jb == null || !jb.IsValid || jb.World != world || b.preparedShapes <= b.shapeRoom) return;
        if (jb.Shapes.Count > 0) return;
        int n = b.preparedShapes;
        while (roomShapes.Count < n) roomShapes.Add(new BoxShape(1f));
        for (int i = 0; i < n; i++) jb.AddShape(roomShapes[i], MassInertiaUpdateMode.Preserve);
        for (int i = n - 1; i >= 0; i--) jb.RemoveShape(roomShapes[i], MassInertiaUpdateMode.Preserve);
        b.shapeRoom = n;
    }

    /// <summary>A collider destroyed for good lets its parked body and shapes go.</summary>
    internal static void ReleaseParked(Collider c)
    {
        var jb = c.parkedBody;
        c.parkedBody = null;
        if (jb != null && jb.IsValid) jb.World.Remove(jb);
        c.parkedShapes.Clear();
    }

    internal static void ReleaseParked(RigidBody b)
    {
        var jb = b.parkedBody;
        b.parkedBody = null;
        if (jb != null && jb.IsValid) jb.World.Remove(jb);
    }

    public void MotionChanged(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        b.hasTarget = false;
        if (b.IsKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            UpdateMass(b);
            jb.SetActivationState(true);
        }
    }

    /// <summary>Mass and inertia from the solid shapes only (trigger volumes weigh nothing), scaled to the body's mass.</summary>
    public void UpdateMass(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        var sum = JSymmetricMatrix.Zero;
        float m = 0f;
        for (int i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            if (c.IsTrigger) continue;
            for (int k = 0; k < c.shapes.Count; k++)
            {
                c.shapes[k].CalculateMassInertia(out var inertia, out _, out float sm);
                sum += inertia;
                m += sm;
            }
        }
        if (m <= 1e-9f) jb.SetMassInertia(b.Mass);
        else jb.SetMassInertia(sum * (b.Mass / m), b.Mass, false);
    }

    public void UpdateDamping(RigidBody b)
    {
        if (b.jbody == null) return;
        float h = dampingStep;
        float lin = b.Drag * h / (1f + b.Drag * h);
        float ang = b.AngularDrag * h / (1f + b.AngularDrag * h);
        b.jbody.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    public void RebuildBody(RigidBody b)
    {
        if (b.world != this) return;
        scratchColliders.Clear();
        scratchColliders.AddRange(b.colliders);
        for (int i = 0; i < scratchColliders.Count; i++) Unbind(scratchColliders[i]);
        TeleportToTransform(b);
        for (int i = 0; i < scratchColliders.Count; i++) AttachToBody(scratchColliders[i], b);
        scratchColliders.Clear();
    }

    public void TeleportToTransform(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        jb.Position = pos + Vector3.Transform(b.CenterOfMass, rot);
        jb.Orientation = rot;
        b.writtenPosition = pos;
        b.writtenRotation = rot;
        b.syncedVersion = t.Version;
        // The trigger search skips bodies that sleep; a teleported one moved all the same.
        for (int i = 0; i < b.colliders.Count; i++) MarkMoved(b.colliders[i]);
    }

    public void ApplyAngularImpulse(RigidBody b, Vector3 angularImpulse)
    {
        var jb = b.jbody!;
        JVector l = angularImpulse;
        var inv = jb.Data.InverseInertiaWorld;
        jb.AngularVelocity += JVector.Transform(l, inv);
    }

    // ---- stepping -------------------------------------------------------------------------------

    // ---- transform changes ----------------------------------------------------------------------

    /// <summary>Transforms of colliders and bodies that changed since the last sync (each listed once).</summary>
    readonly List<Transform> movedTransforms = new();
    readonly List<Transform> syncing = new();
    /// <summary>Counts syncs across all worlds, so a transform handed from one world to the next is never taken as listed.</summary>
    static int watchEpoch = 1;
    int watchStamp = watchEpoch;

    void ITransformWatcher.Moved(Transform t)
    {
        if (t.watchStamp == watchStamp) return;
        t.watchStamp = watchStamp;
        movedTransforms.Add(t);
    }

    void Watch(Transform t)
    {
        if (t.watcher == this) return;
        t.watcher = this;
        t.watchStamp = 0;
    }

    /// <summary>Stops watching a transform when nothing of this world is left on its object.</summary>
    void Unwatch(Transform t)
    {
        if (t.watcher != this) return;
        var comps = t.Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.world == this) return;
            if (comps[i] is RigidBody b && b.world == this) return;
        }
        t.watcher = null;
    }

    /// <summary>Copy every transform change since the last step into the physics world.</summary>
    public void SyncTransforms()
    {
        // PERF: only the transforms that told us they changed are looked at, not every collider's.
        syncing.Clear();
        syncing.AddRange(movedTransforms);
        movedTransforms.Clear();
        watchStamp = ++watchEpoch;
        for (int i = 0; i < syncing.Count; i++)
        {
            var t = syncing[i];
            var comps = t.Owner.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider c || c.world != this) continue;
                if (t.Version == c.syncedVersion) continue;
                if (c.ownsBody) SyncStatic(c, t);
                else SyncAttached(c, t);
            }
        }
        for (int i = 0; i < syncing.Count; i++)
        {
            var t = syncing[i];
            var comps = t.Owner.Components;
            RigidBody? b = null;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is RigidBody rb && rb.world == this) { b = rb; break; }
            if (b == null || t.Version == b.syncedVersion) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            if (b.IsKinematic)
            {
                b.targetPosition = pos;
                b.targetRotation = rot;
                b.hasTarget = true;
                b.syncedVersion = t.Version;
            }
            else TeleportToTransform(b);
        }
    }

    void SyncStatic(Collider c, Transform t)
    {
        if (!c.FreeStanding && FindBody(c) != null) { Unbind(c); Bind(c); return; }
        var scale = t.LossyScale;
        bool resized = false;
        if (scale != c.syncedScale)
        {
            if (!ResizeInPlace(c, scale, refresh: false)) { Unbind(c); Bind(c); return; }
            resized = true;
        }
        MarkMoved(c);
        var jb = c.jbody!;
        if (c.FreeStanding) SetPose(jb, t.TransformPoint(c.Center), jb.Orientation, resized);
        else if (c.IsTrigger) PlaceTrigger(c, jb, t.Position, t.Rotation, resized);
        else SetPose(jb, t.Position, t.Rotation, resized);
        c.syncedVersion = t.Version;
    }

    /// <summary>
    /// Places a static trigger's own body without Jitter2's pose setters. PERF: each of those takes the
    /// shapes out of the tree and puts them back, walking over everything they overlap, which for a big
    /// volume that follows the player was most of a step's sync. A trigger makes no contacts and wakes
    /// nothing, so its pose is written straight into the body and its world boxes refreshed; the tree
    /// is touched only when a box leaves its place there, which is then kept a margin larger.
    /// </summary>
    void PlaceTrigger(Collider c, JBody jb, Vector3 position, Quaternion rotation, bool refresh)
    {
        if ((Quaternion)jb.Orientation == rotation && (Vector3)jb.Position == position && !refresh) return;
        ref var d = ref jb.Data;
        d.Orientation = rotation;
        d.Position = position;
        var tree = world.DynamicTree;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            s.UpdateWorldBoundingBox();
            var box = s.WorldBoundingBox;
            int ptr = ((IDynamicTreeProxy)s).NodePtr;
            if (tree.Nodes[ptr].ExpandedBox.Contains(box)) continue;
            tree.Update(s);
            var size = (Vector3)box.Max - (Vector3)box.Min;
            JVector margin = new Vector3(MathF.Max(0.5f, 0.1f * MathF.Max(size.X, MathF.Max(size.Y, size.Z))));
            var nodes = tree.Nodes;
            ptr = ((IDynamicTreeProxy)s).NodePtr;
            ref var leaf = ref Unsafe.AsRef(in nodes[ptr]);
            leaf.ExpandedBox = new TreeBox(box.Min - margin, box.Max + margin);
            for (int p = leaf.Parent; p >= 0; p = nodes[p].Parent)
            {
                ref var n = ref Unsafe.AsRef(in nodes[p]);
                TreeBox.CreateMerged(nodes[n.Left].ExpandedBox, nodes[n.Right].ExpandedBox, out n.ExpandedBox);
            }
        }
    }

    /// <summary>
    /// Places a body with one update of its world boxes and its place in the tree (each of Jitter2's
    /// position and orientation setters makes its own, and a big volume's costs a walk over everything it
    /// overlaps); a pose that did not change is left alone unless the shapes were resized.
    /// </summary>
    static void SetPose(JBody jb, Vector3 position, Quaternion rotation, bool refresh)
    {
        bool turned = (Quaternion)jb.Orientation != rotation;
        if (!turned && (Vector3)jb.Position == position && !refresh) return;
        // PERF: the orientation goes straight into the body's data; the position setter then refreshes once.
        if (turned) jb.Data.Orientation = rotation;
        jb.Position = position;
    }

    void SyncAttached(Collider c, Transform t)
    {
        var b = c.body!;
        if (c.Owner == b.Owner) { c.syncedVersion = t.Version; return; }
        if (FindBody(c) != b) { Unbind(c); Bind(c); return; }
        var bt = b.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var rp = Vector3.Transform(t.Position - bt.Position, inv);
        var rr = Quaternion.Normalize(inv * t.Rotation);
        var scale = t.LossyScale;
        if ((rp - c.relPosition).LengthSquared() > 1e-8f || MathF.Abs(Quaternion.Dot(rr, c.relRotation)) < 0.999999f
            || (scale != c.syncedScale && !ResizeInPlace(c, scale)))
        {
            Unbind(c);
            Bind(c);
            return;
        }
        c.syncedVersion = t.Version;
    }

    /// <summary>Advance the simulation by dt (split into steps of at most 1/50 s), then report triggers and contacts.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        long syncStart = Stopwatch.GetTimestamp();
        long pr = AllocationProbe.Begin();
        SyncTransforms();
        AllocationProbe.End(pr, "sync", typeof(PhysicsWorld));
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxStep));
        float h = dt / n;
        if (MathF.Abs(h - dampingStep) > 1e-6f)
        {
            dampingStep = h;
            for (int i = 0; i < bodies.Count; i++) UpdateDamping(bodies[i]);
        }
        long t0 = Stopwatch.GetTimestamp();
        PrepareKinematic(dt);
        long wheelTicks = 0, solverTicks = 0;
        for (int s = 0; s < n; s++)
        {
            ApplyPendingForces(h);
            long a = Stopwatch.GetTimestamp();
            for (int i = 0; i < wheels.Count; i++) wheels[i].PhysicsUpdate(h);
            // Grip in two half sweeps, one each way round, so no wheel always reads the car first.
            if ((++wheelSweeps & 1) == 0) for (int i = 0; i < wheels.Count; i++) wheels[i].Grip(h, 1f);
            else for (int i = wheels.Count - 1; i >= 0; i--) wheels[i].Grip(h, 1f);
            for (int i = 0; i < wheels.Count; i++) wheels[i].Drive(h);
            long b = Stopwatch.GetTimestamp();
            pr = AllocationProbe.Begin();
            world.Step(h, Physics.MultiThreaded);
            AllocationProbe.End(pr, "Jitter2 step", typeof(PhysicsWorld));
            solverTicks += Stopwatch.GetTimestamp() - b;
            wheelTicks += b - a;
        }
        pr = AllocationProbe.Begin();
        FinishStep();
        AllocationProbe.End(pr, "finish", typeof(PhysicsWorld));
        long t1 = Stopwatch.GetTimestamp();
        pr = AllocationProbe.Begin();
        FindTriggerPairs();
        AllocationProbe.End(pr, "trigger search", typeof(PhysicsWorld));
        long t2 = Stopwatch.GetTimestamp();
        pr = AllocationProbe.Begin();
        DispatchTriggers();
        AllocationProbe.End(pr, "trigger messages", typeof(PhysicsWorld));
        pr = AllocationProbe.Begin();
        DispatchCollisions();
        AllocationProbe.End(pr, "contact messages", typeof(PhysicsWorld));
        if (reserveForPlay) ReserveForPlayNow();
        long t3 = Stopwatch.GetTimestamp();
        LastTimings = new PhysicsTimings(
            Ms(t0 - syncStart), Ms(wheelTicks), Ms(solverTicks), Ms(t1 - t0 - wheelTicks - solverTicks), Ms(t2 - t1), Ms(t3 - t2));
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public PhysicsTimings LastTimings { get; private set; }

    void PrepareKinematic(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsKinematic) continue;
            var jb = b.jbody!;
            if (!b.hasTarget)
            {
                if (jb.Velocity != JVector.Zero) jb.Velocity = JVector.Zero;
                if (jb.AngularVelocity != JVector.Zero) jb.AngularVelocity = JVector.Zero;
                continue;
            }
            Vector3 from = jb.Position;
            Vector3 to = b.targetPosition + Vector3.Transform(b.CenterOfMass, b.targetRotation);
            var d = to - from;
            if (d.LengthSquared() > TeleportDistance * TeleportDistance)
            {
                jb.Position = to;
                jb.Orientation = b.targetRotation;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                b.hasTarget = false;
                continue;
            }
            jb.Velocity = d / dt;
            jb.AngularVelocity = AngularVelocityBetween(jb.Orientation, b.targetRotation, dt);
        }
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0f) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }

    void ApplyPendingForces(float h)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic) continue;
            var jb = b.jbody!;
            if (b.pendingForce != Vector3.Zero || b.pendingAcceleration != Vector3.Zero)
                jb.Velocity += (b.pendingForce / b.Mass + b.pendingAcceleration) * h;
            if (b.pendingTorque != Vector3.Zero)
            {
                JVector l = b.pendingTorque * h;
                var inv = jb.Data.InverseInertiaWorld;
                jb.AngularVelocity += JVector.Transform(l, inv);
            }
            if (b.pendingAngularAcceleration != Vector3.Zero) jb.AngularVelocity += b.pendingAngularAcceleration * h;
        }
    }

    void FinishStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.jbody!;
            b.pendingForce = b.pendingAcceleration = b.pendingTorque = b.pendingAngularAcceleration = Vector3.Zero;
            if (b.IsKinematic)
            {
                if (b.hasTarget)
                {
                    var to = b.targetPosition + Vector3.Transform(b.CenterOfMass, b.targetRotation);
                    if (((Vector3)jb.Position - to).LengthSquared() <= 1e-10f) to = jb.Position;
                    SetPose(jb, to, b.targetRotation, refresh: false);
                    b.hasTarget = false;
                }
                continue;
            }
            if (!jb.IsActive)
            {
                // PERF: asleep and written once since it fell asleep: nothing can have moved it (a teleport
                // writes its transform itself).
                if (b.restWritten) continue;
                b.restWritten = true;
                // Its last move, in the step it fell asleep in, is searched for triggers.
                for (int k = 0; k < b.colliders.Count; k++) MarkMoved(b.colliders[k]);
                // An island that fell asleep keeps the small speeds it had; asleep, it stands still.
                ref var d = ref jb.Data;
                if (d.Velocity != JVector.Zero || d.AngularVelocity != JVector.Zero) d.Velocity = d.AngularVelocity = JVector.Zero;
            }
            else b.restWritten = false;
            Quaternion rot = jb.Orientation;
            var pos = (Vector3)jb.Position - Vector3.Transform(b.CenterOfMass, rot);
            if (pos == b.writtenPosition && rot == b.writtenRotation) continue;
            var t = b.Transform;
            t.Position = pos;
            t.Rotation = rot;
            b.writtenPosition = pos;
            b.writtenRotation = rot;
            _ = t.Position; // refresh, so the stored version is that of a clean pose
            b.syncedVersion = t.Version;
        }
    }

    // ---- scene changes --------------------------------------------------------------------------

    /// <summary>Move everything still alive (objects kept across loads) into another world.</summary>
    public void MoveSurvivorsTo(PhysicsWorld next)
    {
        var bs = new List<RigidBody>(bodies);
        var cs = new List<Collider>(colliders);
        var ws = new List<Wheel>(wheels);
        foreach (var c in cs) RemoveCollider(c);
        foreach (var b in bs) RemoveBody(b);
        foreach (var w in ws) w.Detach();
        foreach (var b in bs) if (b.IsAlive && b.IsActiveAndEnabled) next.AddBody(b);
        foreach (var c in cs) if (c.IsAlive && c.IsActiveAndEnabled) next.AddCollider(c);
        foreach (var w in ws) if (w.IsAlive && w.IsActiveAndEnabled) w.Attach(next);
    }

    /// <summary>
    /// Which overlaps the tree keeps as solver pairs: never a trigger's, never two shapes of one body, never two
    /// static bodies (a collider's own static body stays static for its life; the movers' are moved by code).
    /// </summary>
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape ra || b is not RigidBodyShape rb) return true;
        var ja = ra.RigidBody;
        var jb = rb.RigidBody;
        if (ja == jb) return false;
        if (ja.MotionType == MotionType.Static && jb.MotionType == MotionType.Static) return false;
        var ca = ColliderShapes.Of(a);
        var cb = ColliderShapes.Of(b);
        return !(ca != null && ca.IsTrigger) && !(cb != null && cb.IsTrigger);
    }

    /// <summary>Solid contacts only between a dynamic body and something else, never with triggers, never between ignored layers.</summary>
    sealed class ContactFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = ColliderShapes.Of(a);
            var cb = ColliderShapes.Of(b);
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            var ja = ((RigidBodyShape)a).RigidBody;
            var jbb = ((RigidBodyShape)b).RigidBody;
            if (ja == jbb) return false;
            if (ja.MotionType != MotionType.Dynamic && jbb.MotionType != MotionType.Dynamic) return false;
            return Physics.LayersCollide(ca.Owner.Layer, cb.Owner.Layer);
        }
    }
}
