using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

/// <summary>Which sides of a character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides along solid colliders, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and follows the ground down steps
/// it was standing on. It applies no gravity of its own (use <see cref="SimpleMove"/> for that). It is a
/// collider too: triggers see it and rays hit it; dynamic bodies bump into it as into a wall.
/// </summary>
public sealed class CharacterMover : Collider
{
    float radius = 0.5f, height = 2f, stepOffset = 0.3f, slopeLimit = 45f;
    float fallSpeed;

    public float Radius { get => radius; set { radius = MathF.Max(0.01f, value); ShapeChanged(); } }

    /// <summary>Full height of the capsule, caps included.</summary>
    public float Height { get => height; set { height = MathF.Max(0.02f, value); ShapeChanged(); } }

    /// <summary>The highest ledge the mover walks up onto.</summary>
    public float StepOffset { get => stepOffset; set => stepOffset = MathF.Max(0f, value); }

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = Math.Clamp(value, 0f, 90f); }

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Displacement of the last move divided by the frame (or physics step) time.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    internal override bool FreeStanding => true;

    internal override RigidBodyShape MakePrimitive(int index, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        ScaledSize(scale, out float r, out float half);
        return new OwnedCapsule(this, r, MathF.Max(2f * half, 1e-3f));
    }

    internal override bool TryResize(int index, RigidBodyShape shape, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (shape is not CapsuleShape cap) return false;
        ScaledSize(scale, out float r, out float half);
        cap.Radius = r;
        cap.Length = MathF.Max(2f * half, 1e-3f);
        return true;
    }

    void ScaledSize(Vector3 scale, out float r, out float halfSegment)
    {
        var s = Vector3.Abs(scale);
        r = MathF.Max(radius * MathF.Max(s.X, s.Z), 1e-3f);
        float h = MathF.Max(height * s.Y, 2f * r);
        halfSegment = h * 0.5f - r;
    }

    /// <summary>Walk at a speed (metres per second, vertical part ignored) with gravity.</summary>
    public CollisionFlags SimpleMove(Vector3 speed)
    {
        float dt = Time.Delta;
        fallSpeed = IsGrounded ? -1f : fallSpeed + Physics.Gravity.Y * dt;
        return Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, fallSpeed * dt, 0f));
    }

    /// <summary>Move by a displacement, sliding along what is in the way.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = world;
        var t = Transform;
        if (w == null || !IsActiveAndEnabled || shapes.Count == 0)
        {
            t.Position += motion;
            Velocity = Time.Delta > 0f ? motion / Time.Delta : Vector3.Zero;
            return CollisionFlags.None;
        }
        var flags = w.MoveCharacter(this, motion, out var start, out var end, out bool grounded);
        var offset = t.TransformPoint(Center) - t.Position;
        t.Position = end - offset;
        _ = t.Position;
        syncedVersion = t.Version;
        IsGrounded = grounded;
        CollisionFlags = flags;
        Velocity = Time.Delta > 0f ? (end - start) / Time.Delta : Vector3.Zero;
        if (grounded) fallSpeed = 0f;
        return flags;
    }

    internal float CapsuleRadius => ((CapsuleShape)shapes[0]).Radius;
    internal float CapsuleHalfSegment => ((CapsuleShape)shapes[0]).Length * 0.5f;
}

internal sealed partial class PhysicsWorld
{
    // Room for a crowded street around a walker (kerbs, props, other walkers, cars), so a move grows nothing.
    readonly List<IDynamicTreeProxy> moverCandidates = new(256);
    const float Skin = 0.01f;

    enum MovePhase { Free, Horizontal, Down }

