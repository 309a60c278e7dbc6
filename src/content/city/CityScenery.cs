using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.City;

/// <summary>The meshes of one chunk of a district, one per material.</summary>
public sealed class ChunkMeshes
{
    public GroundRect Area { get; init; }
    /// <summary>Material name → merged mesh; materials with nothing in this chunk are left out.</summary>
    public Dictionary<string, Mesh> Meshes { get; } = new();
}

/// <summary>
/// Turns a district plan into merged, flat-shaded scenery: for every chunk one mesh per material
/// (asphalt, road paint, pavement, kerbs, plaza stones, grass, facades, roofs, lamp posts, the wall).
/// </summary>
public static class CityScenery
{
    public const string Asphalt = "asphalt", Paint = "paint", Pavement = "pavement", Kerb = "kerb", Plaza = "plaza",
        Grass = "grass", Facade = "facade", Roof = "roof", Metal = "metal", Wall = "wall";

    public static readonly string[] MaterialNames = { Asphalt, Paint, Pavement, Kerb, Plaza, Grass, Facade, Roof, Metal, Wall };

    /// <summary>Metres of wall height round the district that the eye sees; the collider goes higher.</summary>
    public const float VisibleWallHeight = 2.4f;
    /// <summary>The wall's height on a district's water side: a railing over the quay.</summary>
    public const float RailingHeight = 1.1f;

    static readonly Color32 White = new(255, 255, 255);
    static readonly Color32 LineWhite = new(236, 236, 232);
    static readonly Color32 LineYellow = new(240, 200, 60);

    public static List<ChunkMeshes> Build(CityPlan plan, CityLook look)
    {
        var s = plan.Settings;
        var buffers = new List<Dictionary<string, GeometryBuffer>>();
        foreach (var _ in plan.Chunks)
        {
            var d = new Dictionary<string, GeometryBuffer>();
            foreach (var m in MaterialNames) d[m] = new GeometryBuffer();
            buffers.Add(d);
        }
        GeometryBuffer B(float x, float z, string material) => buffers[plan.ChunkAt(x, z)][material];
        float kerb = s.KerbHeight;

        // The road surface: each chunk's area at ground level, less its blocks. A block's kerb sides
        // reach down to the road, so nothing under a block is ever seen, and a software rasteriser would
        // still test every pixel of the road hidden there.
        var covered = new List<GroundRect>[plan.Chunks.Count];
        for (int i = 0; i < covered.Length; i++) covered[i] = new List<GroundRect>();
        foreach (var b in plan.Blocks) covered[b.Chunk].Add(b.Area);
        for (int i = 0; i < plan.Chunks.Count; i++)
            foreach (var part in Uncovered(plan.Chunks[i], covered[i]))
                buffers[i][Asphalt].Top(part, 0f, 8f, White);

        foreach (var b in plan.Blocks)
        {
            var chunk = buffers[b.Chunk];
            chunk[Kerb].Sides(b.Area, 0f, kerb, 1f, kerb, White);
            if (b.Kind == BlockKind.Buildings)
            {
                chunk[Pavement].Top(b.Area, kerb, 2f, White);
                continue;
            }
            // The pavement band round the lot, then the lot itself.
            var a = b.Area;
            var l = b.Lot;
            chunk[Pavement].Top(new GroundRect(a.MinX, a.MinZ, a.MaxX, l.MinZ), kerb, 2f, White);
            chunk[Pavement].Top(new GroundRect(a.MinX, l.MaxZ, a.MaxX, a.MaxZ), kerb, 2f, White);
            chunk[Pavement].Top(new GroundRect(a.MinX, l.MinZ, l.MinX, l.MaxZ), kerb, 2f, White);
            chunk[Pavement].Top(new GroundRect(l.MaxX, l.MinZ, a.MaxX, l.MaxZ), kerb, 2f, White);
            chunk[b.Kind == BlockKind.Plaza ? Plaza : Grass].Top(l, kerb, b.Kind == BlockKind.Plaza ? 3f : 4f, White);
        }

        var ofBlock = new List<Building>[plan.Blocks.Count];
        for (int i = 0; i < ofBlock.Length; i++) ofBlock[i] = new List<Building>();
        foreach (var bd in plan.Buildings) ofBlock[bd.Block].Add(bd);
        foreach (var bd in plan.Buildings)
        {
            var chunk = buffers[plan.Blocks[bd.Block].Chunk];
            var tint = look.Facades[bd.Style % look.Facades.Length];
            AddBuilding(chunk[Facade], chunk[Roof], bd.Footprint, HiddenBelow(bd, ofBlock[bd.Block], kerb),
                kerb + bd.Height, s.StoreyHeight, tint, look.Roof);
        }

        foreach (var r in plan.OuterPavement)
        {
            // Outer pavement strips can span chunks: split them along the chunk edges.
            foreach (var c in plan.Chunks)
            {
                var part = r.Intersect(c);
                if (part.IsEmpty) continue;
                var ctr = part.Center;
                B(ctr.X, ctr.Y, Pavement).Top(part, kerb, 2f, White);
            }
        }
        AddEdge(plan, buffers);
        AddMarkings(plan, buffers);
        AddLamps(plan, B);
        AddTrees(plan, B);
        AddBackdrop(plan, look, B);

        var result = new List<ChunkMeshes>();
        for (int i = 0; i < plan.Chunks.Count; i++)
        {
            var cm = new ChunkMeshes { Area = plan.Chunks[i] };
            foreach (var (name, buf) in buffers[i])
            {
                var mesh = buf.ToMesh($"{name} {i}");
                if (mesh != null) cm.Meshes[name] = mesh;
            }
            result.Add(cm);
        }
        return result;
    }

