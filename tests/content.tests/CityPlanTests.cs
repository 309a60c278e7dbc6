/*
 * Checks the generated CityPlan as plain data, with no scene loaded. Most tests are theories over
 * the Districts pairs of location and seed: they generate a plan and test one family of rules on
 * it, such as connected waypoints, clear footprints, walkable ground or parking. Reach answers the
 * questions of connection by following waypoint links forwards or backwards, and Describe turns a
 * plan into text so that two plans can be compared. The last tests cover the chunks and the
 * smallest sizes a district may have.
 */
using System.Numerics;
using System.Text;
using Blocktown.Content.City;

namespace Blocktown.Content.Tests;

public class CityPlanTests
{
    /// <summary>
    /// Pairs of location and seed: first each location with its own seed, then each with another,
    /// one of them negative. A rule tested over these has to hold for the generator, not just for
    /// the districts in play.
    /// </summary>
    public static TheoryData<int, int> Districts => new()
    {
        { 0, CitySettings.SeedForLocation(0) },
        { 1, CitySettings.SeedForLocation(1) },
        { 2, CitySettings.SeedForLocation(2) },
        { 0, 7 },
        { 1, -45 },
        { 2, 123456 },
    };

    static CityPlan Plan(int location, int seed) => CityGenerator.Generate(CitySettings.ForLocation(location), seed);

