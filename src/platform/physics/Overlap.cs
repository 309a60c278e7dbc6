/*
 * Test takes any offset wrapper off both shapes with Unwrap, so the later steps see a bare shape
 * with its own world centre and rotation. Closed knows a mixed pair in one order only, so Test
 * asks it again with the sides exchanged before it falls back to NarrowPhase. In the closed forms,
 * shapes that just touch count as overlapping. No state is kept between calls.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

/// <summary>
/// Exact overlap tests of two collider shapes for the trigger search. Boxes, balls and capsules lying
/// along one of a box's axes (a standing walker against the city's upright boxes) are decided in closed
/// form; anything else goes to Jitter2's general test, which costs many times more.
/// </summary>
internal static class Overlap
{
    public static bool Test(RigidBodyShape a, JQuaternion ra, JVector pa, RigidBodyShape b, JQuaternion rb, JVector pb)
    {
        Unwrap(ref a, ra, pa, out var ca, out var qa);
        Unwrap(ref b, rb, pb, out var cb, out var qb);
        int r = Closed(a, ca, qa, b, cb, qb);
        // A box against a ball gives -1 in the first order and is decided here, where the ball
        // comes first.
        if (r < 0) r = Closed(b, cb, qb, a, ca, qa);
        if (r >= 0) return r == 1;
        return NarrowPhase.Overlap(a, b, qa, qb, ca, cb);
    }

    /// <summary>
    /// Replaces s with its inner shape, so the caller must use the returned centre and rotation
    /// from then on. The offset is in the body's frame and turns with it; the product applies the
    /// shape's own turn first, then the body's.
    /// </summary>
    static void Unwrap(ref RigidBodyShape s, Quaternion bodyRot, Vector3 bodyPos, out Vector3 centre, out Quaternion rotation)
    {
        if (s is OwnedTransformed t)
        {
            centre = bodyPos + Vector3.Transform(t.Offset, bodyRot);
            rotation = bodyRot * t.Rotation;
            s = t.OriginalShape;
        }
        else
        {
            centre = bodyPos;
            rotation = bodyRot;
        }
    }

    /// <summary>1 overlapping, 0 apart, -1 not a pair this knows (try the other way round, then the general test).</summary>
    static int Closed(RigidBodyShape a, Vector3 ca, Quaternion qa, RigidBodyShape b, Vector3 cb, Quaternion qb)
    {
        if (a is SphereShape sa)
        {
            if (b is SphereShape sb) return Vector3.DistanceSquared(ca, cb) <= Sq(sa.Radius + sb.Radius) ? 1 : 0;
            if (b is BoxShape bb)
            {
                var l = Vector3.Transform(ca - cb, Quaternion.Conjugate(qb));
                var half = (Vector3)bb.Size * 0.5f;
                // Clamping gives the box point nearest the ball's centre; a centre inside gives
                // zero. With half sizes of 1 and l = (3, 0.5, 0), d is (2, 0, 0), so a radius of 2
                // touches.
                var d = l - Vector3.Clamp(l, -half, half);
                return d.LengthSquared() <= Sq(sa.Radius) ? 1 : 0;
            }
            return -1;
        }
        if (a is BoxShape ba)
        {
            if (b is BoxShape bb) return Boxes((Vector3)ba.Size * 0.5f, ca, qa, (Vector3)bb.Size * 0.5f, cb, qb) ? 1 : 0;
            return -1;
        }
        if (a is CapsuleShape cap && b is BoxShape box)
        {
            // The capsule's segment seen from the box: along one of its axes, the distance splits by axis.
            var inv = Quaternion.Conjugate(qb);
            var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, qa), inv);
            var l = Vector3.Transform(ca - cb, inv);
            var half = (Vector3)box.Size * 0.5f;
            float seg = cap.Length * 0.5f;
            int k = Aligned(axis);
            if (k < 0) return -1;
            float d2 = 0f;
            for (int i = 0; i < 3; i++)
            {
                float c = Get(l, i), e = Get(half, i);
                // Only along axis k does the segment shorten the gap. With seg 0.5, e 2 and c 2.7
                // the gap is 0.2, within a radius of 0.3 if the other gaps are zero.
                float gap = i == k ? MathF.Abs(c) - seg - e : MathF.Abs(c) - e;
                if (gap > 0f) d2 += gap * gap;
            }
            return d2 <= Sq(cap.Radius) ? 1 : 0;
        }
        return -1;
    }

    /// <summary>
    /// Index of the box axis that a unit vector lies along, in either direction, or -1 when it is
    /// tilted.
    /// </summary>
    static int Aligned(Vector3 v)
    {
        const float Eps = 1e-5f;
        var a = Vector3.Abs(v);
        if (a.Y < Eps && a.Z < Eps) return 0;
        if (a.X < Eps && a.Z < Eps) return 1;
        if (a.X < Eps && a.Y < Eps) return 2;
        return -1;
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static float Sq(float x) => x * x;

    /// <summary>Two turned boxes by the separating axes: their own 6 faces and the 9 edge pairs.</summary>
    static bool Boxes(Vector3 ea, Vector3 ca, Quaternion qa, Vector3 eb, Vector3 cb, Quaternion qb)
    {
        var ma = Matrix4x4.CreateFromQuaternion(qa);
        var mb = Matrix4x4.CreateFromQuaternion(qb);
        // The matrix rows are the box's axes in world space.
        Span<Vector3> a = stackalloc Vector3[3] { new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33) };
        Span<Vector3> b = stackalloc Vector3[3] { new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33) };
        var t = cb - ca;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                // The small addition keeps rounding from showing a false gap when two edges are
                // nearly parallel and their cross product is almost zero.
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        Span<float> ta = stackalloc float[3] { Vector3.Dot(t, a[0]), Vector3.Dot(t, a[1]), Vector3.Dot(t, a[2]) };
        for (int i = 0; i < 3; i++)
        {
            float ra = Get(ea, i);
            float rb = eb.X * ar[i * 3] + eb.Y * ar[i * 3 + 1] + eb.Z * ar[i * 3 + 2];
            if (MathF.Abs(ta[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * ar[j] + ea.Y * ar[3 + j] + ea.Z * ar[6 + j];
            float rb = Get(eb, j);
            if (MathF.Abs(ta[0] * r[j] + ta[1] * r[3 + j] + ta[2] * r[6 + j]) > ra + rb) return false;
        }
        // Axis a[i] x b[j] is left unnormalised, since its length scales both sides of the
        // comparison alike.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = Get(ea, i1) * ar[i2 * 3 + j] + Get(ea, i2) * ar[i1 * 3 + j];
                float rb = Get(eb, j1) * ar[i * 3 + j2] + Get(eb, j2) * ar[i * 3 + j1];
                float d = ta[i2] * r[i1 * 3 + j] - ta[i1] * r[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }
}