    /// <summary>
    /// The area less the given rectangles, as a few rectangles: the grid of all their edges, each row's
    /// uncovered runs joined, and runs that repeat the row below joined into one taller rectangle.
    /// </summary>
    internal static List<GroundRect> Uncovered(GroundRect area, IReadOnlyList<GroundRect> holes)
    {
        var xs = new SortedSet<float> { area.MinX, area.MaxX };
        var zs = new SortedSet<float> { area.MinZ, area.MaxZ };
        foreach (var h in holes)
        {
            var c = h.Intersect(area);
            if (c.IsEmpty) continue;
            xs.Add(c.MinX); xs.Add(c.MaxX);
            zs.Add(c.MinZ); zs.Add(c.MaxZ);
        }
        var x = new List<float>(xs);
        var z = new List<float>(zs);
        bool Covered(float cx, float cz)
        {
            foreach (var h in holes)
                if (cx > h.MinX && cx < h.MaxX && cz > h.MinZ && cz < h.MaxZ) return true;
            return false;
        }
        var result = new List<GroundRect>();
        // Runs still open from the rows below, by their x span: they grow upward while the next row repeats them.
        var open = new Dictionary<(float, float), GroundRect>();
        for (int j = 0; j + 1 < z.Count; j++)
        {
            float cz = (z[j] + z[j + 1]) * 0.5f;
            var runs = new List<(float, float)>();
            for (int i = 0; i + 1 < x.Count; i++)
            {
                if (Covered((x[i] + x[i + 1]) * 0.5f, cz)) continue;
                if (runs.Count > 0 && runs[^1].Item2 == x[i]) runs[^1] = (runs[^1].Item1, x[i + 1]);
                else runs.Add((x[i], x[i + 1]));
            }
            var next = new Dictionary<(float, float), GroundRect>();
            foreach (var run in runs)
                next[run] = open.Remove(run, out var below)
                    ? below with { MaxZ = z[j + 1] }
                    : new GroundRect(run.Item1, z[j], run.Item2, z[j + 1]);
            result.AddRange(open.Values);
            open = next;
        }
        result.AddRange(open.Values);
        return result;
    }

