using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Triangles as plain data: positions, normals, texture coordinates, vertex colours and a triangle index
/// list. Front faces wind clockwise seen from outside (the world is left-handed). Nothing here touches the
/// GPU; the drawing backend uploads a mesh on first use and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    int[] indices = [];
    Vector3[]? normals;
    Vector2[]? uvs;
    Color32[]? colors;

    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get => vertices; set { vertices = value; RecalculateBounds(); Version++; } }
    public Vector3[]? Normals { get => normals; set { normals = value; Version++; } }
    public Vector2[]? Uvs { get => uvs; set { uvs = value; Version++; } }
    /// <summary>Per-vertex colours, multiplied with the material colour; null means white.</summary>
    public Color32[]? Colors { get => colors; set { colors = value; Version++; } }
    /// <summary>Three per triangle.</summary>
    public int[] Indices { get => indices; set { indices = value; Version++; } }
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }
    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    // A box or cylinder as built: the one shape of size 1 (per vertex colour and segment count) and the
    // scale that makes this one of it, so the renderer draws all of one kind in one instanced call.
    // Kept only while Version is the one they were made for.
    Mesh? unitShape;
    Vector3 unitScale;
    int unitVersion;

    /// <summary>The shared unit shape this mesh is a scaled copy of, while its arrays are as built.</summary>
    internal bool IsScaledUnit(out Mesh unit, out Vector3 scale)
    {
        unit = unitShape!;
        scale = unitScale;
        return unitShape != null && unitVersion == Version;
    }

    static readonly Dictionary<(int kind, int segments, Color? color), Mesh> units = new();

    Mesh AsScaled(int kind, int segments, Color? color, Vector3 scale, Func<Mesh> unit)
    {
        if (!(scale.X > 0f && scale.Y > 0f && scale.Z > 0f)) return this;
        lock (units)
        {
            if (!units.TryGetValue((kind, segments, color), out var u)) units[(kind, segments, color)] = u = unit();
            unitShape = u;
        }
        unitScale = scale;
        unitVersion = Version;
        return this;
    }

    /// <summary>Tell the backend that arrays were edited in place.</summary>
    public void Changed() { RecalculateBounds(); Version++; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Flat normals: every triangle gets its own face normal (vertices are split).</summary>
    public void MakeFlat()
    {
        var b = new Builder();
        var uv = Uvs; var col = Colors;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], bb = indices[t + 1], c = indices[t + 2];
            var n = MathX.Normalized(Vector3.Cross(vertices[bb] - vertices[a], vertices[c] - vertices[a]));
            int i0 = b.Vertex(vertices[a], n, uv?[a] ?? default, col?[a]);
            int i1 = b.Vertex(vertices[bb], n, uv?[bb] ?? default, col?[bb]);
            int i2 = b.Vertex(vertices[c], n, uv?[c] ?? default, col?[c]);
            b.Triangle(i0, i1, i2);
        }
        b.WriteTo(this, col != null);
    }

    // ---- builders (all centred on the origin unless said otherwise) -------------------------------

    /// <summary>A box centred on the origin, one flat face per side, each face mapped to the full texture.</summary>
    public static Mesh Box(Vector3 size, Color? color = null) =>
        BuildBox(size, color).AsScaled(0, 0, color, size, () => BuildBox(Vector3.One, color));

    static Mesh BuildBox(Vector3 size, Color? color)
    {
        var b = new Builder(color);
        var h = size * 0.5f;
        b.Face(Vector3.UnitX, Vector3.UnitY, h);
        b.Face(-Vector3.UnitX, Vector3.UnitY, h);
        b.Face(Vector3.UnitY, Vector3.UnitZ, h);
        b.Face(-Vector3.UnitY, -Vector3.UnitZ, h);
        b.Face(Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(-Vector3.UnitZ, Vector3.UnitY, h);
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>A flat rectangle in the XZ plane, facing up (+Y), centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, float uvRepeat = 1f, Color? color = null)
    {
        var b = new Builder(color);
        int n = Math.Max(1, subdivisions);
        for (int iz = 0; iz <= n; iz++)
            for (int ix = 0; ix <= n; ix++)
            {
                float fx = ix / (float)n, fz = iz / (float)n;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0, (0.5f - fz) * depth), Vector3.UnitY, new Vector2(fx, fz) * uvRepeat);
            }
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                int a = iz * (n + 1) + ix, c = a + n + 1;
                b.TriangleFacing(a, a + 1, c + 1, Vector3.UnitY);
                b.TriangleFacing(a, c + 1, c, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing -Z (towards a camera that looks along +Z), centred on the origin.</summary>
    public static Mesh Quad(float width, float height, Color? color = null)
    {
        var b = new Builder(color);
        b.Face(-Vector3.UnitZ, Vector3.UnitY, new Vector3(width * 0.5f, height * 0.5f, 0f));
        return b.Build("Quad");
    }

    /// <summary>An upright cylinder centred on the origin (y from -height/2 to height/2), flat-sided and capped.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null)
    {
        segments = Math.Max(3, segments);
        return BuildCylinder(radius, height, segments, color)
            .AsScaled(1, segments, color, new Vector3(radius, height, radius), () => BuildCylinder(1f, 1f, segments, color));
    }

    static Mesh BuildCylinder(float radius, float height, int segments, Color? color)
    {
        var b = new Builder(color);
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var n = MathX.Normalized(p0 + p1);
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            int v0 = b.Vertex(p0 + new Vector3(0, hy, 0), n, new Vector2(u0, 0));
            int v1 = b.Vertex(p1 + new Vector3(0, hy, 0), n, new Vector2(u1, 0));
            int v2 = b.Vertex(p1 - new Vector3(0, hy, 0), n, new Vector2(u1, 1));
            int v3 = b.Vertex(p0 - new Vector3(0, hy, 0), n, new Vector2(u0, 1));
            b.TriangleFacing(v0, v1, v2, n);
            b.TriangleFacing(v0, v2, v3, n);
            int t0 = b.Vertex(new Vector3(0, hy, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
            int t1 = b.Vertex(p0 + new Vector3(0, hy, 0), Vector3.UnitY, Disc(a0));
            int t2 = b.Vertex(p1 + new Vector3(0, hy, 0), Vector3.UnitY, Disc(a1));
            b.TriangleFacing(t0, t1, t2, Vector3.UnitY);
            int d0 = b.Vertex(new Vector3(0, -hy, 0), -Vector3.UnitY, new Vector2(0.5f, 0.5f));
            int d1 = b.Vertex(p0 - new Vector3(0, hy, 0), -Vector3.UnitY, Disc(a0));
            int d2 = b.Vertex(p1 - new Vector3(0, hy, 0), -Vector3.UnitY, Disc(a1));
            b.TriangleFacing(d0, d1, d2, -Vector3.UnitY);
        }
        return b.Build("Cylinder");
    }

    static Vector2 Disc(float a) => new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));

    /// <summary>A smooth sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int slices = 16, int stacks = 10, Color? color = null)
        => Capsule(radius, radius * 2f, slices, stacks, color, "Sphere");

    /// <summary>
    /// An upright capsule centred on the origin: total height <paramref name="height"/> including both
    /// half-sphere ends (a height below 2 × radius gives a sphere).
    /// </summary>
    public static Mesh Capsule(float radius, float height, int slices = 16, int stacks = 10, Color? color = null)
        => Capsule(radius, height, slices, stacks, color, "Capsule");

    static Mesh Capsule(float radius, float height, int slices, int stacks, Color? color, string name)
    {
        var b = new Builder(color);
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks) & ~1; // even, so the equator splits the two half-spheres
        float half = MathF.Max(0f, height * 0.5f - radius);
        int ring = slices + 1;
        for (int i = 0; i <= stacks; i++)
        {
            float th = i * MathF.PI / stacks;
            float y = MathF.Cos(th), s = MathF.Sin(th);
            float offset = i <= stacks / 2 ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float ph = j * MathF.Tau / slices;
                var n = new Vector3(s * MathF.Cos(ph), y, s * MathF.Sin(ph));
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2(j / (float)slices, i / (float)stacks));
            }
            if (half > 0f && i == stacks / 2)
            {
                // A second equator ring for the straight middle part.
                for (int j = 0; j <= slices; j++)
                {
                    float ph = j * MathF.Tau / slices;
                    var n = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
                    b.Vertex(n * radius - new Vector3(0, half, 0), n, new Vector2(j / (float)slices, 0.5f));
                }
            }
        }
        int rings = stacks + 1 + (half > 0f ? 1 : 0);
        for (int i = 0; i < rings - 1; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * ring + j, c = a + ring;
                var outward = b.Position(a) + b.Position(c + 1);
                b.TriangleFacing(a, a + 1, c + 1, outward);
                b.TriangleFacing(a, c + 1, c, outward);
            }
        return b.Build(name);
    }

    /// <summary>One piece for <see cref="Merge"/>: a mesh, where it goes, and a colour baked into its vertices.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color Tint);

    /// <summary>
    /// One mesh from many: each part moved by its transform (row-vector convention, as Transform.LocalToWorld)
    /// and its tint multiplied into the vertex colours. Mirroring transforms keep their faces outward.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<Part> parts, string name = "Merged")
    {
        int vc = 0, ic = 0;
        foreach (var p in parts) { vc += p.Mesh.VertexCount; ic += p.Mesh.Indices.Length; }
        var v = new Vector3[vc]; var n = new Vector3[vc]; var uv = new Vector2[vc]; var col = new Color32[vc];
        var idx = new int[ic];
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var normalMatrix = Matrix4x4.Invert(p.Transform, out var inv) ? Matrix4x4.Transpose(inv) : p.Transform;
            bool mirrored = p.Transform.GetDeterminant() < 0f;
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(m.Vertices[i], p.Transform);
                n[vo + i] = m.Normals != null ? MathX.Normalized(Vector3.TransformNormal(m.Normals[i], normalMatrix)) : Vector3.UnitY;
                uv[vo + i] = m.Uvs != null ? m.Uvs[i] : default;
                Color c = m.Colors != null ? m.Colors[i] : Color.White;
                col[vo + i] = c * p.Tint;
            }
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                idx[io + t] = m.Indices[t] + vo;
                idx[io + t + 1] = m.Indices[mirrored ? t + 2 : t + 1] + vo;
                idx[io + t + 2] = m.Indices[mirrored ? t + 1 : t + 2] + vo;
            }
            vo += m.VertexCount;
            io += m.Indices.Length;
        }
        return new Mesh { Name = name, Normals = n, Uvs = uv, Colors = col, Vertices = v, Indices = idx };
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    /// <summary>Collects vertices and triangles; winds every triangle so its front faces a given side.</summary>
    sealed class Builder(Color? color = null)
    {
        readonly List<Vector3> pos = new(), nrm = new();
        readonly List<Vector2> uvs = new();
        readonly List<Color32> cols = new();
        readonly List<int> tris = new();
        readonly Color32 tint = color ?? Color.White;

        public Vector3 Position(int i) => pos[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color32? c = null)
        {
            pos.Add(p); nrm.Add(n); uvs.Add(uv); cols.Add(c ?? tint);
            return pos.Count - 1;
        }

        public void Triangle(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }

        /// <summary>Add a triangle whose front (clockwise side in a left-handed world) faces <paramref name="outward"/>.</summary>
        public void TriangleFacing(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (n.LengthSquared() < 1e-20f) return; // degenerate (sphere poles)
            if (Vector3.Dot(n, outward) >= 0f) Triangle(a, b, c);
            else Triangle(a, c, b);
        }

        /// <summary>A box face on the side of <paramref name="normal"/>, with the texture's top towards <paramref name="up"/>.</summary>
        public void Face(Vector3 normal, Vector3 up, Vector3 half)
        {
            var right = Vector3.Cross(up, -normal);
            var c = normal * half;
            var u = right * half;
            var v = up * half;
            int tl = Vertex(c - u + v, normal, new Vector2(0, 0));
            int tr = Vertex(c + u + v, normal, new Vector2(1, 0));
            int br = Vertex(c + u - v, normal, new Vector2(1, 1));
            int bl = Vertex(c - u - v, normal, new Vector2(0, 1));
            TriangleFacing(tl, tr, br, normal);
            TriangleFacing(tl, br, bl, normal);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name };
            WriteTo(m, cols.Exists(static c => c != new Color32(255, 255, 255, 255)));
            return m;
        }

        public void WriteTo(Mesh m, bool withColors)
        {
            m.Normals = nrm.ToArray();
            m.Uvs = uvs.ToArray();
            m.Colors = withColors ? cols.ToArray() : null;
            m.Vertices = pos.ToArray();
            m.Indices = tris.ToArray();
        }
    }
}
