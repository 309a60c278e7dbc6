/*
 * Checks the meshes built by LowPoly and the car looks of StealableCars by reading their vertices,
 * indices, normals and bounds. Piece turns a short name into a mesh, so the theories can take
 * plain strings as their data. The winding, closed-edge and size tests work on the bare mesh. The
 * far-look test opens a TestScene, because it hangs renderers on a SceneObject and compares the
 * two meshes of each.
 */
using System.Numerics;
using Blocktown.Content.Vehicles;
using Blocktown.Platform;

namespace Blocktown.Content.Tests;

public class LowPolyTests
{
    /// <summary>
    /// A name added here needs its own arm in Piece, because the default arm returns the sedan's
    /// tyre; "tyre" itself relies on that.
    /// </summary>
    public static TheoryData<string> Pieces => new() { "prism", "disc", "plate", "box", "tyre", "body" };

    /// <summary>
    /// Discs and plates are built in pairs at opposite X, so the middle of the mesh lies between
    /// them and the outward test has a meaning: the face at x = 0.13 must look towards +X and the
    /// one at -0.13 towards -X.
    /// </summary>
    static Mesh Piece(string name) => name switch
    {
        "prism" => new LowPoly().PrismX(10, 0.4f, 0.12f, new Color32(20, 20, 20)).Build(name),
        "disc" => new LowPoly().DiscX(8, 0.3f, 0.13f, new Color32(200, 200, 200)).DiscX(8, 0.3f, -0.13f, new Color32(200, 200, 200)).Build(name),
        "plate" => new LowPoly().PlateX(0.2f, 0.5f, 0.1f, new Color32(200, 200, 200)).PlateX(-0.2f, 0.5f, 0.1f, new Color32(200, 200, 200)).Build(name),
        "box" => new LowPoly().Box(Vector3.Zero, new Vector3(0.4f, 0.2f, 0.9f), new Color32(200, 200, 200)).Build(name),
        "body" => StealableCars.BodyLook(StealableCars.Pickup),
        _ => StealableCars.TyreLook(StealableCars.Sedan.WheelRadius),
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_triangle_faces_the_way_its_normals_point_so_culling_keeps_the_outside(string name)
    {
        var m = Piece(name);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product follows the winding order, so swapping two indices flips it. Its
            // length is twice the triangle's area.
            var front = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(front.Length() > 1e-6f, $"{name}: triangle {t / 3} is degenerate");
            // Normals are stored per vertex, so one wrong corner is enough to fail the triangle.
            foreach (int v in new[] { a, b, c })
                Assert.True(Vector3.Dot(front, m.Normals![v]) > 0f, $"{name}: triangle {t / 3} faces away from its normal");
            // Outward: from the middle out (a body's middle is its bounds' centre, the boxes' own stand round it).
            if (name == "body") continue;
            // These pieces surround the origin, so the triangle's centre also serves as the
            // direction outwards.
            var centre = (m.Vertices[a] + m.Vertices[b] + m.Vertices[c]) / 3f;
            Assert.True(Vector3.Dot(front, centre) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    /// <summary>
    /// Edges are matched by position rather than by index, since faces may keep separate vertices
    /// for their own normals. Shared corners must therefore come out exactly equal as floats.
    /// </summary>
    [Theory]
    [InlineData("prism")]
    [InlineData("box")]
    public void A_capped_prism_and_a_whole_box_are_closed_every_edge_shared_by_two_triangles(string name)
    {
        var m = name == "box" ? Piece("box") : new LowPoly().PrismX(7, 0.5f, 0.2f, new Color32(1, 2, 3)).Build("prism");
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var p = m.Vertices[m.Indices[t + k]];
                var q = m.Vertices[m.Indices[t + (k + 1) % 3]];
                // Sorts the two ends by X, then Y, then Z, so that p to q in one triangle and q to
                // p in its neighbour fall on the same key.
                var key = p.X < q.X || p.X == q.X && (p.Y < q.Y || p.Y == q.Y && p.Z < q.Z) ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // A count of 1 is the rim of a hole, and 3 or more means faces overlap along the edge.
        Assert.All(edges, e => Assert.Equal(2, e.Value));
        // Seven sides of two triangles give 14 and two caps of 7 - 2 = 5 give 10, so the prism has
        // 24.
        Assert.Equal(name == "box" ? 12 : 7 * 2 + 2 * (7 - 2), m.TriangleCount);
    }

    [Theory]
    [InlineData(0.34f)]
    [InlineData(0.36f)]
    [InlineData(0.4f)]
    public void A_tyre_stands_on_a_flat_side_within_its_wheel_and_shows_its_rim_on_both_faces(float radius)
    {
        var m = StealableCars.TyreLook(radius);
        var b = m.Bounds;
        // The wheel's ray puts the axle a radius above the road: the flat side sits just above it.
        float flat = radius * MathF.Cos(MathF.PI / 10f);
        // A flat side lies at the radius times cos 18°: 0.36 gives about 0.342. The last argument
        // is the number of decimals compared.
        Assert.Equal(-flat, b.Min.Y, 3);
        Assert.InRange(b.Max.Y, flat - 1e-3f, radius + 1e-3f);
        // A flat side has two ends on each face of the tyre, hence at least four vertices at the
        // lowest height.
        int bottom = m.Vertices.Count(v => MathF.Abs(v.Y + flat) < 1e-4f);
        Assert.True(bottom >= 4, "the lowest side is flat");
        // Rim and spoke stand proud of the tyre on both faces.
        Assert.Equal(0.135f, b.Max.X, 3);
        Assert.Equal(-0.135f, b.Min.X, 3);
        Assert.True(m.TriangleCount < 60, $"{m.TriangleCount} triangles");
    }

    [Fact]
    public void A_cars_far_body_and_tyres_sit_inside_the_near_ones_with_fewer_triangles()
    {
        using var t = new Blocktown.Tests.TestScene();
        // A shape listed in several paints is tested once, in the first paint met.
        foreach (var (shape, paint) in StealableCars.Catalogue.DistinctBy(c => c.shape.Name))
        {
            var car = new SceneObject("car");
            StealableCars.AddStillLook(car, shape, paint);
            var renderers = car.GetComponentsInChildren<MeshRenderer>();
            Assert.Equal(5, renderers.Length);
            foreach (var r in renderers)
            {
                Assert.True(r.FarDistance >= 30f, $"{shape.Name} {r.Owner.Name}: far from {r.FarDistance} m");
                var near = r.Mesh!.Bounds;
                var far = r.FarMesh!.Bounds;
                // Whole-number form of "at most 60 percent": 50 near triangles allow 30 far ones.
                Assert.True(r.FarMesh.TriangleCount * 5 <= r.Mesh.TriangleCount * 3, $"{shape.Name} {r.Owner.Name}: {r.FarMesh.TriangleCount} of {r.Mesh.TriangleCount}");
                var grow = new Vector3(1e-4f);
                // The component-wise maximum equals the near corner just when no axis of the far
                // one passes it; the 0.1 mm margin absorbs rounding.
                Assert.True(Vector3.Max(far.Max, near.Max + grow) == near.Max + grow && Vector3.Min(far.Min, near.Min - grow) == near.Min - grow,
                    $"{shape.Name} {r.Owner.Name}: far {far.Min}..{far.Max} outside {near.Min}..{near.Max}");
            }
        }
    }

    [Fact]
    public void A_box_leaves_out_just_the_sides_asked_and_keeps_its_size()
    {
        var size = new Vector3(0.4f, 0.2f, 0.9f);
        var at = new Vector3(1f, 2f, 3f);
        // A side is two triangles with one shared normal, so 6, 5 and 2 sides give 12, 10 and 4
        // triangles.
        foreach (var (sides, left) in new[] { (LowPoly.Sides.All, 6), (LowPoly.Sides.All & ~LowPoly.Sides.Back, 5), (LowPoly.Sides.Left | LowPoly.Sides.Right, 2) })
        {
            var m = new LowPoly().Box(at, size, new Color32(9, 9, 9), sides).Build("box");
            Assert.Equal(left * 2, m.TriangleCount);
            var normals = m.Normals!.Distinct().ToList();
            Assert.Equal(left, normals.Count);
            // Back is the side facing -Z. When it was asked for, the empty list lets this check
            // pass.
            Assert.DoesNotContain(-Vector3.UnitZ, sides.HasFlag(LowPoly.Sides.Back) ? new List<Vector3>() : normals);
            if (sides == LowPoly.Sides.All)
            {
                // The position is the box's centre: x runs from 1 - 0.2 = 0.8 to 1.2.
                Assert.True(Vector3.Distance(at - size / 2f, m.Bounds.Min) < 1e-5f, $"{m.Bounds.Min}");
                Assert.True(Vector3.Distance(at + size / 2f, m.Bounds.Max) < 1e-5f, $"{m.Bounds.Max}");
            }
        }
    }
}
