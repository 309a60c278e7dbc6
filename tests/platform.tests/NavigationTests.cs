/*
 * Checks path finding on a NavArea and the movement of NavAgents over one small map. City builds
 * the map, which also becomes the static NavArea.Current, so tests that discard its result still
 * rely on the call. Agent then places a walker, and the agent tests run one scene step before
 * giving it a destination. Further steps move it, and the tests check where it ends up and how it
 * got there.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

public class NavigationTests
{
    // A 60 m square of ground with one 20 m city block in the middle and a walled yard in a corner.
    static NavArea City()
    {
        // The slab is 1 m thick with its centre at -0.5, so its top, the street, is at y = 0 and
        // reaches 30 m each way. The block covers x and z from -10 to 10.
        var ground = new Bounds(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var block = new Bounds(new Vector3(0, 10, 0), new Vector3(20, 20, 20));
        // Four overlapping walls, each 1 m thick and 2 m high, close off a space of about x
        // 22.5..27.5, z 24..29.5.
        var yard = new[]
        {
            new Bounds(new Vector3(22, 1, 27), new Vector3(1, 2, 7)),
            new Bounds(new Vector3(28, 1, 27), new Vector3(1, 2, 7)),
            new Bounds(new Vector3(25, 1, 23.5f), new Vector3(7, 2, 1)),
            new Bounds(new Vector3(25, 1, 30), new Vector3(7, 2, 1)),
        };
        var obstacles = new List<Bounds> { block };
        obstacles.AddRange(yard);
        // Cells of 0.5 m and an agent radius of 0.4 m: walkable ground starts 10.4 m from the
        // block's centre, not at its wall. The ground is the only walkable surface given, and the
        // block is passed purely as an obstacle.
        return NavArea.Build(ground, 0.5f, 0.4f, new[] { ground }, obstacles);
    }

    static NavAgent Agent(Vector3 at, float stopping = 0f)
    {
        NavAgent? a = null;
        // The position is set before the component is added, so the agent never exists at the
        // origin, which is inside the block. The agent is handed out through the captured
        // variable.
        Objects.Build(() =>
        {
            var o = new SceneObject("bot");
            o.Transform.Position = at;
            a = o.AddComponent<NavAgent>();
            a.StoppingDistance = stopping;
            return o;
        });
        return a!;
    }

    /// <summary>
    /// Height counts as well as x and z. With the wall at -10 and a radius of 0.4, the area ends at
    /// -10.4, which is why -10.2 fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]      // inside the block
    [InlineData(0f, 15f, 0f, false)]     // on its roof: not walkable ground
    [InlineData(-20f, 0f, 0f, true)]     // street
    [InlineData(-20f, 5f, 0f, false)]    // floating far above the street
    [InlineData(-10.2f, 0f, 0f, false)]  // within the agent radius of the wall
    [InlineData(80f, 0f, 0f, false)]     // off the map
    public void On_the_walkable_area(float x, float y, float z, bool expected)
    {
        using var scene = new TestScene();
        var area = City();
        Assert.Equal(expected, area.IsOnArea(new Vector3(x, y, z)));
    }

    [Fact]
    public void Path_goes_round_the_block_and_every_leg_is_walkable()
    {
        using var scene = new TestScene();
        var area = City();
        var path = new List<Vector3>();
        Assert.True(area.FindPath(new Vector3(-20, 0, 0), new Vector3(20, 0, 0), path));
        // The straight line between the ends runs through the block, so there must be at least one
        // corner besides start and goal.
        Assert.True(path.Count >= 3);
        Assert.Equal(new Vector3(-20, 0, 0), path[0]);
        Assert.Equal(new Vector3(20, 0, 0), path[^1]);
        float length = 0;
        for (int i = 1; i < path.Count; i++)
        {
            Assert.True(area.IsStraightWalkable(path[i - 1], path[i]), $"leg {i} crosses the block");
            length += Vector3.Distance(path[i - 1], path[i]);
        }
        // Over two corners of the block grown by the radius: 2 × √(9.6² + 10.4²) + 20.8 ≈ 49.1, plus the grid's half cell.
        Assert.InRange(length, 49f, 50.5f);
        Assert.True(path.Count <= 5, $"string pulling left {path.Count} corners");
    }

    [Fact]
    public void Yard_inside_walls_cannot_be_reached_and_sampling_finds_the_nearest_street()
    {
        using var scene = new TestScene();
        var area = City();
        var path = new List<Vector3>();
        // The yard's floor is walkable in itself but joined to nothing, so being on the area does
        // not imply that a path exists.
        Assert.True(area.IsOnArea(new Vector3(25, 0, 27)));
        Assert.False(area.FindPath(new Vector3(-20, 0, 0), new Vector3(25, 0, 27), path));
        Assert.True(NavArea.SamplePosition(new Vector3(0, 0, 0), 12f, out var q));
        // The larger of |x| and |z| is the distance to the block measured square. The nearest
        // street point lies at 10.4 or up to 0.4 m further out, while a 5 m search from the centre
        // never leaves the block.
        Assert.InRange(MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Z)), 10.4f, 10.8f);
        Assert.False(NavArea.SamplePosition(new Vector3(0, 0, 0), 5f, out _));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Agent_follows_the_path_round_the_block_and_stops_within_its_stopping_distance(float stopping)
    {
        using var scene = new TestScene();
        City();
        var agent = Agent(new Vector3(-20, 0, 0), stopping);
        scene.Step();
        var goal = new Vector3(20, 0, 0);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.InRange(agent.RemainingDistance, 49f, 50.5f);
        var area = NavArea.Current!;
        bool stayedOn = true;
        // Speed is also near zero before the agent sets off, so the wait may end only after frame
        // 60. Each frame also checks that the agent is on walkable ground; one miss makes stayedOn
        // false for good.
        scene.StepUntil(() =>
        {
            stayedOn &= area.IsWalkable(agent.Transform.Position);
            return agent.Velocity.Length() < 0.01f && Time.FrameCount > 60;
        }, 2000);
        float d = Vector3.Distance(agent.Transform.Position, goal);
        Assert.True(stayedOn);
        // For a stopping distance of 2 the agent must halt between 1 and 2.05 m from the goal, so
        // running on to the goal fails as well as stopping short.
        Assert.InRange(d, stopping * 0.5f, stopping + 0.05f);
        Assert.True(agent.IsOnNavArea);
        Assert.InRange(agent.RemainingDistance, 0f, stopping + 0.05f);
    }

    [Fact]
    public void Stopped_agent_brakes_and_resumes()
    {
        using var scene = new TestScene();
        City();
        // The line z = -20 is clear of the block, so the walk is straight and progress can be read
        // from x alone.
        var agent = Agent(new Vector3(-20, 0, -20));
        scene.Step();
        agent.SetDestination(new Vector3(20, 0, -20));
        scene.Step(60);
        var x = agent.Transform.Position.X;
        Assert.True(x > -18f);
        agent.IsStopped = true;
        scene.Step(60);
        Assert.Equal(0f, agent.Velocity.Length(), 3);
        var held = agent.Transform.Position.X;
        scene.Step(30);
        // Braking is over by now, so any further change in x would be drift.
        Assert.Equal(held, agent.Transform.Position.X, 3);
        agent.IsStopped = false;
        scene.Step(60);
        Assert.True(agent.Transform.Position.X > held + 1f);
    }

    [Fact]
    public void Agents_with_the_same_goal_keep_apart()
    {
        using var scene = new TestScene();
        City();
        var a = Agent(new Vector3(-20, 0, -20));
        // The agents start 0.5 m apart, closer than the 0.6 m demanded at the end, so sharing a
        // goal must have pushed them apart.
        var b = Agent(new Vector3(-20, 0, -19.5f));
        scene.Step();
        a.SetDestination(new Vector3(-10, 0, -25));
        b.SetDestination(new Vector3(-10, 0, -25));
        scene.Step(400);
        float d = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        Assert.True(d > 0.6f, $"{d}");
    }

    [Fact]
    public void Chasing_a_moving_goal_every_frame_searches_rarely_and_still_arrives()
    {
        using var scene = new TestScene();
        City();
        var agent = Agent(new Vector3(-20, 0, -20));
        scene.Step();
        var goal = new Vector3(20, 0, 20);
        int searches = 0;
        for (int f = 0; f < 1300; f++)
        {
            // The goal walks round the far side of the block at 1.5 m/s.
            goal = new Vector3(20, 0, 20 - MathF.Min(f, 600) * 0.025f);
            // A new search shows as a changed first corner. Comparing just before and after
            // SetDestination keeps changes made by walking, in scene.Step, out of the count.
            var before = agent.Corners.Count > 0 ? agent.Corners[0] : default;
            agent.SetDestination(goal);
            if (agent.Corners.Count > 0 && agent.Corners[0] != before) searches++;
            scene.Step();
        }
        Assert.True(searches < 40, $"{searches} searches");
        float d = Vector3.Distance(agent.Transform.Position, goal);
        Assert.True(d < 0.5f, $"{d} m short");
    }

    [Fact]
    public void Agent_placed_just_off_the_area_walks_back_onto_it()
    {
        using var scene = new TestScene();
        City();
        var agent = Agent(new Vector3(-10.2f, 0, 0));   // inside the radius margin of the block
        scene.Step();
        Assert.False(agent.IsOnNavArea);
        // The start is 0.2 m inside the margin, so the destination must be accepted even though
        // the agent itself is off the area.
        Assert.True(agent.SetDestination(new Vector3(-20, 0, 0)));
        scene.Step(300);
        Assert.True(agent.IsOnNavArea);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-20, 0, 0)) < 0.1f);
    }
}