    /// <summary>
    /// How high each side of a building (facing -Z, +X, +Z, -X) is hidden by a neighbour of its block
    /// standing against the whole of it: from the kerb up to the neighbour's roof that wall is inside
    /// the block and never seen, and left in it would cost the software rasteriser its pixels.
    /// </summary>
    internal static Vector4 HiddenBelow(Building bd, List<Building> block, float kerb)
    {
        var r = bd.Footprint;
        var h = new Vector4(kerb);
        foreach (var n in block)
        {
            if (ReferenceEquals(n, bd)) continue;
            var f = n.Footprint;
            float top = kerb + n.Height;
            bool spansX = f.MinX <= r.MinX && f.MaxX >= r.MaxX, spansZ = f.MinZ <= r.MinZ && f.MaxZ >= r.MaxZ;
            if (spansX && f.MaxZ == r.MinZ) h.X = MathF.Max(h.X, top);
            if (spansZ && f.MinX == r.MaxX) h.Y = MathF.Max(h.Y, top);
            if (spansX && f.MinZ == r.MaxZ) h.Z = MathF.Max(h.Z, top);
            if (spansZ && f.MaxX == r.MinX) h.W = MathF.Max(h.W, top);
        }
        return h;
    }

    static void AddBuilding(GeometryBuffer facade, GeometryBuffer roof, GroundRect r, float y0, float y1, float storey, Color32 tint, Color32 roofColor) =>
        AddBuilding(facade, roof, r, new Vector4(y0), y1, storey, tint, roofColor);

    static void AddBuilding(GeometryBuffer facade, GeometryBuffer roof, GroundRect r, Vector4 y0, float y1, float storey, Color32 tint, Color32 roofColor)
    {
        // Facade texture: FacadeBays bays across, FacadeStoreys storeys down; a bay is about three metres.
        facade.Sides(r, y0, y1, 3f * CityTextures.FacadeBays, storey * CityTextures.FacadeStoreys, tint);
        roof.Top(r, y1, 1f, roofColor);
        // A low parapet round the roof breaks up the flat tops.
        var inner = r.Inset(0.35f);
        if (!inner.IsEmpty)
        {
            roof.Sides(r, y1, y1 + 0.6f, 1f, 1f, Shade(roofColor, 18));
            roof.Top(new GroundRect(r.MinX, r.MinZ, r.MaxX, inner.MinZ), y1 + 0.6f, 1f, Shade(roofColor, 30));
            roof.Top(new GroundRect(r.MinX, inner.MaxZ, r.MaxX, r.MaxZ), y1 + 0.6f, 1f, Shade(roofColor, 30));
            roof.Top(new GroundRect(r.MinX, inner.MinZ, inner.MinX, inner.MaxZ), y1 + 0.6f, 1f, Shade(roofColor, 30));
            roof.Top(new GroundRect(inner.MaxX, inner.MinZ, r.MaxX, inner.MaxZ), y1 + 0.6f, 1f, Shade(roofColor, 30));
        }
    }

    static Color32 Shade(Color32 c, int d) =>
        new((byte)Math.Clamp(c.R + d, 0, 255), (byte)Math.Clamp(c.G + d, 0, 255), (byte)Math.Clamp(c.B + d, 0, 255));