    /// <summary>
    /// Prints the listed parts of a plan in a fixed order, so two plans count as the same when
    /// their texts are equal. A difference in the order of a list shows up too, which makes
    /// generation order part of what must repeat for a seed.
    /// </summary>
    static string Describe(CityPlan p)
    {
        var sb = new StringBuilder();
        sb.Append(p.Bounds).Append('\n');
        foreach (var s in p.Streets) sb.Append(s).Append('\n');
        foreach (var b in p.Blocks) sb.Append(b).Append('\n');
        foreach (var b in p.Buildings) sb.Append(b).Append('\n');
        foreach (var w in p.RoadWaypoints) sb.Append(w).Append('\n');
        foreach (var w in p.PavementWaypoints) sb.Append(w).Append('\n');
        foreach (var s in p.ParkingSpots) sb.Append(s).Append('\n');
        foreach (var s in p.SpawnPoints) sb.Append(s).Append('\n');
        sb.Append(p.PlayerSpawn);
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_gives_the_same_district_and_another_seed_a_different_one()
    {
        var a = Describe(Plan(0, 99));
        Assert.Equal(a, Describe(Plan(0, 99)));
        Assert.NotEqual(a, Describe(Plan(0, 100)));
    }

    [Fact]
    public void Each_location_has_its_own_district()
    {
        var plans = new[] { CityGenerator.ForLocation(0), CityGenerator.ForLocation(1), CityGenerator.ForLocation(2) };
        Assert.NotEqual(Describe(plans[0]), Describe(plans[1]));
        Assert.NotEqual(Describe(plans[1]), Describe(plans[2]));
        // Location 7 lies past the last one and has to give the plan of location 2. Wrapping round
        // three locations would give 7 % 3 = 1 instead.
        Assert.Equal(Describe(plans[2]), Describe(CityGenerator.ForLocation(7)));
    }

    /// <summary>
    /// Collects the indices that can be reached from one waypoint, itself included. With reverse
    /// set it walks the links backwards and so finds the waypoints that can reach the given one.
    /// </summary>
    static HashSet<int> Reach(List<Waypoint> wps, int from, bool reverse)
    {
        var back = new List<int>[wps.Count];
        for (int i = 0; i < wps.Count; i++) back[i] = new List<int>();
        // Turns the links round: if waypoint 3 lists 8 in its Next, then back[8] gets 3.
        for (int i = 0; i < wps.Count; i++)
            foreach (var n in wps[i].Next) back[n].Add(i);
        var seen = new HashSet<int> { from };
        var todo = new Stack<int>();
        todo.Push(from);
        while (todo.Count > 0)
        {
            int k = todo.Pop();
            // Add returns false for an index already seen, so each waypoint is pushed only once
            // and the loop ends even where the links form rings.
            foreach (var n in reverse ? back[k] : wps[k].Next)
                if (seen.Add(n)) todo.Push(n);
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void Every_road_waypoint_can_be_reached_from_every_other(int location, int seed)
    {
        var p = Plan(location, seed);
        var wps = p.RoadWaypoints;
        Assert.NotEmpty(wps);
        foreach (var w in wps) Assert.NotEmpty(w.Next);
        // Waypoint 0 reaches all others, and by the next line all others reach it. Together that
        // gives a way between any two, through 0, without a search from each one.
        Assert.Equal(wps.Count, Reach(wps, 0, reverse: false).Count);
        Assert.Equal(wps.Count, Reach(wps, 0, reverse: true).Count);
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void Road_waypoints_lie_on_the_road_and_lead_forward_on_the_right(int location, int seed)
    {
        var p = Plan(location, seed);
        foreach (var w in p.RoadWaypoints)
        {
            var at = w.Position;
            var street = p.StreetAt(at.X, at.Z);
            Assert.NotNull(street);
            Assert.Null(p.BuildingAt(at.X, at.Z));
            Assert.Equal(0f, at.Y);
            foreach (var n in w.Next)
            {
                var to = p.RoadWaypoints[n].Position;
                float d = Vector3.Distance(at, to);
                Assert.InRange(d, 1f, p.Settings.RoadWaypointSpacing + 30f);
                // Keeping right: seen along the way a car goes, the street's centre line lies to its left.
                var dir = Vector3.Normalize(to - at);
                // The heading turned a quarter to the right. For a car going along +X, dir (1, 0,
                // 0) gives right (0, 0, -1); with the centre line at z = 10 and the waypoint at z
                // = 8 the product below is 2, so the car keeps right.
                var right = new Vector3(dir.Z, 0, -dir.X);
                // The point of the centre line beside the waypoint. Center is a Z for a street
                // along X and an X for the other kind, so the axis decides which coordinate it
                // replaces.
                var centre = street!.Axis == StreetAxis.AlongX ? new Vector3(at.X, 0, street.Center) : new Vector3(street.Center, 0, at.Z);
                // Only links that stay on one street and run within about 18 degrees of its axis
                // (cosine above 0.95) are judged. Turns and lane ends at a junction have no clear
                // left and right of this street.
                if (p.StreetAt(to.X, to.Z) == street && MathF.Abs(Vector3.Dot(dir, street.Axis == StreetAxis.AlongX ? Vector3.UnitX : Vector3.UnitZ)) > 0.95f)
                    Assert.True(Vector3.Dot(at - centre, right) > 0, $"waypoint {at} heading {dir} is on the left of its street");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void No_building_stands_on_a_street_pavement_or_another_building(int location, int seed)
    {
        var p = Plan(location, seed);
        Assert.NotEmpty(p.Buildings);
        for (int i = 0; i < p.Buildings.Count; i++)
        {
            var b = p.Buildings[i];
            Assert.False(b.Footprint.IsEmpty);
            foreach (var s in p.Streets) Assert.False(b.Footprint.Overlaps(s.Area), $"building {b} stands on street {s}");
            // Block is an index into the plan's Blocks. A building must keep inside the lot of
            // that block, not merely inside the block's area.
            var lot = p.Blocks[b.Block].Lot;
            Assert.True(b.Footprint.MinX >= lot.MinX && b.Footprint.MaxX <= lot.MaxX && b.Footprint.MinZ >= lot.MinZ && b.Footprint.MaxZ <= lot.MaxZ,
                $"building {b} leaves its lot {lot}");
            Assert.Equal(BlockKind.Buildings, p.Blocks[b.Block].Kind);
            // Heights may pass the set limits by one storey either way, so a change in how heights
            // are rounded to storeys has that much room.
            Assert.InRange(b.Height, p.Settings.MinBuildingHeight - p.Settings.StoreyHeight, p.Settings.MaxBuildingHeight + p.Settings.StoreyHeight);
            // Starting at i + 1 compares each pair once and no building with itself.
            for (int k = i + 1; k < p.Buildings.Count; k++) Assert.False(b.Footprint.Overlaps(p.Buildings[k].Footprint));
        }
        foreach (var w in p.PavementWaypoints) Assert.Null(p.BuildingAt(w.Position.X, w.Position.Z));
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void Trees_grow_only_in_parks_and_leave_the_paths_clear(int location, int seed)
    {
        var p = Plan(location, seed);
        foreach (var t in p.Trees)
        {
            // Find gives null when the tree stands in no lot at all, which fails on the next line
            // before Kind is read.
            var park = p.Blocks.Find(b => b.Lot.Contains(t.X, t.Z));
            Assert.NotNull(park);
            Assert.Equal(BlockKind.Park, park!.Kind);
            Assert.False(p.Walkable.IsWalkable(t));
        }
        foreach (var w in p.PavementWaypoints) Assert.False(p.TrunkAt(w.Position.X, w.Position.Z));
        int parks = p.Blocks.FindAll(b => b.Kind == BlockKind.Park).Count;
        // Four trees for each park on average over the district; a single park may hold fewer. A
        // district without parks passes with no trees.
        if (parks > 0) Assert.True(p.Trees.Count >= parks * 4, $"{p.Trees.Count} trees in {parks} parks");
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void Every_pavement_waypoint_is_connected_and_joins_its_neighbours_both_ways(int location, int seed)
    {
        var p = Plan(location, seed);
        var wps = p.PavementWaypoints;
        // Every link must have its way back: if i lists n, then n lists i. That is why one forward
        // search below is enough here, while the one-way road links need two.
        for (int i = 0; i < wps.Count; i++)
            foreach (var n in wps[i].Next) Assert.Contains(i, wps[n].Next);
        Assert.Equal(wps.Count, Reach(wps, 0, reverse: false).Count);
        foreach (var w in wps)
        {
            Assert.True(p.Walkable.IsWalkable(w.Position));
            Assert.Null(p.StreetAt(w.Position.X, w.Position.Z));
            Assert.Equal(p.Settings.KerbHeight, w.Position.Y);
        }
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void Spawn_points_are_on_open_ground_off_the_road(int location, int seed)
    {
        var p = Plan(location, seed);
        Assert.True(p.SpawnPoints.Count >= 20);
        Assert.True(p.Walkable.IsWalkable(p.PlayerSpawn.Position));
        Assert.Null(p.StreetAt(p.PlayerSpawn.Position.X, p.PlayerSpawn.Position.Z));
        foreach (var s in p.SpawnPoints)
        {
            Assert.True(p.Walkable.IsWalkable(s.Position), $"spawn point {s} is not walkable");
            Assert.Null(p.StreetAt(s.Position.X, s.Position.Z));
            // Inset by 0.5 shrinks the bounds on each side, so a spawn point may not sit right at
            // the district's edge.
            Assert.True(p.Bounds.Inset(0.5f).Contains(s.Position.X, s.Position.Z));
            // Keeps the other spawn points at least 12 away from where the player starts.
            Assert.True(Vector3.Distance(s.Position, p.PlayerSpawn.Position) >= 12f);
        }
    }

    /// <summary>
    /// Floods the walkable grid from the player's cell through its four side neighbours and
    /// compares the number of cells reached with the number open. A closed-in courtyard would be
    /// open but never reached, and the counts would differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Districts))]
    public void All_open_ground_can_be_walked_to_from_the_start_and_buildings_are_closed(int location, int seed)
    {
        var p = Plan(location, seed);
        var g = p.Walkable;
        Assert.True(g.CellOf(p.PlayerSpawn.Position.X, p.PlayerSpawn.Position.Z, out int c0, out int r0));
        var seen = new bool[g.Columns, g.Rows];
        var todo = new Stack<(int, int)>();
        todo.Push((c0, r0));
        seen[c0, r0] = true;
        int reached = 0;
        while (todo.Count > 0)
        {
            var (c, r) = todo.Pop();
            reached++;
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nc = c + dc, nr = r + dr;
                // IsOpen is asked before seen is indexed: from column 0 the step (-1, 0) gives nc
                // = -1, so IsOpen has to answer false off the grid. Marking a cell when it is
                // pushed keeps it from being counted twice.
                if (g.IsOpen(nc, nr) && !seen[nc, nr]) { seen[nc, nr] = true; todo.Push((nc, nr)); }
            }
        }
        int open = 0;
        for (int r = 0; r < g.Rows; r++)
        for (int c = 0; c < g.Columns; c++)
            if (g.IsOpen(c, r)) open++;
        Assert.Equal(open, reached);
        foreach (var b in p.Buildings)
        {
            var m = b.Footprint.Center;
            Assert.False(g.IsWalkable(new Vector3(m.X, 0, m.Y)));
        }
        var road = p.RoadWaypoints[0].Position;
        Assert.True(g.IsWalkable(road));
        Assert.True(g.CellOf(road.X, road.Z, out int rc, out int rr));
        Assert.Equal(0f, g.HeightOf(rc, rr));
    }

    [Theory]
    [MemberData(nameof(Districts))]
    public void Parking_spots_are_by_the_kerb_clear_of_lanes_junctions_and_each_other(int location, int seed)
    {
        var p = Plan(location, seed);
        Assert.NotEmpty(p.ParkingSpots);
        var s = p.Settings;
        for (int i = 0; i < p.ParkingSpots.Count; i++)
        {
            var spot = p.ParkingSpots[i];
            var street = p.Streets[spot.Street];
            Assert.True(street.Parking);
            Assert.True(street.Area.Contains(spot.Position.X, spot.Position.Z));
            // On no other street: not in a junction.
            foreach (var o in p.Streets)
                if (o != street) Assert.False(o.Area.Inset(-s.PavementWidth).Contains(spot.Position.X, spot.Position.Z), $"spot {spot} is at a junction");
            foreach (var w in p.RoadWaypoints)
                Assert.True(Vector2.Distance(new(w.Position.X, w.Position.Z), new(spot.Position.X, spot.Position.Z)) > s.LaneWidth / 2 + 0.5f);
            for (int k = i + 1; k < p.ParkingSpots.Count; k++)
                Assert.True(Vector3.Distance(spot.Position, p.ParkingSpots[k].Position) >= s.ParkingSpotLength - 0.01f);
        }
    }

    [Fact]
    public void Chunks_cover_the_district_without_overlapping()
    {
        var p = CityGenerator.ForLocation(1);
        float area = 0;
        for (int i = 0; i < p.Chunks.Count; i++)
        {
            area += p.Chunks[i].Width * p.Chunks[i].Depth;
            for (int k = i + 1; k < p.Chunks.Count; k++) Assert.False(p.Chunks[i].Overlaps(p.Chunks[k]));
        }
        // Pieces that don't overlap and whose areas add up to that of the bounds leave no gap, as
        // long as none sticks out. The tolerance of 1 takes up the rounding of the float sum.
        Assert.Equal(p.Bounds.Width * p.Bounds.Depth, area, 1f);
        foreach (var b in p.Blocks)
        {
            var c = b.Area.Center;
            Assert.Equal(b.Chunk, p.ChunkAt(c.X, c.Y));
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    public void A_district_without_blocks_is_refused(int x, int z)
    {
        // Either count at zero is enough for Generate to throw, as the two rows of data show.
        Assert.Throws<ArgumentException>(() => CityGenerator.Generate(new CitySettings { BlocksX = x, BlocksZ = z }, 1));
    }

    [Fact]
    public void A_single_block_district_is_still_whole()
    {
        var p = CityGenerator.Generate(new CitySettings { BlocksX = 1, BlocksZ = 1 }, 5);
        Assert.Single(p.Blocks);
        // The only block becomes a plaza, so this is also the case of a district without a block
        // for buildings. Its road and pavement links must still connect.
        Assert.Equal(BlockKind.Plaza, p.Blocks[0].Kind);
        Assert.Equal(p.RoadWaypoints.Count, Reach(p.RoadWaypoints, 0, false).Count);
        Assert.Equal(p.RoadWaypoints.Count, Reach(p.RoadWaypoints, 0, true).Count);
        Assert.Equal(p.PavementWaypoints.Count, Reach(p.PavementWaypoints, 0, false).Count);
    }
}
