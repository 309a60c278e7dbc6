using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

/// <summary>
/// The trigger search of big volumes that move every step (the spawners' volumes that follow the player
/// and turn, the player's aim volume). Such a volume overlaps hundreds of colliders; looking them all up
/// in the tree and testing each again every step cost more than the rest of the step. Instead each keeps
/// the colliders near it (a query with its bounding sphere fattened by a margin, done again only when the
/// sphere leaves that box), and each candidate keeps how far the volume may still travel and turn before
/// the answer of its last test can change: wholly inside by a clearance, or apart by a gap. Only the
/// candidates across the boundary, or whose margin the volume has used up, are tested again.
/// A volume only tests candidates that kept still: one that moved searches the tree itself and tests the
/// volume there. Pairs between two big volumes are tested directly.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>A trigger whose bounding sphere is at least this wide (radius, m) searches as a big volume.</summary>
    internal const float BigVolumeRadius = 8f;

    readonly List<Collider> bigVolumes = new();

    const int InitialCandidates = 2048;

    sealed class VolumeCache
    {
        // PERF: room for the colliders near a volume in the densest streets from the start; grown as the
        // player first walked into them, each list and set came anew in the middle of play.
        public readonly List<Candidate> Entries = new(InitialCandidates);
        public readonly HashSet<Collider> Members = new(InitialCandidates);
        public JBoundingBox Fat;
        public bool Built;
        public Vector3 Centre, Size;
        public Quaternion Rotation;
        public int ShapeVersion;
        /// <summary>Distance travelled and angle turned (radians) by the volume's centre since the list was begun.</summary>
        public double Travel, Turn;
    }

    struct Candidate
    {
        public Collider O;
        public TriggerPair? Pair;
        public int ShapeVersion, MoveStamp;
        public double Travel, Turn;
        public float Slack, Reach;
        public bool Inside;
    }

    /// <summary>The volume's one box or sphere, its centre and turn in the world; false for any other collider.</summary>
    static bool VolumeShape(Collider c, out RigidBodyShape inner, out Vector3 centre, out Quaternion rotation, out Vector3 size)
    {
        inner = null!;
        centre = default;
        rotation = Quaternion.Identity;
        size = default;
        var jb = c.jbody;
        if (!c.IsTrigger || jb == null || c.shapes.Count != 1) return false;
        var s = c.shapes[0];
        Vector3 p = jb.Position;
        Quaternion q = jb.Orientation;
        if (s is OwnedTransformed t)
        {
            inner = t.OriginalShape;
            centre = p + Vector3.Transform(t.Offset, q);
            rotation = q * t.Rotation;
        }
        else
        {
            inner = s;
            centre = p;
            rotation = q;
        }
        if (inner is BoxShape box) size = box.Size;
        else if (inner is SphereShape sphere) size = new Vector3(sphere.Radius, 0f, 0f);
        else return false;
        return true;
    }

    static float BoundingRadius(RigidBodyShape inner, Vector3 size) => inner is BoxShape ? size.Length() * 0.5f : size.X;

    /// <summary>Decides (for a collider that moved) whether it searches as a big volume.</summary>
    void ClassifyVolume(Collider c)
    {
        bool big = VolumeShape(c, out var inner, out _, out _, out var size) && BoundingRadius(inner, size) >= BigVolumeRadius;
        if (big == c.bigVolume) return;
        if (big)
        {
            c.bigVolume = true;
            bigVolumes.Add(c);
        }
        else ForgetVolume(c);
    }

    void ForgetVolume(Collider c)
    {
        if (!c.bigVolume) return;
        c.bigVolume = false;
        // The cache is kept for the volume's return, emptied.
        if (c.volumeCache is VolumeCache cache)
        {
            cache.Entries.Clear();
            cache.Members.Clear();
            cache.Built = false;
        }
        bigVolumes.Remove(c);
    }

    void SearchVolume(Collider v, int stamp)
    {
        if (!VolumeShape(v, out var inner, out var centre, out var rotation, out var size)) return;
        var cache = v.volumeCache as VolumeCache;
        if (cache == null) v.volumeCache = cache = new VolumeCache();
        if (!cache.Built || cache.ShapeVersion != v.shapeVersion || cache.Size != size)
        {
            cache.Entries.Clear();
            cache.Members.Clear();
            cache.Built = false;
            cache.Travel = cache.Turn = 0;
        }
        else
        {
            cache.Travel += Vector3.Distance(centre, cache.Centre);
            cache.Turn += AngleBetween(cache.Rotation, rotation);
        }
        cache.Centre = centre;
        cache.Rotation = rotation;
        cache.ShapeVersion = v.shapeVersion;
        cache.Size = size;
        float radius = BoundingRadius(inner, size);
        var reach = new Vector3(radius);
        if (!cache.Built || !Contains(cache.Fat, centre - reach, centre + reach)) Refill(v, cache, centre, radius);

        var ms = v.shapes[0];
        var mb = v.jbody!;
        var entries = cache.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            ref var e = ref CollectionsMarshal.AsSpan(entries)[i];
            var o = e.O;
            if (o.world != this || o.bigVolume)
            {
                cache.Members.Remove(o);
                entries[i] = entries[^1];
                entries.RemoveAt(entries.Count - 1);
                i--;
                continue;
            }
            // It moved: it searches the tree itself and tests this volume there.
            if (o.movedStamp == stamp) continue;
            if (e.ShapeVersion == o.shapeVersion && e.MoveStamp == o.movedStamp)
            {
                double dt = cache.Travel - e.Travel, dr = cache.Turn - e.Turn;
                if (dt + dr * (e.Reach + dt) + 1e-3 < e.Slack)
                {
                    if (!e.Inside) continue;
                    var p = e.Pair;
                    if (p != null && ((p.A == v && p.B == o) || (p.A == o && p.B == v)) && Physics.LayersCollide(v.Owner.Layer, o.Owner.Layer))
                    {
                        p.Stamp = stamp;
                        continue;
                    }
                }
            }
            TestCandidate(v, ms, mb, inner, centre, rotation, size, cache, ref e, stamp);
        }
    }

    /// <summary>Tests a kept-still candidate against the volume and notes how far the answer holds.</summary>
    void TestCandidate(Collider v, RigidBodyShape ms, Jitter2.Dynamics.RigidBody mb, RigidBodyShape inner, Vector3 centre,
        Quaternion rotation, Vector3 size, VolumeCache cache, ref Candidate e, int stamp)
    {
        var o = e.O;
        e.ShapeVersion = o.shapeVersion;
        e.MoveStamp = o.movedStamp;
        e.Travel = cache.Travel;
        e.Turn = cache.Turn;
        e.Inside = false;
        e.Pair = null;
        e.Slack = 0f;
        var ob = o.jbody;
        if (ob == null || o.shapes.Count == 0) { e.Slack = -1f; return; }
        // Bound to the same object: that holds until one of them is rebuilt.
        if (v.AttachedObject == o.AttachedObject) { e.Slack = float.MaxValue; return; }
        // The layers may change at any time: tested again every step the volume moves.
        if (!Physics.LayersCollide(v.Owner.Layer, o.Owner.Layer)) { e.Slack = -1f; return; }
        bool overlap = false, decidedInside = false, across = false;
        float clearance = 0f, gap = float.MaxValue;
        var all = o.shapes[0].WorldBoundingBox;
        for (int k = 0; k < o.shapes.Count; k++)
        {
            var os = o.shapes[k];
            var wb = os.WorldBoundingBox;
            if (k > 0) JBoundingBox.CreateMerged(all, wb, out all);
            int quick = Classify(inner, centre, rotation, size, wb, out float slack);
            if (quick == 1) { overlap = decidedInside = true; clearance = MathF.Max(clearance, slack); }
            else if (quick == 0) gap = MathF.Min(gap, slack);
            else
            {
                across = true;
                if (overlap) continue;
                JQuaternion ra = mb.Orientation, rb = ob.Orientation;
                JVector pa = mb.Position, pb = ob.Position;
                int other = QuickOverlap(os, pb, rb, ms.WorldBoundingBox);
                if (other == 1 || (other < 0 && Overlap.Test(ms, ra, pa, os, rb, pb))) overlap = true;
            }
        }
        Vector3 oc = (all.Min + all.Max) * 0.5f;
        Vector3 oh = (all.Max - all.Min) * 0.5f;
        e.Reach = Vector3.Distance(oc, centre) + oh.Length();
        if (!overlap)
        {
            e.Slack = across ? 0f : gap;
            return;
        }
        e.Inside = true;
        e.Slack = decidedInside ? clearance : 0f;
        long key = PairKey(v, o);
        pairs.TryGetValue(key, out var pair);
        e.Pair = StampPair(pair, v, o, key, stamp);
    }

    /// <summary>
    /// 1 when the volume wholly holds the box, 0 when they are apart, -1 when only the exact test can tell;
    /// the slack is how far every point of the box may move against the volume before that can change.
    /// </summary>
    internal static int Classify(RigidBodyShape inner, Vector3 centre, Quaternion rotation, Vector3 size, in JBoundingBox other, out float slack)
    {
        Vector3 c = (other.Min + other.Max) * 0.5f;
        Vector3 h = (other.Max - other.Min) * 0.5f;
        if (inner is SphereShape)
        {
            float r = size.X;
            var d = Vector3.Abs(c - centre);
            float far = (d + h).Length();
            if (far <= r) { slack = r - far; return 1; }
            float near = Vector3.Max(d - h, Vector3.Zero).Length();
            if (near > r) { slack = near - r; return 0; }
            slack = 0f;
            return -1;
        }
        Vector3 half = size * 0.5f;
        var inv = Quaternion.Conjugate(rotation);
        var lc = Vector3.Abs(Vector3.Transform(c - centre, inv));
        var m = Matrix4x4.CreateFromQuaternion(inv);
        var lh = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        var lo = lc - lh - half;
        float apart = MathF.Max(lo.X, MathF.Max(lo.Y, lo.Z));
        if (apart > 0f) { slack = apart; return 0; }
        var hi = half - (lc + lh);
        float inside = MathF.Min(hi.X, MathF.Min(hi.Y, hi.Z));
        if (inside >= 0f) { slack = inside; return 1; }
        slack = 0f;
        return -1;
    }

    /// <summary>Takes in every collider near the volume's sphere (fattened by a margin); drops those now far.</summary>
    void Refill(Collider v, VolumeCache cache, Vector3 centre, float radius)
    {
        var fat = new Vector3(radius + MathF.Max(4f, radius * 0.25f));
        cache.Fat = new JBoundingBox(centre - fat, centre + fat);
        var entries = cache.Entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var o = entries[i].O;
            if (o.world == this && !o.bigVolume && Touches(cache.Fat, o)) continue;
            cache.Members.Remove(o);
            entries[i] = entries[^1];
            entries.RemoveAt(entries.Count - 1);
        }
        candidates.Clear();
        world.DynamicTree.Query(candidates, cache.Fat);
        for (int k = 0; k < candidates.Count; k++)
        {
            var o = ColliderShapes.Of(candidates[k]);
            if (o == null) continue;
            if (o == v || o.world != this || o.bigVolume) continue;
            if (cache.Members.Add(o)) entries.Add(new Candidate { O = o, MoveStamp = int.MinValue, Slack = -1f });
        }
        candidates.Clear();
        cache.Built = true;
    }

    /// <summary>A collider that moved joins the lists of the big volumes whose box it now reaches.</summary>
    void NoteMovedNearVolumes(Collider m)
    {
        for (int i = 0; i < bigVolumes.Count; i++)
        {
            var cache = bigVolumes[i].volumeCache as VolumeCache;
            if (cache == null || !cache.Built || !Touches(cache.Fat, m)) continue;
            if (cache.Members.Add(m)) cache.Entries.Add(new Candidate { O = m, MoveStamp = int.MinValue, Slack = -1f });
        }
    }

    /// <summary>Pairs of two big volumes, tested whenever either moved.</summary>
    void SearchBetweenVolumes(int stamp)
    {
        for (int i = 0; i < bigVolumes.Count; i++)
        {
            var a = bigVolumes[i];
            if (a.jbody == null) continue;
            for (int j = i + 1; j < bigVolumes.Count; j++)
            {
                var b = bigVolumes[j];
                if (b.jbody == null || (a.movedStamp != stamp && b.movedStamp != stamp)) continue;
                var (m, o) = a.id < b.id ? (a, b) : (b, a);
                // The one that moved found it (the lower id when both did).
                var searcher = m.movedStamp == stamp ? m : o;
                for (int si = 0; si < m.shapes.Count; si++)
                    for (int k = 0; k < o.shapes.Count; k++)
                    {
                        var ms = m.shapes[si];
                        var os = o.shapes[k];
                        if (JBoundingBox.Disjoint(ms.WorldBoundingBox, os.WorldBoundingBox)) continue;
                        TestPair(m, ms, o, os, searcher, stamp);
                    }
            }
        }
    }

    static bool Touches(in JBoundingBox box, Collider o)
    {
        for (int k = 0; k < o.shapes.Count; k++)
            if (!JBoundingBox.Disjoint(box, o.shapes[k].WorldBoundingBox)) return true;
        return false;
    }

    static bool Contains(in JBoundingBox box, Vector3 min, Vector3 max) =>
        min.X >= box.Min.X && min.Y >= box.Min.Y && min.Z >= box.Min.Z && max.X <= box.Max.X && max.Y <= box.Max.Y && max.Z <= box.Max.Z;

    /// <summary>The angle (radians) of the turn from one orientation to another, never under the true one.</summary>
    static double AngleBetween(Quaternion a, Quaternion b)
    {
        var d = b * Quaternion.Conjugate(a);
        double s = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        if (s == 0) return 0;
        return 2.0 * Math.Atan2(s, Math.Abs((double)d.W)) + 1e-6;
    }
}