    static void AddEdge(CityPlan plan, List<Dictionary<string, GeometryBuffer>> buffers)
    {
        var s = plan.Settings;
        var b = plan.Bounds;
        float t = 0.5f, h = VisibleWallHeight;
        // Kerb faces of the outer pavement, facing the ring road.
        var road = new GroundRect(b.MinX + s.PavementWidth, b.MinZ + s.PavementWidth, b.MaxX - s.PavementWidth, b.MaxZ - s.PavementWidth);
        var wallColor = new Color32(200, 196, 188);
        void Strip(GroundRect r, Vector3 normal, string material, float y0, float y1, Color32 c)
        {
            foreach (var chunk in plan.Chunks)
            {
                // Zero-width lines: keep the parts that fall inside this chunk.
                var part = r.Intersect(chunk);
                if (part.Width < 0 || part.Depth < 0 || (part.Width <= 0 && part.Depth <= 0)) continue;
                var ctr = part.Center;
                var buf = buffers[plan.ChunkAt(ctr.X, ctr.Y)][material];
                Face(buf, part, normal, y0, y1, c);
            }
        }
        float k = s.KerbHeight;
        Strip(new GroundRect(road.MinX, road.MinZ, road.MaxX, road.MinZ), Vector3.UnitZ, Kerb, 0, k, White);
        Strip(new GroundRect(road.MinX, road.MaxZ, road.MaxX, road.MaxZ), -Vector3.UnitZ, Kerb, 0, k, White);
        Strip(new GroundRect(road.MinX, road.MinZ, road.MinX, road.MaxZ), Vector3.UnitX, Kerb, 0, k, White);
        Strip(new GroundRect(road.MaxX, road.MinZ, road.MaxX, road.MaxZ), -Vector3.UnitX, Kerb, 0, k, White);
        // The district wall: inner faces and a coping on top.
        // On the water side the wall is a railing low enough to see the quay and the bay over.
        float south = s.Waterfront ? RailingHeight : h;
        Strip(new GroundRect(b.MinX + t, b.MinZ + t, b.MaxX - t, b.MinZ + t), Vector3.UnitZ, Wall, k, south, wallColor);
        Strip(new GroundRect(b.MinX + t, b.MaxZ - t, b.MaxX - t, b.MaxZ - t), -Vector3.UnitZ, Wall, k, h, wallColor);
        Strip(new GroundRect(b.MinX + t, b.MinZ + t, b.MinX + t, b.MaxZ - t), Vector3.UnitX, Wall, k, h, wallColor);
        Strip(new GroundRect(b.MaxX - t, b.MinZ + t, b.MaxX - t, b.MaxZ - t), -Vector3.UnitX, Wall, k, h, wallColor);
        var top = new Color32(176, 172, 166);
        foreach (var r in new[]
        {
            new GroundRect(b.MinX, b.MinZ, b.MaxX, b.MinZ + t), new GroundRect(b.MinX, b.MaxZ - t, b.MaxX, b.MaxZ),
            new GroundRect(b.MinX, b.MinZ + t, b.MinX + t, b.MaxZ - t), new GroundRect(b.MaxX - t, b.MinZ + t, b.MaxX, b.MaxZ - t),
        })
            foreach (var chunk in plan.Chunks)
            {
                var part = r.Intersect(chunk);
                if (part.IsEmpty) continue;
                var ctr = part.Center;
                buffers[plan.ChunkAt(ctr.X, ctr.Y)][Wall].Top(part, s.Waterfront && part.MaxZ <= b.MinZ + t ? south : h, 1f, top);
            }
    }

    /// <summary>An upright face along a zero-width ground rectangle (a line), facing <paramref name="normal"/>.</summary>
    static void Face(GeometryBuffer buf, GroundRect line, Vector3 normal, float y0, float y1, Color32 c)
    {
        var p = new Vector3(line.MinX, 0, line.MinZ);
        var q = new Vector3(line.MaxX, 0, line.MaxZ);
        float len = Vector3.Distance(p, q);
        if (len <= 0) return;
        buf.Quad(new(p.X, y1, p.Z), new(q.X, y1, q.Z), new(q.X, y0, q.Z), new(p.X, y0, p.Z), normal,
            new(0, 0), new(len, 0), new(len, 1), new(0, 1), c);
    }

