using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// Builds small meshes face by face for things the city shows many of (tyres, wheels): only the faces
/// that can be seen, polygons as n − 2 triangles, colours in the vertices. The software rasteriser pays
/// for every triangle it sets up, however few pixels it covers, so these stay as lean as their looks allow.
/// </summary>
public sealed class LowPoly
{
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Color32> col = new();
    readonly List<int> tris = new();

    public int TriangleCount => tris.Count / 3;

    /// <summary>A flat convex polygon, its front towards <paramref name="normal"/>.</summary>
    public LowPoly Polygon(ReadOnlySpan<Vector3> corners, Vector3 normal, Color32 c)
    {
        int first = pos.Count;
        foreach (var p in corners) { pos.Add(p); nrm.Add(normal); col.Add(c); }
        for (int i = 1; i + 1 < corners.Length; i++) Triangle(first, first + i, first + i + 1, normal);
        return this;
    }

    /// <summary>
    /// A flat-sided prism of <paramref name="sides"/> sides round the x axis, from −halfWidth to +halfWidth,
    /// a flat side facing down; capped at both ends unless <paramref name="caps"/> is false.
    /// </summary>
    public LowPoly PrismX(int sides, float radius, float halfWidth, Color32 c, bool caps = true)
    {
        Span<Vector3> ring = stackalloc Vector3[sides];
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < sides; i++) ring[i] = Corner(sides, radius, i);
        for (int i = 0; i < sides; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % sides];
            quad[0] = a with { X = -halfWidth };
            quad[1] = b with { X = -halfWidth };
            quad[2] = b with { X = halfWidth };
            quad[3] = a with { X = halfWidth };
            Polygon(quad, Vector3.Normalize(a + b), c);
        }
        if (!caps) return this;
        return DiscX(sides, radius, halfWidth, c).DiscX(sides, radius, -halfWidth, c);
    }

    /// <summary>A flat polygon of <paramref name="sides"/> corners round the x axis at <paramref name="x"/>, facing away from the middle.</summary>
    public LowPoly DiscX(int sides, float radius, float x, Color32 c)
    {
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++) ring[i] = Corner(sides, radius, i) with { X = x };
        return Polygon(ring, new Vector3(MathF.Sign(x), 0f, 0f), c);
    }

    /// <summary>A rectangle across the x axis at <paramref name="x"/> (height along y, width along z), facing away from the middle.</summary>
    public LowPoly PlateX(float x, float height, float width, Color32 c)
    {
        float h = height * 0.5f, w = width * 0.5f;
        Span<Vector3> quad = stackalloc Vector3[] { new(x, -h, -w), new(x, h, -w), new(x, h, w), new(x, -h, w) };
        return Polygon(quad, new Vector3(MathF.Sign(x), 0f, 0f), c);
    }

    /// <summary>The six sides of a box, for leaving out those another part always covers.</summary>
    [Flags]
    public enum Sides { None = 0, Left = 1, Right = 2, Bottom = 4, Top = 8, Back = 16, Front = 32, All = 63 }

    /// <summary>An axis-aligned box of <paramref name="size"/> round <paramref name="center"/>, with only the sides in <paramref name="sides"/>.</summary>
    public LowPoly Box(Vector3 center, Vector3 size, Color32 c, Sides sides = Sides.All)
    {
        var h = size * 0.5f;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var side = (Sides)(1 << (axis * 2 + (sign > 0 ? 1 : 0)));
                if ((sides & side) == 0) continue;
                var n = Vector3.Zero;
                n[axis] = sign;
                // Two axes across the face, corners in order round it.
                var u = Vector3.Zero; u[(axis + 1) % 3] = 1f;
                var v = Vector3.Zero; v[(axis + 2) % 3] = 1f;
                var mid = center + n * h;
                var du = u * h; var dv = v * h;
                quad[0] = mid - du - dv; quad[1] = mid + du - dv; quad[2] = mid + du + dv; quad[3] = mid - du + dv;
                Polygon(quad, n, c);
            }
        return this;
    }

    static Vector3 Corner(int sides, float radius, int i)
    {
        // Half a step round, so a side lies flat at the bottom.
        float a = (i + 0.5f) * MathF.Tau / sides - MathF.PI / 2f;
        return new Vector3(0f, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
    }

    void Triangle(int a, int b, int c, Vector3 outward)
    {
        // Front faces wind clockwise seen from outside, as the engine's own builders make them.
        var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(n, outward) >= 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }

    public Mesh Build(string name) => new()
    {
        Name = name,
        Normals = nrm.ToArray(),
        Colors = col.ToArray(),
        Vertices = pos.ToArray(),
        Indices = tris.ToArray(),
    };
}
