using System.Numerics;
using Blocktown.Content.Vehicles;
using Blocktown.Platform;

namespace Blocktown.Content.Tests;

public class LowPolyTests
{
    public static TheoryData<string> Pieces => new() { "prism", "disc", "plate", "tyre" };

    static Mesh Piece(string name) => name switch
    {
        "prism" => new LowPoly().PrismX(10, 0.4f, 0.12f, new Color32(20, 20, 20)).Build(name),
        "disc" => new LowPoly().DiscX(8, 0.3f, 0.13f, new Color32(200, 200, 200)).DiscX(8, 0.3f, -0.13f, new Color32(200, 200, 200)).Build(name),
        "plate" => new LowPoly().PlateX(0.2f, 0.5f, 0.1f, new Color32(200, 200, 200)).PlateX(-0.2f, 0.5f, 0.1f, new Color32(200, 200, 200)).Build(name),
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
            var front = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(front.Length() > 1e-6f, $"{name}: triangle {t / 3} is degenerate");
            foreach (int v in new[] { a, b, c })
                Assert.True(Vector3.Dot(front, m.Normals![v]) > 0f, $"{name}: triangle {t / 3} faces away from its normal");
            // Outward: from the axle out, or along it for the faces.
            var centre = (m.Vertices[a] + m.Vertices[b] + m.Vertices[c]) / 3f;
            Assert.True(Vector3.Dot(front, centre) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void A_capped_prism_is_closed_every_edge_shared_by_two_triangles()
    {
        var m = new LowPoly().PrismX(7, 0.5f, 0.2f, new Color32(1, 2, 3)).Build("prism");
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var p = m.Vertices[m.Indices[t + k]];
                var q = m.Vertices[m.Indices[t + (k + 1) % 3]];
                var key = p.X < q.X || p.X == q.X && (p.Y < q.Y || p.Y == q.Y && p.Z < q.Z) ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges, e => Assert.Equal(2, e.Value));
        Assert.Equal(7 * 2 + 2 * (7 - 2), m.TriangleCount);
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
        Assert.Equal(-flat, b.Min.Y, 3);
        Assert.InRange(b.Max.Y, flat - 1e-3f, radius + 1e-3f);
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
                Assert.True(r.FarMesh.TriangleCount * 5 <= r.Mesh.TriangleCount * 3, $"{shape.Name} {r.Owner.Name}: {r.FarMesh.TriangleCount} of {r.Mesh.TriangleCount}");
                var grow = new Vector3(1e-4f);
                Assert.True(Vector3.Max(far.Max, near.Max + grow) == near.Max + grow && Vector3.Min(far.Min, near.Min - grow) == near.Min - grow,
                    $"{shape.Name} {r.Owner.Name}: far {far.Min}..{far.Max} outside {near.Min}..{near.Max}");
            }
        }
    }
}