    static void AddMarkings(CityPlan plan, List<Dictionary<string, GeometryBuffer>> buffers)
    {
        var s = plan.Settings;
        const float y = 0.012f;
        var crossX = new List<Street>();
        var crossZ = new List<Street>();
        foreach (var st in plan.Streets) (st.Axis == StreetAxis.AlongZ ? crossX : crossZ).Add(st);
        foreach (var st in plan.Streets)
        {
            var cross = st.Axis == StreetAxis.AlongX ? crossX : crossZ;
            for (int k = 0; k + 1 < cross.Count; k++)
            {
                float a = cross[k].Center + cross[k].Width / 2, b = cross[k + 1].Center - cross[k + 1].Width / 2;
                float mid = (a + b) / 2;
                var ctr = st.Axis == StreetAxis.AlongX ? new Vector2(mid, st.Center) : new Vector2(st.Center, mid);
                var buf = buffers[plan.ChunkAt(ctr.X, ctr.Y)][Paint];
                void Line(float u0, float u1, float lateral, float width, Color32 c)
                {
                    if (u1 <= u0) return;
                    var r = st.Axis == StreetAxis.AlongX
                        ? new GroundRect(u0, st.Center + lateral - width / 2, u1, st.Center + lateral + width / 2)
                        : new GroundRect(st.Center + lateral - width / 2, u0, st.Center + lateral + width / 2, u1);
                    buf.Top(r, y, 1f, c);
                }
                void Dashed(float lateral, float width, Color32 c)
                {
                    for (float u = a + s.PavementWidth + 1f; u + 3f < b - s.PavementWidth - 1f; u += 6f) Line(u, u + 3f, lateral, width, c);
                }
                float walkA = a, walkB = b;
                // Zebra crossings line up with the pavement corners of the blocks on either side.
                float zebraA0 = walkA + 0.3f, zebraA1 = walkA + s.PavementWidth - 0.3f;
                float zebraB0 = walkB - s.PavementWidth + 0.3f, zebraB1 = walkB - 0.3f;
                float half = st.Width / 2;
                for (float lat = -half + 0.4f; lat + 0.5f <= half - 0.2f; lat += 1f)
                {
                    Line(zebraA0, zebraA1, lat + 0.25f, 0.5f, LineWhite);
                    Line(zebraB0, zebraB1, lat + 0.25f, 0.5f, LineWhite);
                }
                float from = walkA + s.PavementWidth + 0.5f, to = walkB - s.PavementWidth - 0.5f;
                if (st.LanesEachWay == 1) Dashed(0f, 0.15f, LineWhite);
                else
                {
                    Line(from, to, -0.15f, 0.12f, LineYellow);
                    Line(from, to, 0.15f, 0.12f, LineYellow);
                    Dashed(st.LaneWidth, 0.12f, LineWhite);
                    Dashed(-st.LaneWidth, 0.12f, LineWhite);
                }
                if (st.Parking)
                {
                    Line(from, to, st.CarriagewayWidth / 2, 0.12f, LineWhite);
                    Line(from, to, -st.CarriagewayWidth / 2, 0.12f, LineWhite);
                }
                // Stop lines across the lanes that arrive at each junction. Traffic keeps right, so cars
                // travelling towards larger x keep to smaller z, and those towards larger z to larger x.
                float plusSide = st.Axis == StreetAxis.AlongX ? -1f : 1f;
                Line(to, to + 0.4f, plusSide * st.CarriagewayWidth / 4, st.CarriagewayWidth / 2 - 0.3f, LineWhite);
                Line(from - 0.4f, from, -plusSide * st.CarriagewayWidth / 4, st.CarriagewayWidth / 2 - 0.3f, LineWhite);
            }
        }
    }

    static void AddLamps(CityPlan plan, Func<float, float, string, GeometryBuffer> b)
    {
        var pole = new Color32(70, 74, 80);
        var light = new Color32(255, 244, 200);
        foreach (var p in plan.Lamps)
        {
            var buf = b(p.X, p.Z, Metal);
            buf.Box(p + new Vector3(-0.08f, 0, -0.08f), p + new Vector3(0.08f, 5f, 0.08f), pole);
            // The arm reaches out over the road, away from the block's middle.
            var block = NearestBlockCentre(plan, p);
            var out2 = Vector2.Normalize(new Vector2(p.X - block.X, p.Z - block.Y) + new Vector2(1e-3f, 0));
            var tip = p + new Vector3(out2.X, 0, out2.Y) * 1.2f;
            var lo = Vector3.Min(p, tip);
            var hi = Vector3.Max(p, tip);
            buf.Box(new Vector3(lo.X - 0.05f, 4.9f + p.Y, lo.Z - 0.05f), new Vector3(hi.X + 0.05f, 5.0f + p.Y, hi.Z + 0.05f), pole);
            buf.Box(tip + new Vector3(-0.22f, 4.7f, -0.22f), tip + new Vector3(0.22f, 4.9f, 0.22f), light);
        }
    }

