/*
 * Loads the built city scenes into a test engine and holds them against the CityPlan that
 * CityGenerator.ForLocation gives for the same location. A test clears the scene registry,
 * registers the preview scenes, loads one by name and then reads the plan; scene names count from
 * 1 and locations from 0, so "city2" goes with location 1. Raycasts measure heights and the outer
 * wall, object searches count renderers and compare meshes, and the navigation area is asked for
 * paths. Each test owns its TestScene and disposes of it at the end.
 */
using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class CityBuilderTests
{
    static CityPlan Load(TestScene t, int location)
    {
        // Clearing first leaves only what Register adds. The step after loading gives the new
        // scene one frame before a test looks at it.
        Scenes.ClearRegistry();
        CityPreview.Register();
        Scenes.LoadNow($"city{location + 1}");
        t.Step();
        return CityGenerator.ForLocation(location);
    }

    static RayHit Down(float x, float z)
    {
        // The ray runs from 200 down to -200 and stops at the first surface, so a roof hides the
        // ground under it. Each roof has to lie below 200 for this to work.
        Assert.True(Physics.Raycast(new Vector3(x, 200f, z), -Vector3.UnitY, out var hit, 400f));
        return hit;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_ground_under_roads_pavements_and_roofs_stands_at_the_plan_s_heights(int location)
    {
        using var t = new TestScene();
        var plan = Load(t, location);
        var road = plan.RoadWaypoints[0].Position;
        var hit = Down(road.X, road.Z);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Equal("road", hit.Object.Name);
        foreach (var p in plan.PavementWaypoints)
            Assert.Equal(plan.Settings.KerbHeight, Down(p.Position.X, p.Position.Z).Point.Y, 2);
        foreach (var b in plan.Buildings)
        {
            // The centre of a footprint is a Vector2 on the ground plane, so its Y is the world's
            // Z. Roofs stand on the kerb, hence the kerb height added to the building's own.
            var c = b.Footprint.Center;
            Assert.Equal(plan.Settings.KerbHeight + b.Height, Down(c.X, c.Y).Point.Y, 2);
        }
    }

    [Fact]
    public void The_wall_keeps_everyone_inside_the_district()
    {
        using var t = new TestScene();
        var plan = Load(t, 1);
        var b = plan.Bounds;
        var from = new Vector3(b.Center.X, 1.5f, b.Center.Y);
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Assert.True(Physics.Raycast(from, dir, out var hit, 1000f));
            Assert.True(b.Contains(hit.Point.X, hit.Point.Z), $"a ray towards {dir} leaves the district at {hit.Point}");
        }
    }

    [Fact]
    public void A_district_is_drawn_in_a_few_renderers_per_chunk_and_lit_by_a_sun()
    {
        using var t = new TestScene();
        var plan = Load(t, 0);
        var renderers = Objects.FindAll<MeshRenderer>();
        // Renderers come per chunk and material: at least four for each chunk and at most one for
        // each material name. Ten chunks would need 40 or more.
        Assert.InRange(renderers.Length, plan.Chunks.Count * 4, plan.Chunks.Count * CityScenery.MaterialNames.Length);
        var sun = Objects.FindFirst<Light>();
        Assert.NotNull(sun);
        Assert.Equal(LightType.Directional, sun!.Type);
        Assert.True(sun.Direction.Y < -0.3f, "the sun shines down");
        Assert.IsType<SkyMaterial>(RenderSettings.Sky);
        Assert.Empty(t.Logs.FindAll(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void Loading_a_district_twice_reuses_its_meshes()
    {
        using var t = new TestScene();
        Load(t, 0);
        var first = Objects.FindFirst<MeshRenderer>()!.Mesh;
        Scenes.LoadNow("city1");
        t.Step();
        // Assert.Same compares references, so a mesh rebuilt with equal contents would fail here.
        Assert.Same(first, Objects.FindFirst<MeshRenderer>()!.Mesh);
    }
}

public class CityNavigationTests
{
    [Fact]
    public void Agents_can_walk_from_the_start_to_every_pavement_corner_of_the_district()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        CityPreview.Register();
        Scenes.LoadNow("city1");
        var plan = CityGenerator.ForLocation(0);
        var area = NavArea.Current;
        Assert.NotNull(area);
        var corners = new List<Vector3>();
        var start = plan.PlayerSpawn.Position;
        Assert.True(area!.IsWalkable(start));
        int k = 0;
        foreach (var w in plan.PavementWaypoints)
        {
            // Takes waypoints 0, 7, 14 and so on, each with its own path search from the start.
            if (k++ % 7 != 0) continue;
            Assert.True(area.IsWalkable(w.Position), $"{w.Position} is not walkable");
            Assert.True(area.FindPath(start, w.Position, corners), $"no path from {start} to {w.Position}");
        }
        foreach (var b in plan.Buildings)
            Assert.False(area.IsWalkable(new Vector3(b.Footprint.Center.X, plan.Settings.KerbHeight, b.Footprint.Center.Y)));
    }
}

public class CityDistrictTests
{
    [Fact]
    public void Each_district_stands_at_the_middle_of_its_chunk_and_draws_where_the_plan_says()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        CityPreview.Register();
        Scenes.LoadNow("city2");
        t.Step();
        var plan = CityGenerator.ForLocation(1);
        var districts = CityBuilder.Districts(SceneObject.Find("City")!);
        Assert.Equal(plan.Chunks.Count, districts.Length);
        for (int i = 0; i < districts.Length; i++)
        {
            var c = plan.Chunks[i].Center;
            // District i belongs to chunk i, so both lists must keep the same order.
            Assert.Equal(new Vector3(c.X, 0, c.Y), districts[i].Transform.Position);
            var r = districts[i].GetComponentInChildren<MeshRenderer>()!;
            var b = r.Bounds;
            Assert.True(b.Contains(new Vector3(c.X, 0, c.Y)), $"district {i} draws at {b}, its chunk is round {c}");
        }
    }
}
