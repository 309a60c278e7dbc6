/*
 * Checks the meshes that CityScenery.Build makes from a plan, without loading a scene. Build gives
 * one entry per chunk, in the order of the plan's chunks, each holding meshes by material name.
 * The tests read raw vertices and indices: Covering counts the triangles over a point of the
 * ground and WallsAt those at a point of an upright wall, so that holes show as 0 and doubled
 * faces as 2. The rectangle splitting in Uncovered and the facade texture are tested on their own.
 */
using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Platform;

namespace Blocktown.Content.Tests;

public class CitySceneryTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_chunk_is_a_few_meshes_whose_faces_all_look_the_way_their_normals_say(int location)
    {
        var plan = CityGenerator.ForLocation(location);
        var chunks = CityScenery.Build(plan, CityLook.ForLocation(location));
        Assert.Equal(plan.Chunks.Count, chunks.Count);
        foreach (var c in chunks)
        {
            // Meshes are keyed by material name, so a chunk can have no more of them than there
            // are names.
            Assert.InRange(c.Meshes.Count, 4, CityScenery.MaterialNames.Length);
            foreach (var (name, m) in c.Meshes)
            {
                Assert.Contains(name, CityScenery.MaterialNames);
                Assert.NotNull(m.Normals);
                Assert.NotNull(m.Uvs);
                Assert.NotNull(m.Colors);
                Assert.Equal(m.VertexCount, m.Normals!.Length);
                // Front faces wind so the cross product of their first two edges points along the normal;
                // a face wound the other way is culled and leaves a hole in the city.
                for (int t = 0; t < m.Indices.Length; t += 3)
                {
                    var a = m.Vertices[m.Indices[t]];
                    var b = m.Vertices[m.Indices[t + 1]];
                    var cc = m.Vertices[m.Indices[t + 2]];
                    var n = m.Normals[m.Indices[t]];
                    // A product above zero also refuses a triangle without area, whose cross
                    // product is zero. The normal is that of the triangle's first corner.
                    Assert.True(Vector3.Dot(Vector3.Cross(b - a, cc - a), n) > 0, $"{m.Name}: triangle {t / 3} faces away from its normal");
                }
            }
        }
    }

    [Fact]
    public void The_road_covers_each_chunk_once_everywhere_but_under_its_blocks()
    {
        var plan = CityGenerator.ForLocation(0);
        var chunks = CityScenery.Build(plan, CityLook.Day);
        for (int c = 0; c < plan.Chunks.Count; c++)
        {
            var road = chunks[c].Meshes[CityScenery.Asphalt];
            var area = plan.Chunks[c];
            // Sample points off the edges (a quarter metre off the grid of whole metres).
            for (float x = area.MinX + 0.25f; x < area.MaxX; x += 3f)
                for (float z = area.MinZ + 0.25f; z < area.MaxZ; z += 3f)
                {
                    // A block counts only in the chunk it belongs to, as the road mesh of chunk c
                    // leaves out just those.
                    bool underBlock = plan.Blocks.Exists(b => b.Chunk == c && b.Area.Contains(x, z));
                    // Exactly one triangle may lie over open road: 0 would be a hole, 2 would be
                    // faces in the same place. Covering counts a point on a shared edge for both
                    // triangles, hence the samples off the edges.
                    Assert.Equal(underBlock ? 0 : 1, Covering(road, x, z));
                }
        }
    }

    [Theory]
    // area, holes as (minX, minZ, maxX, maxZ) quadruples
    [InlineData(new float[] { 0, 0, 10, 10 }, new float[0])]
    [InlineData(new float[] { 0, 0, 10, 10 }, new float[] { 2, 2, 4, 4 })]
    [InlineData(new float[] { 0, 0, 10, 10 }, new float[] { 2, 2, 4, 4, 6, 2, 8, 4, 2, 6, 8, 8 })]
    [InlineData(new float[] { 0, 0, 10, 10 }, new float[] { -5, -5, 3, 20 })]
    [InlineData(new float[] { 0, 0, 10, 10 }, new float[] { 1, 1, 6, 6, 4, 4, 9, 9 })]
    [InlineData(new float[] { 0, 0, 10, 10 }, new float[] { 0, 0, 10, 10 })]
    public void The_uncovered_parts_of_an_area_tile_it_without_overlap_around_the_holes(float[] a, float[] h)
    {
        var area = new GroundRect(a[0], a[1], a[2], a[3]);
        var holes = new List<GroundRect>();
        for (int i = 0; i < h.Length; i += 4) holes.Add(new GroundRect(h[i], h[i + 1], h[i + 2], h[i + 3]));
        // The holes may stick out of the area, overlap each other or fill it. For the hole from
        // (-5, -5) to (3, 20) the parts must cover x from 3 to 10; for the hole equal to the area
        // no part may cover anything.
        var parts = CityScenery.Uncovered(area, holes);
        for (float x = area.MinX + 0.25f; x < area.MaxX; x += 0.5f)
            for (float z = area.MinZ + 0.25f; z < area.MaxZ; z += 0.5f)
            {
                // Holes may overlap, so this can be 2: the point (5.25, 5.25) lies in both holes
                // of the fifth case and must still be in no part.
                int inHoles = holes.Count(r => r.Contains(x, z));
                int inParts = parts.Count(r => r.Contains(x, z));
                Assert.Equal(inHoles > 0 ? 0 : 1, inParts);
            }
        Assert.All(parts, p => Assert.False(p.IsEmpty));
    }

    /// <summary>
    /// Counts the triangles over a point as seen from above, dropping the height. The point is
    /// inside when it lies on the same side of all three edges; both signs are accepted, so the
    /// winding doesn't matter, and an edge counts as inside.
    /// </summary>
    static int Covering(Mesh m, float x, float z)
    {
        int n = 0;
        var p = new Vector2(x, z);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector2 A(int k) { var v = m.Vertices[m.Indices[t + k]]; return new Vector2(v.X, v.Z); }
            var (a, b, c) = (A(0), A(1), A(2));
            static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) n++;
        }
        return n;
    }

    [Fact]
    public void Every_building_shows_its_facade_and_roof_in_the_chunk_of_its_block()
    {
        var plan = CityGenerator.ForLocation(0);
        var chunks = CityScenery.Build(plan, CityLook.Day);
        foreach (var b in plan.Buildings)
        {
            // A building has no chunk of its own: it leads to its block, and the block to the
            // chunk.
            var chunk = chunks[plan.Blocks[b.Block].Chunk];
            var roofTop = new Vector3(b.Footprint.Center.X, plan.Settings.KerbHeight + b.Height, b.Footprint.Center.Y);
            Assert.True(chunk.Meshes[CityScenery.Roof].Bounds.Contains(roofTop));
            // The middle of the west wall, half way up. Bounds only show that the mesh reaches
            // this far, not that a face is there.
            var side = new Vector3(b.Footprint.MinX, plan.Settings.KerbHeight + b.Height / 2, b.Footprint.Center.Y);
            Assert.True(chunk.Meshes[CityScenery.Facade].Bounds.Contains(side));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_wall_against_a_neighbour_is_left_out_up_to_the_neighbours_roof_and_kept_above_it(int location)
    {
        var plan = CityGenerator.ForLocation(location);
        var chunks = CityScenery.Build(plan, CityLook.ForLocation(location));
        float kerb = plan.Settings.KerbHeight;
        int shared = 0, above = 0;
        foreach (var a in plan.Buildings)
        foreach (var b in plan.Buildings)
        {
            // a's east wall against b's west wall, over the whole of it.
            if (a.Block != b.Block || b.Footprint.MinX != a.Footprint.MaxX || b.Footprint.MinZ > a.Footprint.MinZ || b.Footprint.MaxZ < a.Footprint.MaxZ) continue;
            var facade = chunks[plan.Blocks[a.Block].Chunk].Meshes[CityScenery.Facade];
            // The sample sits 0.3 along the wall rather than in its middle, where a diagonal
            // between two triangles would make WallsAt count both.
            float x = a.Footprint.MaxX, z = a.Footprint.MinZ + 0.3f * a.Footprint.Depth, low = kerb + MathF.Min(a.Height, b.Height);
            shared++;
            Assert.Equal(0, WallsAt(facade, x, kerb + 0.5f * (low - kerb), z));
            if (a.Height == b.Height) continue;
            // Above the lower roof exactly one wall shows, the taller building's, facing out of it.
            var high = a.Height > b.Height ? a : b;
            // Half way between the two roofs. With the kerb at 0.2 and heights of 9 and 15, low is
            // 9.2 and y is (9.2 + 0.2 + 15) / 2 = 12.2.
            float y = (low + kerb + high.Height) / 2;
            Assert.Equal(1, WallsAt(facade, x, y, z));
            above++;
        }
        // Without such pairs the loops above would pass with nothing checked.
        Assert.True(shared > 0 && above > 0, "the district has neighbours of different heights to look at");
    }

    /// <summary>Triangles of the mesh in the upright plane x = const that contain the point.</summary>
    static int WallsAt(Mesh m, float x, float y, float z)
    {
        int n = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            // Compared exactly: the vertices must carry the footprint's own x, with no offset or
            // rounding.
            if (a.X != x || b.X != x || c.X != x) continue;
            var p = new Vector2(y, z);
            Vector2 P(Vector3 v) => new(v.Y, v.Z);
            static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
            float d1 = Cross(P(b) - P(a), p - P(a)), d2 = Cross(P(c) - P(b), p - P(b)), d3 = Cross(P(a) - P(c), p - P(c));
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) n++;
        }
        return n;
    }

    [Fact]
    public void The_facade_texture_has_lit_and_dark_windows_on_a_light_wall()
    {
        var t = new CityTextures(1).Facade;
        Assert.Equal(CityTextures.FacadeBays * 32, t.Width);
        int lit = 0, dark = 0, wall = 0;
        foreach (var p in t.Pixels)
        {
            // Each pixel goes to the first class that fits, and others are ignored. (255, 220,
            // 120) is lit, (40, 50, 90) is dark because its blue passes red by more than 30, and
            // (230, 225, 215) is wall.
            if (p.R > 240 && p.G > 200 && p.B < 160) lit++;
            else if (p.B > p.R + 30) dark++;
            else if (p.R > 220) wall++;
        }
        Assert.True(lit > 0 && dark > lit && wall > dark, $"lit {lit}, dark {dark}, wall {wall}");
    }
}
