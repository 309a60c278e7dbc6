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
                    Assert.True(Vector3.Dot(Vector3.Cross(b - a, cc - a), n) > 0, $"{m.Name}: triangle {t / 3} faces away from its normal");
                }
            }
        }
    }

    [Fact]
    public void Every_building_shows_its_facade_and_roof_in_the_chunk_of_its_block()
    {
        var plan = CityGenerator.ForLocation(0);
        var chunks = CityScenery.Build(plan, CityLook.Day);
        foreach (var b in plan.Buildings)
        {
            var chunk = chunks[plan.Blocks[b.Block].Chunk];
            var roofTop = new Vector3(b.Footprint.Center.X, plan.Settings.KerbHeight + b.Height, b.Footprint.Center.Y);
            Assert.True(chunk.Meshes[CityScenery.Roof].Bounds.Contains(roofTop));
            var side = new Vector3(b.Footprint.MinX, plan.Settings.KerbHeight + b.Height / 2, b.Footprint.Center.Y);
            Assert.True(chunk.Meshes[CityScenery.Facade].Bounds.Contains(side));
        }
    }

    [Fact]
    public void The_facade_texture_has_lit_and_dark_windows_on_a_light_wall()
    {
        var t = new CityTextures(1).Facade;
        Assert.Equal(CityTextures.FacadeBays * 32, t.Width);
        int lit = 0, dark = 0, wall = 0;
        foreach (var p in t.Pixels)
        {
            if (p.R > 240 && p.G > 200 && p.B < 160) lit++;
            else if (p.B > p.R + 30) dark++;
            else if (p.R > 220) wall++;
        }
        Assert.True(lit > 0 && dark > lit && wall > dark, $"lit {lit}, dark {dark}, wall {wall}");
    }
}
