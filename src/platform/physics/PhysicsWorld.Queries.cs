/*
 * Answers raycasts, sphere sweeps and sphere overlaps against the colliders in the world's dynamic
 * tree. Each query first runs BeginQuery, which stores its filter in shared fields; Accept then
 * reads them, called back from the tree for casts and directly by OverlapSphere. InitQueries must
 * run before the first query, as it makes the cached delegates and the probe sphere. A collider
 * stamped with the current query number is refused, which is how RaycastAll and OverlapSphere
 * report a collider with several shapes once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

internal sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (queries are main-thread only and not re-entrant).
    int qMask;
    bool qTriggers;
    /// <summary>
    /// Raised for each query, so marks left on colliders by earlier queries lapse without being
    /// cleared.
    /// </summary>
    int qStamp;
    RigidBody? qIgnoreBody;
    Collider? qIgnoreCollider;
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayPost = null!;
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    DynamicTree.SweepCastFilterPost sweepPost = null!;
    SphereShape probe = null!;

    void InitQueries()
    {
        // Bound once here, because converting the method at each cast would allocate a new
        // delegate.
        rayPre = AcceptProxy;
        rayPost = static r => r.Normal.LengthSquared() > 0f;
        sweepPre = AcceptProxy;
        // Refuses a hit at distance zero, so a shape already touching the sphere at its start does
        // not end the sweep.
        sweepPost = static r => r.Lambda > 0f;
        probe = new SphereShape(1f);
    }

    bool AcceptProxy(IDynamicTreeProxy p) => ColliderShapes.Of(p) is { } c && Accept(c);

    /// <summary>
    /// The layer is wrapped to 0..31 to choose its mask bit: mask 8 lets layer 3 through and stops
    /// layer 4. The null check on qIgnoreBody matters, since otherwise a query ignoring no body
    /// would refuse colliders whose body is null.
    /// </summary>
    bool Accept(Collider c) =>
        c.queryStamp != qStamp
        && ((qMask >> (c.Owner.Layer & 31)) & 1) != 0
        && (qTriggers || !c.IsTrigger)
        && c != qIgnoreCollider
        && (qIgnoreBody == null || c.body != qIgnoreBody);

    void BeginQuery(int mask, TriggerInteraction q, RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        qMask = mask;
        qTriggers = q == TriggerInteraction.Collide || (q == TriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);
        qStamp++;
        qIgnoreBody = ignoreBody;
        qIgnoreCollider = ignoreCollider;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int mask, TriggerInteraction q,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        BeginQuery(mask, q, ignoreBody, ignoreCollider);
        return RaycastCurrent(origin, direction, maxDistance, out hit);
    }

    /// <summary>
    /// Uses the filter already set and leaves the stamp alone, so RaycastAll can repeat it within
    /// one query.
    /// </summary>
    bool RaycastCurrent(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparison also turns away a NaN distance; a near-zero direction must stop
        // here, before the division.
        if (len < 1e-12f || !(maxDistance > 0f) || float.IsNaN(len)) return false;
        // With unit length, lambda is a world distance: direction (0,0,5) and lambda 3 give a
        // point 3 units away, not 15.
        JVector d = direction / len;
        JVector o = origin;
        var tree = world.DynamicTree;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(o, d, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not IColliderShape cs) return false;
        hit.Collider = cs.Collider;
        hit.Distance = lambda;
        hit.Point = origin + (Vector3)d * lambda;
        hit.Normal = normal;
        return true;
    }

    /// <summary>Every collider the ray passes into, nearest first, one hit per collider.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> into, float maxDistance, int mask, TriggerInteraction q)
    {
        // Hits are appended to the caller's list, which is not cleared; the return value counts
        // this call's hits alone.
        BeginQuery(mask, q);
        int n = 0;
        // Each pass finds the nearest collider not yet reported; the stamp keeps reported ones out.
        while (n < 1024 && RaycastCurrent(origin, direction, maxDistance, out var hit))
        {
            into.Add(hit);
            // Must come before the next pass, or the same nearest collider would be found again
            // until the 1024 cap.
            hit.Collider.queryStamp = qStamp;
            n++;
        }
        return n;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, int mask, TriggerInteraction q) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, mask, q, null, null);

    /// <summary>A sphere swept along the ray that passes through one body's or one collider's own shapes.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, int mask, TriggerInteraction q,
        RigidBody? ignoreBody, Collider? ignoreCollider)
    {
        hit = default;
        BeginQuery(mask, q, ignoreBody, ignoreCollider);
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        JVector d = direction / len;
        JVector o = origin;
        var tree = world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!ok || proxy is not IColliderShape cs) return false;
        hit.Collider = cs.Collider;
        // This is how far the sphere's centre travels, not the distance to the contact: radius 1
        // towards a wall 5 away gives 4.
        hit.Distance = lambda;
        hit.Point = pointB;
        hit.Normal = -(Vector3)normal;
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int mask, TriggerInteraction q)
    {
        BeginQuery(mask, q);
        if (!(radius > 0f)) return 0;
        probe.Radius = radius;
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        candidates.Clear();
        // The box reaches past the sphere at its corners, so this only gathers candidates for the
        // exact test below.
        world.DynamicTree.Query(candidates, box);
        int n = 0;
        JVector c = center;
        JQuaternion id = JQuaternion.Identity;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (candidates[k] is not IColliderShape cs || !Accept(cs.Collider)) continue;
            var s = (RigidBodyShape)candidates[k];
            var jb = s.RigidBody;
            JQuaternion ro = jb.Orientation;
            JVector po = jb.Position;
            if (!NarrowPhase.Overlap(probe, s, id, ro, c, po)) continue;
            // Stamped only after a real overlap, so a miss on one shape still lets the collider's
            // other shapes be tested.
            cs.Collider.queryStamp = qStamp;
            into.Add(cs.Collider);
            n++;
        }
        candidates.Clear();
        return n;
    }
}