    static void AddTrees(CityPlan plan, Func<float, float, string, GeometryBuffer> b)
    {
        var bark = new Color32(96, 70, 46);
        var rng = new CityRandom(plan.Seed ^ 0x7EE5);
        foreach (var t in plan.Trees)
        {
            var buf = b(t.X, t.Z, Metal);
            float h = rng.Range(2f, 3f);
            float w = CityPlan.TrunkHalfWidth;
            buf.Box(t + new Vector3(-w, 0, -w), t + new Vector3(w, h, w), bark);
            // Two stacked crowns, a little turned in colour, for a low-poly tree.
            var leaf = new Color32((byte)rng.Range(50, 80), (byte)rng.Range(110, 150), (byte)rng.Range(40, 60));
            float r1 = rng.Range(1.4f, 1.9f);
            buf.Box(t + new Vector3(-r1, h - 0.2f, -r1), t + new Vector3(r1, h + 1.6f, r1), leaf);
            float r2 = r1 * 0.6f;
            buf.Box(t + new Vector3(-r2, h + 1.6f, -r2), t + new Vector3(r2, h + 2.5f, r2), Shade(leaf, 14));
        }
    }

    static Vector2 NearestBlockCentre(CityPlan plan, Vector3 p)
    {
        foreach (var b in plan.Blocks)
            if (b.Area.Inset(-0.1f).Contains(p.X, p.Z)) return b.Area.Center;
        return plan.Bounds.Center;
    }

    /// <summary>Rows of buildings beyond the wall, so the district looks part of a larger city. No colliders: nobody gets there.</summary>
    static void AddBackdrop(CityPlan plan, CityLook look, Func<float, float, string, GeometryBuffer> b)
    {
        var rng = new CityRandom(plan.Seed ^ 0xBAC4);
        var s = plan.Settings;
        var bo = plan.Bounds;
        void Row(float from, float to, bool alongX, float inner, float outwardSign)
        {
            float u = from;
            while (u < to)
            {
                float w = MathF.Min(rng.Range(10f, 22f), to - u);
                float depth = rng.Range(12f, 20f);
                float gap = 2f;
                float h = s.StoreyHeight * rng.Range(3, (int)(s.MaxBuildingHeight / s.StoreyHeight) + 2);
                float o0 = inner + outwardSign * gap, o1 = inner + outwardSign * (gap + depth);
                var r = alongX
                    ? new GroundRect(u, MathF.Min(o0, o1), u + w, MathF.Max(o0, o1))
                    : new GroundRect(MathF.Min(o0, o1), u, MathF.Max(o0, o1), u + w);
                var c = r.Center;
                var tint = look.Facades[rng.Range(0, look.Facades.Length)];
                AddBuilding(b(c.X, c.Y, Facade), b(c.X, c.Y, Roof), r, 0f, h, s.StoreyHeight, tint, look.Roof);
                u += w;
            }
        }
        // A district on the water has its quay on the south side, not more city.
        if (!s.Waterfront) Row(bo.MinX - 22f, bo.MaxX + 22f, true, bo.MinZ, -1f);
        Row(bo.MinX - 22f, bo.MaxX + 22f, true, bo.MaxZ, 1f);
        Row(bo.MinZ, bo.MaxZ, false, bo.MinX, -1f);
        Row(bo.MinZ, bo.MaxZ, false, bo.MaxX, 1f);
    }
}