    /// <summary>
    /// Moves the capsule by pushing it out of whatever it overlaps after each short sub-move. Steps are
    /// climbed by retrying a blocked horizontal move from StepOffset higher and settling down again.
    /// </summary>
    internal CollisionFlags MoveCharacter(CharacterMover m, Vector3 motion, out Vector3 start, out Vector3 end, out bool grounded)
    {
        var jb = m.jbody!;
        var shape = (CapsuleShape)m.shapes[0];
        start = m.Transform.TransformPoint(m.Center);
        float r = shape.Radius, half = shape.Length * 0.5f;
        float cosSlope = MathF.Cos(m.SlopeLimit * MathF.PI / 180f) - 1e-4f;
        var horiz = new Vector3(motion.X, 0f, motion.Z);
        float vert = motion.Y;
        float across = horiz.Length() + r + 4f * Skin;
        float upDown = MathF.Abs(vert) + 2f * m.StepOffset + r + half + 4f * Skin;
        var reach = new Vector3(across, upDown, across);

        // PERF: one tree query per move; every sub-move tests only these candidates.
        moverCandidates.Clear();
        var box = new JBoundingBox(start - reach, start + reach);
        world.DynamicTree.Query(moverCandidates, box);
        for (int i = moverCandidates.Count - 1; i >= 0; i--)
            if (!SolidFor(m, moverCandidates[i])) moverCandidates.RemoveAt(i);

        var flags = CollisionFlags.None;
        bool onGround = false;
        var pos = start;

        if (vert > 0f) MoveBy(shape, ref pos, new Vector3(0f, vert, 0f), r, half, cosSlope, MovePhase.Free, ref flags, ref onGround);

        float lift = 0f;
        if (horiz.LengthSquared() > 1e-12f)
        {
            var before = pos;
            var tried = flags;
            MoveBy(shape, ref pos, horiz, r, half, cosSlope, MovePhase.Horizontal, ref tried, ref onGround);
            float want = horiz.Length();
            var dir = horiz / want;
            float progress = Vector3.Dot(pos - before, dir);
            if (progress < want * 0.95f && m.StepOffset > 0f && vert <= 0f)
            {
                var alt = before;
                var altFlags = flags;
                bool dummy = false;
                MoveBy(shape, ref alt, new Vector3(0f, m.StepOffset, 0f), r, half, cosSlope, MovePhase.Free, ref altFlags, ref dummy);
                float altLift = alt.Y - before.Y;
                MoveBy(shape, ref alt, horiz, r, half, cosSlope, MovePhase.Horizontal, ref altFlags, ref dummy);
                if (Vector3.Dot(alt - before, dir) > progress + 1e-3f)
                {
                    pos = alt;
                    lift = altLift;
                    tried = altFlags;
                }
            }
            flags = tried;
        }

        // Settle: back down by the lift and any fall, plus a snap onto ground a step below if we stood on some.
        float fall = vert < 0f ? -vert : 0f;
        float snap = m.IsGrounded && vert <= 0f ? m.StepOffset : 0f;
        var preDrop = pos;
        onGround = false;
        MoveBy(shape, ref pos, new Vector3(0f, -(lift + fall + snap + Skin), 0f), r, half, cosSlope, MovePhase.Down, ref flags, ref onGround);
        if (!onGround)
        {
            pos.Y = preDrop.Y - lift - fall;
            flags &= ~CollisionFlags.Below;
        }
        moverCandidates.Clear();
        end = pos;
        jb.Position = pos;
        grounded = onGround;
        return flags;
    }

    bool SolidFor(CharacterMover m, IDynamicTreeProxy p)
    {
        var c = ColliderShapes.Of(p);
        if (c == null) return false;
        if (c == m || c.IsTrigger || c.world != this) return false;
        if (!Physics.LayersCollide(m.Owner.Layer, c.Owner.Layer)) return false;
        var o = c.AttachedObject;
        return o != m.Owner && !o.Transform.IsChildOf(m.Transform) && !c.Transform.IsChildOf(m.Transform);
    }

    void MoveBy(CapsuleShape shape, ref Vector3 pos, Vector3 delta, float r, float half, float cosSlope, MovePhase phase,
        ref CollisionFlags flags, ref bool onGround)
    {
        float len = delta.Length();
        int n = Math.Max(1, (int)MathF.Ceiling(len / (r * 0.5f)));
        var step = delta / n;
        for (int i = 0; i < n; i++)
        {
            pos += step;
            Resolve(shape, ref pos, r, half, cosSlope, phase, ref flags, ref onGround);
        }
    }

