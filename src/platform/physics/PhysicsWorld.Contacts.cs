using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

internal sealed partial class PhysicsWorld
{
    sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public long Key;
        public int Stamp;
        public int Index;
    }

    enum TriggerEvent : byte { Enter, Stay, Exit }

    readonly struct TriggerMessage(TriggerEvent kind, Collider a, Collider b)
    {
        public readonly TriggerEvent Kind = kind;
        public readonly Collider A = a, B = b;
    }

    struct ContactMessage
    {
        public Collider A, B;
        public Vector3 Point, Normal, VelocityA, VelocityB;
    }

    readonly Dictionary<long, TriggerPair> pairs = new();
    readonly List<TriggerPair> pairList = new();
    readonly Stack<TriggerPair> pairPool = new();
    readonly List<TriggerMessage> triggerMessages = new();
    readonly List<ContactMessage> contactMessages = new();
    // Room for what a shape of a big volume or a blast overlaps, so a query grows nothing in play.
    readonly List<IDynamicTreeProxy> candidates = new(1024);
    readonly Collision collisionA = new(), collisionB = new();
    int stepStamp;

    public int TriggerPairCount => pairList.Count;

    /// <summary>Set at a scene's build: after the first step, once the scene's colliders are in and paired, make room for play.</summary>
    internal bool reserveForPlay;

    /// <summary>
    /// Makes room for <paramref name="total"/> standing trigger pairs and <paramref name="colliderRoom"/>
    /// colliders: parked pairs, the pair table and the lists of a step grown now, so that the most play ever
    /// holds at once (walkers, traffic and bots handed out into the busiest streets) makes none.
    /// </summary>
    internal void ReserveTriggerPairs(int total, int colliderRoom)
    {
        // The stack takes every pair back when all end at once.
        pairPool.EnsureCapacity(total);
        for (int n = pairList.Count + pairPool.Count; n < total; n++) pairPool.Push(new TriggerPair());
        pairs.EnsureCapacity(total);
        pairList.EnsureCapacity(total);
        triggerMessages.EnsureCapacity(total / 2);
        moved.EnsureCapacity(colliderRoom);
        colliders.EnsureCapacity(colliderRoom);
        triggers.EnsureCapacity(colliderRoom);
        byShape.EnsureCapacity(colliderRoom * 2);
    }

    /// <summary>Room for twice the pairs and colliders the scene stands with after its first step (a level's most at once in play is about a tenth more).</summary>
    void ReserveForPlayNow()
    {
        reserveForPlay = false;
        ReserveTriggerPairs(2 * pairList.Count + 256, 2 * colliders.Count + 256);
        JitterRoom.Give(world.DynamicTree);
        JitterRoom.Give(triggerTree);
        JitterRoom.GiveIslands(world);
    }


    /// <summary>Stay messages the last trigger search queued (for tests and benchmarks).</summary>
    internal int LastStayCount { get; private set; }

    /// <summary>The standing trigger pairs (for tests).</summary>
    internal void CopyPairs(List<(Collider A, Collider B)> into)
    {
        into.Clear();
        for (int i = 0; i < pairList.Count; i++) into.Add((pairList[i].A, pairList[i].B));
    }

    static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    readonly List<Collider> moved = new();
    int searchedLayerMatrix;

    /// <summary>Queue a collider for the next trigger search: it was placed, moved, resized or rebuilt.</summary>
    void MarkMoved(Collider c) => MarkMoved(c, stepStamp + 1);

    void MarkMoved(Collider c, int stamp)
    {
        if (c.movedStamp == stamp) return;
        c.movedStamp = stamp;
        moved.Add(c);
    }

    /// <summary>
    /// Every pair of overlapping colliders where at least one is a trigger, whatever their motion types.
    /// Only colliders that moved since the last search look themselves up in the dynamic tree and test
    /// their candidates exactly; a pair of two colliders that both kept still still overlaps, so it stands
    /// without a test. Two static triggers that never move are thus never searched.
    /// </summary>
    void FindTriggerPairs()
    {
        int stamp = ++stepStamp;
        if (searchedLayerMatrix != Physics.LayerMatrixVersion)
        {
            // Which layers meet changed: every collider searches again, as if all had moved.
            searchedLayerMatrix = Physics.LayerMatrixVersion;
            for (int i = 0; i < colliders.Count; i++) MarkMoved(colliders[i], stamp);
        }
        // PERF: a body is one pose compare; only the colliders of bodies that moved join the search.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.jbody;
            if (jb == null) continue;
            // PERF: a dynamic body asleep has not moved (one teleported was marked when it was placed).
            if (!b.IsKinematic && !jb.IsActive) continue;
            Vector3 p = jb.Position;
            Quaternion q = jb.Orientation;
            if (p == b.searchedPosition && q == b.searchedRotation) continue;
            b.searchedPosition = p;
            b.searchedRotation = q;
            for (int k = 0; k < b.colliders.Count; k++) MarkMoved(b.colliders[k], stamp);
        }
        for (int i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            if (c.jbody == null) continue;
            Vector3 p = c.jbody.Position;
            if (p == c.searchedPosition) continue;
            c.searchedPosition = p;
            MarkMoved(c, stamp);
        }
        // Which moved colliders are big volumes, searched through their own candidate lists.
        for (int i = 0; i < moved.Count; i++)
        {
            var m = moved[i];
            if (m.world != this || m.movedStamp != stamp) continue;
            ClassifyVolume(m);
            IndexTrigger(m);
        }
        // Big volumes first: they test the colliders that kept still; those that moved test them.
        for (int i = 0; i < bigVolumes.Count; i++)
        {
            var v = bigVolumes[i];
            if (v.movedStamp == stamp && v.jbody != null) SearchVolume(v, stamp);
        }
        SearchBetweenVolumes(stamp);
        var tree = world.DynamicTree;
        // PERF: the dynamic tree is the broad phase; the candidate list is reused.
        for (int i = 0; i < moved.Count; i++)
        {
            var m = moved[i];
            var mb = m.jbody;
            if (m.world != this || mb == null || m.movedStamp != stamp || m.bigVolume) continue;
            if (!m.IsTrigger)
            {
                SearchFromSolid(m, stamp);
                NoteMovedNearVolumes(m);
                continue;
            }
            for (int si = 0; si < m.shapes.Count; si++)
            {
                var ms = m.shapes[si];
                var box = ms.WorldBoundingBox;
                candidates.Clear();
                tree.Query(candidates, box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    var o = ColliderShapes.Of(candidates[k]);
                    if (o == null) continue;
                    if (!m.IsTrigger && !o.IsTrigger) continue;
                    if (o == m || o.world != this) continue;
                    // Both moved: the one with the lower id tests the pair; a big volume leaves it to the other.
                    bool bothMoved = o.movedStamp == stamp;
                    if (bothMoved && o.id < m.id && !o.bigVolume) continue;
                    TestPair(m, ms, o, (RigidBodyShape)candidates[k], bothMoved && o.id < m.id ? o : m, stamp);
                }
            }
            NoteMovedNearVolumes(m);
        }
        candidates.Clear();
        moved.Clear();
        int stays = triggerMessages.Count;
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            // PERF: a standing pair whose sides both kept still is not tested again (only its layers: an
            // object's layer may change at any time).
            if (p.A.movedStamp != stamp && p.B.movedStamp != stamp && Physics.LayersCollide(p.A.Owner.Layer, p.B.Owner.Layer))
                p.Stamp = stamp;
            // PERF: most standing pairs (waypoints in the spawners' volumes) reach no behaviour that listens
            // for stays; no message is queued for them.
            if (p.Stamp == stamp && (HearsStay(p.A) || HearsStay(p.B))) triggerMessages.Add(new TriggerMessage(TriggerEvent.Stay, p.A, p.B));
        }
        LastStayCount = triggerMessages.Count - stays;
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.Stamp == stamp) continue;
            triggerMessages.Add(new TriggerMessage(TriggerEvent.Exit, p.A, p.B));
            RemovePairAt(i);
        }
    }

    /// <summary>
    /// Tests one shape of each collider and records the pair if they overlap; false when they do not (or
    /// cannot pair). The searcher decides the pair's order: the trigger first, as it would have found it.
    /// </summary>
    bool TestPair(Collider m, RigidBodyShape ms, Collider o, RigidBodyShape os, Collider searcher, int stamp)
    {
        if (m.AttachedObject == o.AttachedObject) return false;
        if (!Physics.LayersCollide(m.Owner.Layer, o.Owner.Layer)) return false;
        long key = PairKey(m, o);
        pairs.TryGetValue(key, out var pair);
        if (pair != null && pair.Stamp == stamp) return true;
        var mb = ms.RigidBody;
        var ob = os.RigidBody;
        JQuaternion ra = mb.Orientation, rb = ob.Orientation;
        JVector pa = mb.Position, pb = ob.Position;
        // PERF: most candidates of a big volume lie wholly inside or outside it; the exact test is
        // for those across its boundary.
        int quick = QuickOverlap(ms, pa, ra, os.WorldBoundingBox);
        if (quick < 0) quick = QuickOverlap(os, pb, rb, ms.WorldBoundingBox);
        if (quick == 0 || (quick < 0 && !Overlap.Test(ms, ra, pa, os, rb, pb))) return false;
        StampPair(pair, searcher, searcher == m ? o : m, key, stamp);
        return true;
    }

    /// <summary>Marks a found pair as standing in this step, making it (and its enter message) if it is new.</summary>
    TriggerPair StampPair(TriggerPair? pair, Collider searcher, Collider other, long key, int stamp)
    {
        if (pair == null)
        {
            var (a, b) = searcher.IsTrigger ? (searcher, other) : (other, searcher);
            pair = pairPool.Count > 0 ? pairPool.Pop() : new TriggerPair();
            pair.A = a;
            pair.B = b;
            pair.Key = key;
            pair.Index = pairList.Count;
            pairList.Add(pair);
            pairs.Add(key, pair);
            triggerMessages.Add(new TriggerMessage(TriggerEvent.Enter, a, b));
        }
        pair.Stamp = stamp;
        return pair;
    }

    /// <summary>Whether a stay message of this collider reaches a behaviour that overrides OnTriggerStay.</summary>
    static bool HearsStay(Collider c)
    {
        if (c.Owner.stayListeners > 0) return true;
        var b = c.body;
        return b != null && b.Owner.stayListeners > 0;
    }

    /// <summary>
    /// 1 when a box wholly holds the other shape's world box, 0 when they cannot touch, -1 when only the
    /// exact test can tell (or the shape is neither a plain box nor a sphere).
    /// </summary>
    internal static int QuickOverlap(RigidBodyShape shape, JVector position, JQuaternion orientation, JBoundingBox other)
    {
        Vector3 p = position;
        Quaternion q = orientation;
        // A box or ball set off the object's origin is the same test at its own place and turn.
        if (shape is OwnedTransformed t)
        {
            shape = t.OriginalShape;
            p += Vector3.Transform(t.Offset, q);
            q *= t.Rotation;
        }
        Vector3 c = (other.Min + other.Max) * 0.5f;
        Vector3 h = (other.Max - other.Min) * 0.5f;
        if (shape is SphereShape sphere)
        {
            float r = sphere.Radius;
            var d = Vector3.Abs(c - p);
            var far = d + h;
            if (far.LengthSquared() <= r * r) return 1;
            var near = Vector3.Max(d - h, Vector3.Zero);
            return near.LengthSquared() > r * r ? 0 : -1;
        }
        if (shape is BoxShape box)
        {
            Vector3 half = (Vector3)box.Size * 0.5f;
            var inv = Quaternion.Conjugate(q);
            var lc = Vector3.Abs(Vector3.Transform(c - p, inv));
            var m = Matrix4x4.CreateFromQuaternion(inv);
            // The other box's half size seen along the volume's axes.
            var lh = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            var lo = lc - lh;
            if (lo.X > half.X || lo.Y > half.Y || lo.Z > half.Z) return 0;
            var hi = lc + lh;
            return hi.X <= half.X && hi.Y <= half.Y && hi.Z <= half.Z ? 1 : -1;
        }
        return -1;
    }

    void RemovePairAt(int i)
    {
        var p = pairList[i];
        var last = pairList[^1];
        pairList[i] = last;
        last.Index = i;
        pairList.RemoveAt(pairList.Count - 1);
        pairs.Remove(p.Key);
        p.A = p.B = null!;
        pairPool.Push(p);
    }

    /// <summary>A collider that leaves the world (disabled, hidden, destroyed) loses its pairs without exit calls.</summary>
    void DropPairs(Collider c)
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.A == c || p.B == c) RemovePairAt(i);
        }
    }

    void DispatchTriggers()
    {
        // Messages were gathered first: callbacks may disable, hide or destroy colliders.
        for (int i = 0; i < triggerMessages.Count; i++)
        {
            var m = triggerMessages[i];
            if (m.A.world != this || m.B.world != this) continue;
            SendTrigger(m.Kind, m.A, m.B);
            if (m.A.world != this || m.B.world != this) continue;
            SendTrigger(m.Kind, m.B, m.A);
        }
        triggerMessages.Clear();
    }

    static void SendTrigger(TriggerEvent kind, Collider self, Collider other)
    {
        var own = self.Owner;
        SendTrigger(kind, own, other);
        var b = self.body;
        if (b != null && b.Owner != own) SendTrigger(kind, b.Owner, other);
    }

    static void SendTrigger(TriggerEvent kind, SceneObject o, Collider other)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour bh || !bh.running) continue;
            if (kind == TriggerEvent.Stay && (bh.hooks & Hooks.TriggerStay) == 0) continue;
            long probe = AllocationProbe.Begin();
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: bh.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: bh.OnTriggerStay(other); break;
                    default: bh.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Engine.ReportException(ex, bh, kind == TriggerEvent.Enter ? "OnTriggerEnter" : kind == TriggerEvent.Stay ? "OnTriggerStay" : "OnTriggerExit");
            }
            AllocationProbe.End(probe, kind == TriggerEvent.Enter ? "OnTriggerEnter" : kind == TriggerEvent.Stay ? "OnTriggerStay" : "OnTriggerExit", bh.GetType());
        }
    }

    // ---- solid contacts -------------------------------------------------------------------------

    void OnBeginCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        if (c1.jbody != arb.Body1) (c1, c2) = (c2, c1);
        for (int i = 0; i < contactMessages.Count; i++)
        {
            var m = contactMessages[i];
            if ((m.A == c1 && m.B == c2) || (m.A == c2 && m.B == c1)) return;
        }
        JVector point = arb.Body1.Position, normal = JVector.UnitY;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) { point += cd.Contact0.RelativePosition1; normal = cd.Contact0.Normal; }
        else if ((mask & ContactData.MaskContact1) != 0) { point += cd.Contact1.RelativePosition1; normal = cd.Contact1.Normal; }
        else if ((mask & ContactData.MaskContact2) != 0) { point += cd.Contact2.RelativePosition1; normal = cd.Contact2.Normal; }
        else if ((mask & ContactData.MaskContact3) != 0) { point += cd.Contact3.RelativePosition1; normal = cd.Contact3.Normal; }
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        Vector3 p = point;
        Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, p - (Vector3)b1.Position);
        Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, p - (Vector3)b2.Position);
        contactMessages.Add(new ContactMessage { A = c1, B = c2, Point = p, Normal = normal, VelocityA = v1, VelocityB = v2 });
    }

    void DispatchCollisions()
    {
        for (int i = 0; i < contactMessages.Count; i++)
        {
            var m = contactMessages[i];
            if (m.A.world != this || m.B.world != this) continue;
            // The normal runs from A to B.
            collisionA.Collider = m.B;
            collisionA.Point = m.Point;
            collisionA.Normal = -m.Normal;
            collisionA.RelativeVelocity = m.VelocityB - m.VelocityA;
            SendCollision(m.A, collisionA);
            if (m.A.world != this || m.B.world != this) continue;
            collisionB.Collider = m.A;
            collisionB.Point = m.Point;
            collisionB.Normal = m.Normal;
            collisionB.RelativeVelocity = m.VelocityA - m.VelocityB;
            SendCollision(m.B, collisionB);
        }
        contactMessages.Clear();
    }

    static void SendCollision(Collider self, Collision c)
    {
        var own = self.Owner;
        SendCollision(own, c);
        var b = self.body;
        if (b != null && b.Owner != own) SendCollision(b.Owner, c);
    }

    static void SendCollision(SceneObject o, Collision c)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour bh || !bh.running) continue;
            long probe = AllocationProbe.Begin();
            try { bh.OnCollisionEnter(c); }
            catch (Exception ex) { Engine.ReportException(ex, bh, "OnCollisionEnter"); }
            AllocationProbe.End(probe, "OnCollisionEnter", bh.GetType());
        }
    }
}
