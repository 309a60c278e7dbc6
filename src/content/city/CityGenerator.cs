/*
 * Builds a CityPlan in stages that share one Layout and one random stream. LayOut places the
 * street lines and the gaps between them, and the later stages turn those numbers into streets,
 * blocks, chunks, waypoints, parking spots and lamps. The order matters: chunks and pavement
 * waypoints read the blocks, parking reads the streets, the walkable grid reads buildings and
 * trees, and spawn points read the pavement waypoints. Plan positions are Vector2 with Y holding
 * world z, while waypoints and props are Vector3 with y as height.
 */
using System.Numerics;

namespace Blocktown.Content.City;

/// <summary>
/// Lays out a district from a seed: a grid of blocks inside a ring road, streets with lanes and parking
/// strips, pavements with crossings, plazas, parks and buildings; then derives from that layout the lane
/// waypoints for traffic, the pavement waypoints for pedestrians, the parking spots, the spawn points and
/// the walkable grid for navigation.
/// </summary>
public static class CityGenerator
{
    // Directions of travel, turning left by +1: +x, +z, -x, -z.
    static readonly Vector2[] Dirs = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };

    /// <summary>
    /// The generator is passed by ref so that each stage continues the same sequence. Adding,
    /// removing or reordering a draw changes what comes after it for a given seed; the spawn
    /// shuffle draws last, so changes there leave the layout alone.
    /// </summary>
    public static CityPlan Generate(CitySettings settings, int seed)
    {
        if (settings.BlocksX < 1 || settings.BlocksZ < 1)
            throw new ArgumentException("a district needs at least one block each way");
        // The 6 units are what is left for the lot once both pavements are taken off the smallest
        // block. Later steps rely on this room, for instance to keep road segments longer than
        // zero.
        if (settings.MaxBlockSize < settings.MinBlockSize || settings.MinBlockSize < 2 * settings.PavementWidth + 6f)
            throw new ArgumentException("block sizes must leave room for pavements and a building");
        var rng = new CityRandom(seed);
        var plan = new CityPlan(seed, settings);
        var g = new Layout(settings);
        g.LayOut(ref rng);
        g.MakeStreets(plan);
        g.MakeBlocks(plan, ref rng);
        g.MakeChunks(plan);
        g.MakeRoadWaypoints(plan);
        g.MakePavementWaypoints(plan);
        g.MakeParkingSpots(plan);
        g.MakeLamps(plan);
        MakeWalkable(plan);
        MakeSpawnPoints(plan, ref rng);
        return plan;
    }

    public static CityPlan ForLocation(int location) =>
        Generate(CitySettings.ForLocation(location), CitySettings.SeedForLocation(location));

    /// <summary>
    /// A street before its extent is known. Axis sets Center in two steps, first measured from the
    /// district's edge and then shifted to the origin.
    /// </summary>
    sealed class Line
    {
        public float Center;
        /// <summary>
        /// Lanes in each direction, so the carriageway holds twice this number.
        /// </summary>
        public int Lanes;
        public bool Parking;
        /// <summary>
        /// Full width between the kerbs, parking strips included.
        /// </summary>
        public float Width;
    }

    /// <summary>
    /// Working state for a single Generate call. LayOut must run first because the other methods
    /// read its lines, block edges and Bounds; MakeBlocks must then fill BlockIndex before
    /// MakePavementWaypoints uses it.
    /// </summary>
    sealed class Layout
    {
        readonly CitySettings s;
        public Line[] XLines = null!; // constant x: streets along z
        public Line[] ZLines = null!; // constant z: streets along x
        /// <summary>
        /// Edges of the gaps between street lines: column c lies between XLines[c] and XLines[c +
        /// 1], and rows follow ZLines likewise. The edges include the block's own pavement.
        /// </summary>
        public float[] ColMin = null!, ColMax = null!, RowMin = null!, RowMax = null!;
        public GroundRect Bounds;
        public int[,] BlockIndex = null!;
        /// <summary>
        /// Waypoint indices by directed segment, then lane, then position along the lane. Lane 0 is
        /// next to the centre line. SegmentFrom builds the keys.
        /// </summary>
        readonly Dictionary<(int axis, int line, int seg, int sign), int[][]> segments = new();

        public Layout(CitySettings settings) => s = settings;

        /// <summary>
        /// Ring streets get one lane each way. For them the &amp;&amp; skips the avenue draw, so
        /// they take one number from the generator where inner streets take two.
        /// </summary>
        Line NewLine(ref CityRandom rng, bool ring)
        {
            var l = new Line
            {
                Lanes = !ring && rng.Chance(s.AvenueChance) ? 2 : 1,
                Parking = rng.Chance(s.ParkingChance),
            };
            // With 2 lanes of 3 and parking strips of 2, the width is 2 * 2 * 3 + 2 * 2 = 16.
            l.Width = 2 * l.Lanes * s.LaneWidth + (l.Parking ? 2 * s.ParkingStripWidth : 0f);
            return l;
        }

        /// <summary>
        /// Walks along one axis with a cursor: outer pavement, street, block, street and so on,
        /// ending with a street and the other outer pavement. There is one more line than there are
        /// blocks, so each block has a street on both sides.
        /// </summary>
        void Axis(ref CityRandom rng, int blocks, out Line[] lines, out float[] min, out float[] max)
        {
            lines = new Line[blocks + 1];
            min = new float[blocks];
            max = new float[blocks];
            for (int i = 0; i <= blocks; i++) lines[i] = NewLine(ref rng, i == 0 || i == blocks);
            float cursor = s.PavementWidth;
            for (int i = 0; i <= blocks; i++)
            {
                lines[i].Center = cursor + lines[i].Width / 2;
                cursor += lines[i].Width;
                if (i == blocks) break;
                min[i] = cursor;
                cursor += Snap(rng.Range(s.MinBlockSize, s.MaxBlockSize));
                max[i] = cursor;
            }
            cursor += s.PavementWidth;
            // Centre the district on the origin so both axes run from -half to +half.
            float half = Snap(cursor / 2);
            // The shift is itself rounded to a half unit, so the district may sit slightly off
            // centre: a total of 100.5 gives a half of 50, and the axis runs from -50 to 50.5.
            for (int i = 0; i <= blocks; i++) lines[i].Center -= half;
            for (int i = 0; i < blocks; i++) { min[i] -= half; max[i] -= half; }
        }

        /// <summary>
        /// Rounds to the nearest half unit: 12.3 becomes 24.6, then 25, then 12.5. An exact tie
        /// goes to the even integer, so 50.25 gives 50.
        /// </summary>
        static float Snap(float v) => MathF.Round(v * 2f) / 2f;

        public void LayOut(ref CityRandom rng)
        {
            Axis(ref rng, s.BlocksX, out XLines, out ColMin, out ColMax);
            Axis(ref rng, s.BlocksZ, out ZLines, out RowMin, out RowMax);
            var lx = XLines[^1];
            var lz = ZLines[^1];
            // Measured outwards from the ring streets instead of assuming symmetry, so it holds
            // whatever rounding Axis applied when centring.
            Bounds = new GroundRect(
                XLines[0].Center - XLines[0].Width / 2 - s.PavementWidth,
                ZLines[0].Center - ZLines[0].Width / 2 - s.PavementWidth,
                lx.Center + lx.Width / 2 + s.PavementWidth,
                lz.Center + lz.Width / 2 + s.PavementWidth);
        }

        /// <summary>
        /// Streets run the full length between the outer kerbs, so they overlap at crossings.
        /// Indices follow insertion order: the x lines come first, then the z lines, and parking
        /// spots refer back to these indices.
        /// </summary>
        public void MakeStreets(CityPlan plan)
        {
            plan.Bounds = Bounds;
            float zFrom = ZLines[0].Center - ZLines[0].Width / 2, zTo = ZLines[^1].Center + ZLines[^1].Width / 2;
            float xFrom = XLines[0].Center - XLines[0].Width / 2, xTo = XLines[^1].Center + XLines[^1].Width / 2;
            foreach (var l in XLines)
                plan.Streets.Add(new Street(plan.Streets.Count, StreetAxis.AlongZ, l.Center, zFrom, zTo,
                    l.Lanes, s.LaneWidth, l.Parking, s.ParkingStripWidth));
            foreach (var l in ZLines)
                plan.Streets.Add(new Street(plan.Streets.Count, StreetAxis.AlongX, l.Center, xFrom, xTo,
                    l.Lanes, s.LaneWidth, l.Parking, s.ParkingStripWidth));
            var b = Bounds;
            // The first two strips span the full width and own the corners; the other two fill
            // only the stretch between them, so the four meet without overlapping.
            plan.OuterPavement.Add(new GroundRect(b.MinX, b.MinZ, b.MaxX, zFrom));
            plan.OuterPavement.Add(new GroundRect(b.MinX, zTo, b.MaxX, b.MaxZ));
            plan.OuterPavement.Add(new GroundRect(b.MinX, zFrom, xFrom, zTo));
            plan.OuterPavement.Add(new GroundRect(xTo, zFrom, b.MaxX, zTo));
        }

        public void MakeBlocks(CityPlan plan, ref CityRandom rng)
        {
            // Blocks are added row by row, so with 3 columns the block at column 1, row 2 has
            // index 7. Chunks and pavement corners rely on Index matching the position in
            // plan.Blocks.
            BlockIndex = new int[s.BlocksX, s.BlocksZ];
            // Integer division: 3 blocks give 1 and 4 give 2. MakeSpawnPoints repeats this formula
            // to find the plaza, so the two must change together.
            int midC = s.BlocksX / 2, midR = s.BlocksZ / 2;
            float halfDiag = new Vector2(Bounds.Width, Bounds.Depth).Length() / 2;
            for (int r = 0; r < s.BlocksZ; r++)
            for (int c = 0; c < s.BlocksX; c++)
            {
                var area = new GroundRect(ColMin[c], RowMin[r], ColMax[c], RowMax[r]);
                var lot = area.Inset(s.PavementWidth);
                BlockKind kind;
                // The middle block is always a plaza: the player starts there with room to look round.
                if (c == midC && r == midR) kind = BlockKind.Plaza;
                else
                {
                    // One draw decides both chances by stacking them: with 0.1 for plazas and 0.2
                    // for parks, a draw of 0.25 falls between 0.1 and 0.3 and gives a park.
                    float u = rng.NextFloat();
                    kind = u < s.PlazaChance ? BlockKind.Plaza : u < s.PlazaChance + s.ParkChance ? BlockKind.Park : BlockKind.Buildings;
                }
                int index = plan.Blocks.Count;
                BlockIndex[c, r] = index;
                // The chunk is 0 until MakeChunks replaces it.
                plan.Blocks.Add(new Block(index, c, r, kind, area, lot, 0));
                if (kind == BlockKind.Park) PlantTrees(plan, lot, ref rng);
                if (kind != BlockKind.Buildings) continue;

                // Taller buildings towards the middle of the district.
                float centrality = 1f - MathX01(area.Center.Length() / halfDiag);
                // One building per full 14 units of lot, from 1 to 3: a width of 10 gives 1, 30
                // gives 2 and 60 gives 3.
                int nx = Math.Clamp((int)(lot.Width / 14f), 1, 3);
                int nz = Math.Clamp((int)(lot.Depth / 14f), 1, 3);
                var xs = Splits(ref rng, lot.MinX, lot.MaxX, nx);
                var zs = Splits(ref rng, lot.MinZ, lot.MaxZ, nz);
                for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float t = rng.NextFloat();
                    // Squaring the draw favours low buildings. The weights add up to 1, so h stays
                    // within the height limits: with limits 6 and 26 and both t and centrality at
                    // 0.5, it is 6 + 20 * (0.175 + 0.15) = 12.5.
                    float h = s.MinBuildingHeight + (s.MaxBuildingHeight - s.MinBuildingHeight) * (t * t * 0.7f + centrality * 0.3f);
                    // Whole storeys, at least two, so the final height can fall a little outside
                    // the limits. A height of 12.5 with storeys of 3 gives 4 storeys and a height
                    // of 12.
                    int storeys = Math.Max(2, (int)MathF.Round(h / s.StoreyHeight));
                    plan.Buildings.Add(new Building(index, new GroundRect(xs[i], zs[j], xs[i + 1], zs[j + 1]),
                        storeys * s.StoreyHeight, storeys, rng.Range(0, s.BuildingStyles)));
                }
            }
        }

        /// <summary>Trees on a loose grid, leaving the paths from the middle to each side clear.</summary>
        void PlantTrees(CityPlan plan, GroundRect lot, ref CityRandom rng)
        {
            // path is measured to each side of the middle, so the clear strips are 6 wide.
            const float spacing = 7f, path = 3f;
            var mid = lot.Center;
            var inner = lot.Inset(2f);
            for (float x = inner.MinX; x <= inner.MaxX; x += spacing)
            for (float z = inner.MinZ; z <= inner.MaxZ; z += spacing)
            {
                // Both offsets are drawn before the tree can be rejected, so the number of draws
                // depends on the lot's size and not on how many trees survive.
                float tx = x + rng.Range(-1f, 1f), tz = z + rng.Range(-1f, 1f);
                if (MathF.Abs(tx - mid.X) < path || MathF.Abs(tz - mid.Y) < path || !inner.Contains(tx, tz)) continue;
                plan.Trees.Add(new Vector3(tx, s.KerbHeight, tz));
            }
        }

        static float MathX01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

        /// <summary>
        /// Returns n + 1 edges in ascending order, with the ends kept exactly as given. Each inner
        /// cut moves by up to a fifth of a part, so a lot of 30 in two parts is cut somewhere from
        /// 12 to 18, and neighbouring cuts cannot cross.
        /// </summary>
        static float[] Splits(ref CityRandom rng, float min, float max, int n)
        {
            var a = new float[n + 1];
            a[0] = min;
            a[n] = max;
            float w = (max - min) / n;
            for (int i = 1; i < n; i++) a[i] = Snap(min + w * i + rng.Range(-0.2f, 0.2f) * w);
            return a;
        }

        public void MakeChunks(CityPlan plan)
        {
            int cb = Math.Max(1, s.ChunkBlocks);
            // Division rounded up, so leftover blocks get a chunk of their own: 5 blocks in chunks
            // of 2 make 3 chunks, the last one block wide.
            int gx = (s.BlocksX + cb - 1) / cb, gz = (s.BlocksZ + cb - 1) / cb;
            for (int j = 0; j < gz; j++)
            for (int i = 0; i < gx; i++)
            {
                // Chunks meet on the centre line of a street and the outermost ones reach the
                // bounds, so together they cover the district without gaps. Line i * cb is the
                // street just before the chunk's first block.
                float minX = i == 0 ? Bounds.MinX : XLines[i * cb].Center;
                float maxX = i == gx - 1 ? Bounds.MaxX : XLines[(i + 1) * cb].Center;
                float minZ = j == 0 ? Bounds.MinZ : ZLines[j * cb].Center;
                float maxZ = j == gz - 1 ? Bounds.MaxZ : ZLines[(j + 1) * cb].Center;
                plan.Chunks.Add(new GroundRect(minX, minZ, maxX, maxZ));
            }
            for (int k = 0; k < plan.Blocks.Count; k++)
            {
                var b = plan.Blocks[k];
                // Must match the order in which the chunks were added above, row by row with gx to
                // a row.
                plan.Blocks[k] = b with { Chunk = (b.Row / cb) * gx + b.Column / cb };
            }
        }

        Vector2 Node(int i, int j) => new(XLines[i].Center, ZLines[j].Center);

        // A segment of a street between two neighbouring crossings, in one direction of travel.
        bool SegmentFrom(int i, int j, int dir, out (int axis, int line, int seg, int sign) key)
        {
            // seg is the lower of the two crossing indices, so both directions of a stretch share
            // it and differ only in sign. From crossing i = 2 going -x the key is (0, j, 1, -1).
            // The result is false when the step would leave the grid.
            key = default;
            switch (dir)
            {
                case 0: if (i + 1 >= XLines.Length) return false; key = (0, j, i, 1); return true;
                case 2: if (i - 1 < 0) return false; key = (0, j, i - 1, -1); return true;
                case 1: if (j + 1 >= ZLines.Length) return false; key = (1, i, j, 1); return true;
                default: if (j - 1 < 0) return false; key = (1, i, j - 1, -1); return true;
            }
        }

        /// <summary>
        /// Works in two passes: the first creates the points of each segment, the second links
        /// segments across the crossings. The second can look up any neighbour only because the
        /// first has finished.
        /// </summary>
        public void MakeRoadWaypoints(CityPlan plan)
        {
            var wps = plan.RoadWaypoints;
            // Lanes of every segment, each lane its points in the order of travel.
            for (int j = 0; j < ZLines.Length; j++)
            for (int i = 0; i < XLines.Length; i++)
            for (int dir = 0; dir < 4; dir++)
            {
                if (!SegmentFrom(i, j, dir, out var key)) continue;
                var from = Node(i, j);
                var d = Dirs[dir];
                int ni = i + (int)d.X, nj = j + (int)d.Y;
                var to = Node(ni, nj);
                var street = dir % 2 == 0 ? ZLines[j] : XLines[i];
                // Lanes stop 1.5 units short of the crossing street's edge at both ends. That
                // makes len the block size less 3, which stays positive thanks to the size check
                // in Generate.
                float crossA = (dir % 2 == 0 ? XLines[i].Width : ZLines[j].Width) / 2 + 1.5f;
                float crossB = (dir % 2 == 0 ? XLines[ni].Width : ZLines[nj].Width) / 2 + 1.5f;
                float len = Vector2.Distance(from, to) - crossA - crossB;
                // Rounded up, so the gap never exceeds the chosen spacing: a length of 37 at
                // spacing 10 gives 4 steps of 9.25 and five points.
                int steps = Math.Max(1, (int)MathF.Ceiling(len / s.RoadWaypointSpacing));
                // The direction turned a quarter to the right: +x gives -z and +z gives +x.
                // Traffic therefore keeps to the right, with lane numbers growing towards the
                // kerb.
                var right = new Vector2(d.Y, -d.X);
                var lanes = new int[street.Lanes][];
                for (int l = 0; l < street.Lanes; l++)
                {
                    lanes[l] = new int[steps + 1];
                    var off = right * ((l + 0.5f) * s.LaneWidth);
                    for (int m = 0; m <= steps; m++)
                    {
                        var p = from + d * (crossA + len * m / steps) + off;
                        lanes[l][m] = wps.Count;
                        wps.Add(new Waypoint(new Vector3(p.X, 0f, p.Y)));
                    }
                }
                // Along the lane, and across to the neighbouring lane for overtaking.
                for (int l = 0; l < street.Lanes; l++)
                for (int m = 0; m < steps; m++)
                {
                    // Links run one way, and a lane change also moves one point forward, so a car
                    // never slides sideways on the spot. The last point of a lane gets its links
                    // in the second pass.
                    wps[lanes[l][m]].Next.Add(lanes[l][m + 1]);
                    if (l + 1 < street.Lanes) wps[lanes[l][m]].Next.Add(lanes[l + 1][m + 1]);
                    if (l > 0) wps[lanes[l][m]].Next.Add(lanes[l - 1][m + 1]);
                }
                segments[key] = lanes;
            }
            // At each crossing: straight on in the same lane, right into the outer lane, left into the inner one.
            for (int j = 0; j < ZLines.Length; j++)
            for (int i = 0; i < XLines.Length; i++)
            for (int dir = 0; dir < 4; dir++)
            {
                // A segment arriving at (i, j) travelling in dir leaves from the node behind.
                var back = Dirs[dir];
                int pi = i - (int)back.X, pj = j - (int)back.Y;
                // No node behind means no traffic arrives from that side.
                if (pi < 0 || pj < 0 || pi >= XLines.Length || pj >= ZLines.Length) continue;
                if (!SegmentFrom(pi, pj, dir, out var inKey)) continue;
                var incoming = segments[inKey];
                bool any = false;
                if (SegmentFrom(i, j, dir, out var straight))
                {
                    var outLanes = segments[straight];
                    for (int l = 0; l < incoming.Length; l++)
                        Link(wps, incoming[l], outLanes[Math.Min(l, outLanes.Length - 1)]);
                    any = true;
                }
                // Directions turn left by +1, so +3 modulo 4 is a right turn. The last lane is the
                // one nearest the kerb.
                if (SegmentFrom(i, j, (dir + 3) % 4, out var rightKey))
                {
                    var outLanes = segments[rightKey];
                    Link(wps, incoming[^1], outLanes[^1]);
                    any = true;
                }
                if (SegmentFrom(i, j, (dir + 1) % 4, out var leftKey))
                {
                    Link(wps, incoming[0], segments[leftKey][0]);
                    any = true;
                }
                // A lone block's ring has no junction where the two directions meet: turn round at its corners.
                bool loneBlock = XLines.Length == 2 && ZLines.Length == 2;
                // With one block each crossing is a corner with a single way on, so cars circling
                // one way could never reach the lanes of the other. The turn from inner lane to
                // inner lane joins the two loops.
                if ((!any || loneBlock) && SegmentFrom(i, j, (dir + 2) % 4, out var uKey))
                    Link(wps, incoming[0], segments[uKey][0]);
            }
        }

        /// <summary>
        /// One-way link from the end of the arriving lane to the start of the leaving one; no
        /// points are placed inside the junction itself.
        /// </summary>
        static void Link(List<Waypoint> wps, int[] fromLane, int[] toLane) => wps[fromLane[^1]].Next.Add(toLane[0]);

        /// <summary>
        /// Makes one loop per block along the middle of its pavement, then crossings between
        /// blocks, then a loop on the outer pavement tied to the edge blocks. Links here go both
        /// ways through Join.
        /// </summary>
        public void MakePavementWaypoints(CityPlan plan)
        {
            var wps = plan.PavementWaypoints;
            float half = s.PavementWidth / 2;
            var corners = new int[plan.Blocks.Count, 4];
            foreach (var b in plan.Blocks)
            {
                var loop = b.Area.Inset(half);
                var c = AddLoop(wps, loop, Array.Empty<float>(), Array.Empty<float>(), out var cornerIdx);
                for (int k = 0; k < 4; k++) corners[b.Index, k] = cornerIdx[k];
                if (b.Kind != BlockKind.Buildings)
                {
                    // Paths from the middle of a plaza or park out to each side of its pavement.
                    var mid = b.Lot.Center;
                    int centre = wps.Count;
                    wps.Add(new Waypoint(new Vector3(mid.X, s.KerbHeight, mid.Y)));
                    // The loop may have no point exactly at the middle of a side, so the path goes
                    // to the nearest one.
                    foreach (var side in new[] { new Vector2(loop.MinX, mid.Y), new Vector2(loop.MaxX, mid.Y), new Vector2(mid.X, loop.MinZ), new Vector2(mid.X, loop.MaxZ) })
                        Join(wps, centre, Nearest(wps, c, side));
                }
            }
            // Crossings at the block corners, across each street next to the junction.
            for (int r = 0; r < s.BlocksZ; r++)
            for (int c = 0; c < s.BlocksX; c++)
            {
                int a = BlockIndex[c, r];
                if (c + 1 < s.BlocksX)
                {
                    int b = BlockIndex[c + 1, r];
                    // Corners count from (min, min) through (max x, min z), so a block's corners 1
                    // and 2 face corners 0 and 3 of its neighbour at larger x.
                    Join(wps, corners[a, 1], corners[b, 0]);
                    Join(wps, corners[a, 2], corners[b, 3]);
                }
                if (r + 1 < s.BlocksZ)
                {
                    int b = BlockIndex[c, r + 1];
                    // Corners 3 and 2 lie at the block's larger z and face corners 0 and 1 of the
                    // next row.
                    Join(wps, corners[a, 3], corners[b, 0]);
                    Join(wps, corners[a, 2], corners[b, 1]);
                }
            }
            // The outer pavement, with a point facing each outer corner of the edge blocks.
            var outer = Bounds.Inset(half);
            var xs = new List<float>();
            var zs = new List<float>();
            // The same half-pavement inset as the block loops, so each x or z here equals that of
            // a block corner and the links across the ring street run straight.
            for (int c = 0; c < s.BlocksX; c++) { xs.Add(ColMin[c] + half); xs.Add(ColMax[c] - half); }
            for (int r = 0; r < s.BlocksZ; r++) { zs.Add(RowMin[r] + half); zs.Add(RowMax[r] - half); }
            var ring = AddLoop(wps, outer, xs.ToArray(), zs.ToArray(), out _);
            foreach (var b in plan.Blocks)
            {
                for (int k = 0; k < 4; k++)
                {
                    var p = wps[corners[b.Index, k]].Position;
                    // A block at a corner of the district passes two of these tests at its
                    // outermost corner and is joined to both sides of the ring.
                    if (b.Row == 0 && (k == 0 || k == 1)) Join(wps, corners[b.Index, k], Nearest(wps, ring, new Vector2(p.X, outer.MinZ)));
                    if (b.Row == s.BlocksZ - 1 && (k == 2 || k == 3)) Join(wps, corners[b.Index, k], Nearest(wps, ring, new Vector2(p.X, outer.MaxZ)));
                    if (b.Column == 0 && (k == 0 || k == 3)) Join(wps, corners[b.Index, k], Nearest(wps, ring, new Vector2(outer.MinX, p.Z)));
                    if (b.Column == s.BlocksX - 1 && (k == 1 || k == 2)) Join(wps, corners[b.Index, k], Nearest(wps, ring, new Vector2(outer.MaxX, p.Z)));
                }
            }
        }

        /// <summary>A closed loop of points round a rectangle, through the given coordinates on its sides.
        /// Returns the range of indices; corners are (minX,minZ), (maxX,minZ), (maxX,maxZ), (minX,maxZ).</summary>
        (int start, int count) AddLoop(List<Waypoint> wps, GroundRect rect, float[] xs, float[] zs, out int[] corners)
        {
            var pts = new List<Vector2>();
            corners = new int[4];
            int start = wps.Count;
            // Adds the points from a up to but not including b, because the next side starts
            // there. Each stretch between required points is divided evenly, no wider than the
            // pavement spacing.
            void Side(Vector2 a, Vector2 b, float[] through, bool alongX)
            {
                var along = new List<float> { 0f };
                float len = Vector2.Distance(a, b);
                foreach (var t in through)
                {
                    // Distance from a, which also works on sides that run backwards: from 10 to 0
                    // with t = 7 it is (-3 / -10) * 10 = 3.
                    float u = alongX ? (t - a.X) / (b.X - a.X) * len : (t - a.Y) / (b.Y - a.Y) * len;
                    // Points within half a unit of a corner are dropped so they don't crowd the
                    // corner's own point.
                    if (u > 0.5f && u < len - 0.5f) along.Add(u);
                }
                along.Add(len);
                // On the sides that run towards smaller coordinates, ascending input gives
                // descending distances, so they need sorting.
                along.Sort();
                var dir = (b - a) / len;
                for (int k = 0; k + 1 < along.Count; k++)
                {
                    float u0 = along[k], u1 = along[k + 1];
                    int n = Math.Max(1, (int)MathF.Ceiling((u1 - u0) / s.PavementWaypointSpacing));
                    for (int m = 0; m < n; m++) pts.Add(a + dir * (u0 + (u1 - u0) * m / n));
                }
            }
            var c0 = new Vector2(rect.MinX, rect.MinZ);
            var c1 = new Vector2(rect.MaxX, rect.MinZ);
            var c2 = new Vector2(rect.MaxX, rect.MaxZ);
            var c3 = new Vector2(rect.MinX, rect.MaxZ);
            // Each corner is the first point its side adds, so its index is taken before the call.
            // This holds because nothing is added to wps until all four sides are done.
            corners[0] = start + pts.Count; Side(c0, c1, xs, true);
            corners[1] = start + pts.Count; Side(c1, c2, zs, false);
            corners[2] = start + pts.Count; Side(c2, c3, xs, true);
            corners[3] = start + pts.Count; Side(c3, c0, zs, false);
            foreach (var p in pts) wps.Add(new Waypoint(new Vector3(p.X, s.KerbHeight, p.Y)));
            // The modulo links the last point back to the first and closes the loop.
            for (int k = 0; k < pts.Count; k++) Join(wps, start + k, start + (k + 1) % pts.Count);
            return (start, pts.Count);
        }

        /// <summary>
        /// Compares on the ground plane only, ignoring height. On a tie the lower index wins.
        /// </summary>
        static int Nearest(List<Waypoint> wps, (int start, int count) range, Vector2 p)
        {
            int best = range.start;
            float bestD = float.MaxValue;
            for (int k = range.start; k < range.start + range.count; k++)
            {
                var q = wps[k].Position;
                float d = Vector2.DistanceSquared(new Vector2(q.X, q.Z), p);
                if (d < bestD) { bestD = d; best = k; }
            }
            return best;
        }

        /// <summary>
        /// Links both ways and ignores repeats and self-links, so Next.Count is the true number of
        /// neighbours. MakeSpawnPoints depends on that count.
        /// </summary>
        static void Join(List<Waypoint> wps, int a, int b)
        {
            if (a == b) return;
            if (!wps[a].Next.Contains(b)) wps[a].Next.Add(b);
            if (!wps[b].Next.Contains(a)) wps[b].Next.Add(a);
        }

        public void MakeParkingSpots(CityPlan plan)
        {
            foreach (var street in plan.Streets)
            {
                if (!street.Parking) continue;
                var cross = street.Axis == StreetAxis.AlongX ? XLines : ZLines;
                // Half the carriageway plus half a strip, the middle of the parking strip.
                float lateral = street.CarriagewayWidth / 2 + street.ParkingStripWidth / 2;
                for (int k = 0; k + 1 < cross.Length; k++)
                {
                    // Clear of the junctions and of the crossings on the pavement corners.
                    float a = cross[k].Center + cross[k].Width / 2 + s.PavementWidth + 1f;
                    float b = cross[k + 1].Center - cross[k + 1].Width / 2 - s.PavementWidth - 1f;
                    // Only whole spots count, and the remainder stays free at the far end: a block
                    // of 40 with pavements of 3 leaves 32, which at a length of 6 gives 5 spots. A
                    // stretch that is too short gives none.
                    int n = (int)((b - a) / s.ParkingSpotLength);
                    for (int side = 0; side < 2; side++)
                    {
                        // Right-hand kerb of each direction: +lateral side faces the + direction's right.
                        int sign = side == 0 ? 1 : -1;
                        for (int m = 0; m < n; m++)
                        {
                            float u = a + s.ParkingSpotLength * (m + 0.5f);
                            Vector3 p;
                            float yaw;
                            if (street.Axis == StreetAxis.AlongX)
                            {
                                // Travelling +x, the right-hand side is -z.
                                p = new Vector3(u, 0f, street.Center - sign * lateral);
                                yaw = sign > 0 ? 90f : 270f;
                            }
                            else
                            {
                                // Travelling +z, the right-hand side is +x.
                                p = new Vector3(street.Center + sign * lateral, 0f, u);
                                yaw = sign > 0 ? 0f : 180f;
                            }
                            plan.ParkingSpots.Add(new ParkingSpot(p, yaw, street.Index));
                        }
                    }
                }
            }
        }

        public void MakeLamps(CityPlan plan)
        {
            foreach (var b in plan.Blocks)
            {
                // Insets the block by 0.6 so the lamps stand on its pavement, just in from the
                // kerb at each corner.
                var r = b.Area.Inset(0.6f);
                plan.Lamps.Add(new Vector3(r.MinX, s.KerbHeight, r.MinZ));
                plan.Lamps.Add(new Vector3(r.MaxX, s.KerbHeight, r.MinZ));
                plan.Lamps.Add(new Vector3(r.MaxX, s.KerbHeight, r.MaxZ));
                plan.Lamps.Add(new Vector3(r.MinX, s.KerbHeight, r.MaxZ));
            }
        }
    }

    static void MakeWalkable(CityPlan plan)
    {
        var s = plan.Settings;
        var b = plan.Bounds;
        float cell = s.WalkableCellSize;
        // Rounded up so the grid covers the whole district. The last column or row can reach past
        // the edge; cells whose centre lies outside are closed below.
        int cols = (int)MathF.Ceiling(b.Width / cell), rows = (int)MathF.Ceiling(b.Depth / cell);
        var grid = new WalkableGrid(b.MinX, b.MinZ, cell, cols, rows);
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            float x = b.MinX + (c + 0.5f) * cell, z = b.MinZ + (r + 0.5f) * cell;
            // A cell is judged by its centre alone, so one that a wall only clips stays open.
            bool open = x < b.MaxX && z < b.MaxZ && plan.BuildingAt(x, z) == null;
            grid.Set(c, r, open, plan.GroundHeight(x, z));
        }
        // Trunks are thinner than a cell: close every cell a trunk touches.
        foreach (var tree in plan.Trees)
        {
            var t = CityPlan.TrunkOf(tree);
            // The trunk's two opposite corners give the range of cells to close. The indices are
            // checked below before they are used.
            grid.CellOf(t.MinX, t.MinZ, out int c0, out int r0);
            grid.CellOf(t.MaxX, t.MaxZ, out int c1, out int r1);
            for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (c >= 0 && r >= 0 && c < cols && r < rows) grid.Set(c, r, false, s.KerbHeight);
        }
        plan.Walkable = grid;
    }

    static void MakeSpawnPoints(CityPlan plan, ref CityRandom rng)
    {
        Block? centre = null;
        int midC = plan.Settings.BlocksX / 2, midR = plan.Settings.BlocksZ / 2;
        foreach (var b in plan.Blocks)
            if (b.Column == midC && b.Row == midR) centre = b;
        var c = centre!.Lot.Center;
        // Start on the near side of the plaza, looking across it along the district's long axis.
        var start = new Vector3(c.X, plan.Settings.KerbHeight, centre.Lot.MinZ + 3f);
        // Yaw 0 faces +z, and the start is 3 units in from the lot's smallest z, so the player
        // looks across the plaza.
        plan.PlayerSpawn = new SpawnPoint(start, 0f);

        var candidates = new List<SpawnPoint>();
        foreach (var w in plan.PavementWaypoints)
        {
            // Keeps other spawn points at least 12 units from the player's start.
            if (Vector3.Distance(w.Position, start) < 12f) continue;
            // Crossings join pavement corners; corners are poor places to leave things in the way.
            if (w.Next.Count > 2) continue;
            // Faces the first linked neighbour. On a loop that is the previous point, except for
            // the loop's first point, which faces the second.
            float yaw = w.Next.Count > 0 ? YawTowards(w.Position, plan.PavementWaypoints[w.Next[0]].Position) : 0f;
            candidates.Add(new SpawnPoint(w.Position, yaw));
        }
        // A fixed shuffle, so "the first few" spawn points are spread over the district.
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            // The upper bound is exclusive, so k runs from 0 to i and an entry may stay where it
            // is.
            int k = rng.Range(0, i + 1);
            (candidates[i], candidates[k]) = (candidates[k], candidates[i]);
        }
        plan.SpawnPoints.AddRange(candidates);
    }

    /// <summary>Yaw in degrees that faces from a to b (0 along +z, 90 along +x).</summary>
    public static float YawTowards(Vector3 a, Vector3 b)
    {
        // x comes before z in Atan2, so that 0 lies along +z. Facing -x gives -90, which becomes
        // 270; two identical points give 0.
        float yaw = MathF.Atan2(b.X - a.X, b.Z - a.Z) * (180f / MathF.PI);
        return yaw < 0 ? yaw + 360f : yaw;
    }
}