    void Resolve(CapsuleShape shape, ref Vector3 pos, float r, float half, float cosSlope, MovePhase phase,
        ref CollisionFlags flags, ref bool onGround)
    {
        JQuaternion upright = JQuaternion.Identity;
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            var ext = new Vector3(r, half + r, r);
            var min = pos - ext;
            var max = pos + ext;
            for (int k = 0; k < moverCandidates.Count; k++)
            {
                var s = (RigidBodyShape)moverCandidates[k];
                var wb = s.WorldBoundingBox;
                if (wb.Max.X < min.X || wb.Min.X > max.X || wb.Max.Y < min.Y || wb.Min.Y > max.Y || wb.Max.Z < min.Z || wb.Min.Z > max.Z) continue;
                var ob = s.RigidBody;
                Vector3 n;
                float depth;
                bool onTop = false;
                if (!UprightBoxContact(s, ob, pos, r, half, out n, out depth, out onTop))
                {
                    JQuaternion ro = ob.Orientation;
                    JVector po = ob.Position, pa = pos;
                    NarrowPhase.Collision(shape, s, upright, ro, pa, po, out _, out JVector pb, out JVector jn, out depth);
                    n = jn;
                    if (phase == MovePhase.Down && depth > 1e-4f && -n.Y > 0.1f && -n.Y < cosSlope)
                        onTop = RimOfWalkable(s, ro, po, pb, n, cosSlope);
                }
                if (!(depth > 1e-4f)) continue;
                // n runs from the capsule into the obstacle; the surface faces -n.
                float up = -n.Y;
                Vector3 push;
                if (phase == MovePhase.Down && up > 0.1f && (onTop || up >= cosSlope))
                {
                    // Settling onto ground or a step's edge: straight up, so the mover neither slides off nor sinks.
                    push = new Vector3(0f, depth / up, 0f);
                    onGround = true;
                    flags |= CollisionFlags.Below;
                }
                else if (up >= cosSlope)
                {
                    push = -n * depth;
                }
                else if (up < -0.3f)
                {
                    push = -n * depth;
                    flags |= CollisionFlags.Above;
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                    var h = new Vector3(-n.X, 0f, -n.Z);
                    float hl = h.Length();
                    push = hl > 1e-4f ? h / hl * (depth / MathF.Max(hl, 0.3f)) : -n * depth;
                }
                pos += push;
                pushed = true;
            }
            if (!pushed) break;
        }
    }

    /// <summary>
    /// A leaning contact is the rim of something to stand on when the surface just beyond it, seen from
    /// above, is walkable (a step's edge), and not when it is the steep face itself.
    /// </summary>
    static bool RimOfWalkable(RigidBodyShape s, JQuaternion ro, JVector po, JVector contact, Vector3 n, float cosSlope)
    {
        var h = new Vector3(n.X, 0f, n.Z);
        float hl = h.Length();
        if (hl < 1e-5f) return false;
        JVector origin = (Vector3)contact + h / hl * 0.02f + new Vector3(0f, 0.1f, 0f);
        JVector down = -JVector.UnitY;
        if (!NarrowPhase.RayCast(s, ro, po, origin, down, out float lambda, out JVector normal)) return false;
        return lambda < 0.25f && normal.Y >= cosSlope;
    }

    /// <summary>
    /// PERF: exact upright-capsule against box contact for boxes turned only about the vertical (nearly
    /// all city geometry), far cheaper than the general test. False when the shape is not such a box.
    /// </summary>
    static bool UprightBoxContact(RigidBodyShape s, Jitter2.Dynamics.RigidBody body, Vector3 p, float r, float half,
        out Vector3 normal, out float depth, out bool onTop)
    {
        normal = default;
        depth = 0f;
        onTop = false;
        Quaternion q = body.Orientation;
        if (MathF.Abs(q.X) > 1e-5f || MathF.Abs(q.Z) > 1e-5f) return false;
        Vector3 c = body.Position;
        Vector3 e;
        if (s is OwnedBox box)
        {
            e = (Vector3)box.Size * 0.5f;
        }
        else if (s is OwnedTransformed { IsYawBox: true } t)
        {
            c += Vector3.Transform(t.Offset, q);
            q *= t.Rotation;
            e = (Vector3)((BoxShape)t.OriginalShape).Size * 0.5f;
        }
        else return false;
        var inv = Quaternion.Conjugate(q);
        var l = Vector3.Transform(p - c, inv);
        float hx = MathF.Max(MathF.Abs(l.X) - e.X, 0f);
        float hz = MathF.Max(MathF.Abs(l.Z) - e.Z, 0f);
        float above = (l.Y - half) - e.Y;
        float below = -e.Y - (l.Y + half);
        float dy = MathF.Max(MathF.Max(above, below), 0f);
        Vector3 local;
        if (hx > 0f || hz > 0f || dy > 0f)
        {
            float d2 = hx * hx + hz * hz + dy * dy;
            if (d2 >= r * r) return true;
            float d = MathF.Sqrt(d2);
            // Touching the flat top or its rim: something to stand on, however the rim leans.
            onTop = above > 0f;
            local = new Vector3(-MathF.Sign(l.X) * hx, above > 0f ? -dy : below > 0f ? dy : 0f, -MathF.Sign(l.Z) * hz) / d;
            depth = r - d;
        }
        else
        {
            // The axis is inside the box: leave by the shortest way.
            float px = e.X - MathF.Abs(l.X) + r, pz = e.Z - MathF.Abs(l.Z) + r;
            float up = e.Y - (l.Y - half) + r, down = (l.Y + half) + e.Y + r;
            depth = px;
            local = new Vector3(-(l.X >= 0f ? 1f : -1f), 0f, 0f);
            if (pz < depth) { depth = pz; local = new Vector3(0f, 0f, -(l.Z >= 0f ? 1f : -1f)); }
            if (up < depth) { depth = up; local = new Vector3(0f, -1f, 0f); }
            if (down < depth) { depth = down; local = new Vector3(0f, 1f, 0f); }
        }
        normal = Vector3.Transform(local, q);
        return true;
    }
}
