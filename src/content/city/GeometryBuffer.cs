using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.City;

/// <summary>
/// Collects flat-shaded quads and boxes with their own texture coordinates and vertex colours, to be
/// turned into one mesh. Scenery of a whole chunk goes into one buffer per material, so it costs one draw.
/// </summary>
public sealed class GeometryBuffer
{
    readonly List<Vector3> pos = new();
    readonly List<Vector3> nrm = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> cols = new();
    readonly List<int> tris = new();

    public int VertexCount => pos.Count;
    public int TriangleCount => tris.Count / 3;
    public bool IsEmpty => tris.Count == 0;

    /// <summary>A quad through four corners in order round its edge; its front faces <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color32 color)
    {
        int i = pos.Count;
        pos.Add(a); pos.Add(b); pos.Add(c); pos.Add(d);
        for (int k = 0; k < 4; k++) { nrm.Add(normal); cols.Add(color); }
        uvs.Add(ua); uvs.Add(ub); uvs.Add(uc); uvs.Add(ud);
        // Front faces wind so that the cross product of their first two edges points outward.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f)
        {
            tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
            tris.Add(i); tris.Add(i + 2); tris.Add(i + 3);
        }
        else
        {
            tris.Add(i); tris.Add(i + 2); tris.Add(i + 1);
            tris.Add(i); tris.Add(i + 3); tris.Add(i + 2);
        }
    }

    /// <summary>An upward face over a ground rectangle at height y, textured in world units (one repeat per <paramref name="uvScale"/> metres).</summary>
    public void Top(GroundRect r, float y, float uvScale, Color32 color)
    {
        if (r.IsEmpty) return;
        float k = 1f / uvScale;
        Quad(new(r.MinX, y, r.MinZ), new(r.MaxX, y, r.MinZ), new(r.MaxX, y, r.MaxZ), new(r.MinX, y, r.MaxZ), Vector3.UnitY,
            new(r.MinX * k, -r.MinZ * k), new(r.MaxX * k, -r.MinZ * k), new(r.MaxX * k, -r.MaxZ * k), new(r.MinX * k, -r.MaxZ * k), color);
    }

    /// <summary>
    /// The four upright sides of a box on a ground rectangle from y0 to y1. Texture u runs along each side
    /// (one repeat per <paramref name="uScale"/> metres), v down from the top (one repeat per <paramref name="vScale"/> metres).
    /// </summary>
    public void Sides(GroundRect r, float y0, float y1, float uScale, float vScale, Color32 color) =>
        Sides(r, new Vector4(y0), y1, uScale, vScale, color);

    /// <summary>
    /// The four upright sides as above, each from its own bottom up to y1 (in order the sides facing -Z,
    /// +X, +Z and -X); a side whose bottom is at or above the top is left out. The texture is laid from
    /// the top down, so a side cut short shows the same windows as the whole of it.
    /// </summary>
    public void Sides(GroundRect r, Vector4 bottoms, float y1, float uScale, float vScale, Color32 color)
    {
        if (r.IsEmpty) return;
        void Side(Vector3 p, Vector3 q, Vector3 n, float y0)
        {
            if (y1 <= y0) return;
            float v1 = (y1 - y0) / vScale;
            float u1 = Vector3.Distance(p, q) / uScale;
            Quad(new(p.X, y1, p.Z), new(q.X, y1, q.Z), new(q.X, y0, q.Z), new(p.X, y0, p.Z), n,
                new(0, 0), new(u1, 0), new(u1, v1), new(0, v1), color);
        }
        // Each side seen from outside runs left to right.
        Side(new(r.MinX, 0, r.MinZ), new(r.MaxX, 0, r.MinZ), -Vector3.UnitZ, bottoms.X);
        Side(new(r.MaxX, 0, r.MinZ), new(r.MaxX, 0, r.MaxZ), Vector3.UnitX, bottoms.Y);
        Side(new(r.MaxX, 0, r.MaxZ), new(r.MinX, 0, r.MaxZ), Vector3.UnitZ, bottoms.Z);
        Side(new(r.MinX, 0, r.MaxZ), new(r.MinX, 0, r.MinZ), -Vector3.UnitX, bottoms.W);
    }

    /// <summary>A plain box with every face in one colour (texture coordinates in metres).</summary>
    public void Box(Vector3 min, Vector3 max, Color32 color)
    {
        var r = new GroundRect(min.X, min.Z, max.X, max.Z);
        Sides(r, min.Y, max.Y, 1f, 1f, color);
        Top(r, max.Y, 1f, color);
    }

    /// <summary>Everything collected, as one mesh (null when nothing was added).</summary>
    public Mesh? ToMesh(string name)
    {
        if (IsEmpty) return null;
        return new Mesh
        {
            Name = name,
            Normals = nrm.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = cols.ToArray(),
            Vertices = pos.ToArray(),
            Indices = tris.ToArray(),
        };
    }
}
