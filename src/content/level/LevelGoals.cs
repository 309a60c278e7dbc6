using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// Puts a level's plan into its scene once everything else stands: the start point, the goal (a beacon
/// to reach, marked targets to bring down, a kill count or a countdown) with its line on the display,
/// the level's difficulty on the controller, the spawners, the traffic and the wanted level, the start
/// card's words and the win screen's buttons.
/// </summary>
public static class LevelGoals
{
    /// <summary>
    /// The beacon: a tall column of light the player can see over the roofs. Slim and a little denser than
    /// it was (1.2 m and alpha 110): a see-through column is blended into every pixel it covers, however far.
    /// </summary>
    const float BeaconHeight = 70f, BeaconRadius = 0.75f, BeaconRing = 2f;
    const byte BeamAlpha = 150;
    /// <summary>Sides of the column: unlit and of one colour, it shows only its outline, which 8 sides keep round enough.</summary>
    const int BeamSides = 8;
    /// <summary>Destruction targets stand this far from the start and from each other, metres.</summary>
    const float TargetMin = 14f, TargetMax = 95f, TargetGap = 9f;
    /// <summary>A reach goal's straight way in keeps this far from props and trunks, metres.</summary>
    const float ClearWay = 1.4f, MarkerWay = 4f;

    static readonly Color32 BeaconColor = new(90, 230, 255);
    static readonly Color32 MarkColor = new(255, 60, 40);

    /// <summary>
    /// The start of a level: the district's own, or the chosen pavement point looking down the longest open
    /// way from it, towards the district's middle where two are alike, so play never begins facing a wall.
    /// A level with a place to reach starts facing the open way nearest the way to it, so the beacon is in
    /// front from the first frame.
    /// </summary>
    public static SpawnPoint StartOf(CityPlan plan, LevelPlan level)
    {
        if (IsQuayLevel(level)) return QuayRoute(plan).Start;
        if (level.Start < 0 || plan.SpawnPoints.Count == 0) return plan.PlayerSpawn;
        var p = plan.SpawnPoints[level.Start % plan.SpawnPoints.Count].Position;
        var at = new Vector3(p.X, plan.GroundHeight(p.X, p.Z), p.Z);
        if (level.Goal == LevelGoalKind.Reach) return new SpawnPoint(at, WayToward(plan, at, AtDistance(plan, at, level.Distance)));
        var mid = plan.Bounds.Center;
        return new SpawnPoint(at, OpenWayToward(plan, p, new Vector2(mid.X - p.X, mid.Y - p.Z), 8f));
    }

    /// <summary>
    /// The facing from <paramref name="from"/> for a place to reach at <paramref name="goal"/>: of the ways
    /// open for a street's first stretch, those along which the first steps shorten the walk there (over the
    /// district's open ground) nearly as much as they go, the one nearest the goal's own direction, so the
    /// beacon is in view where it can be; with none, the way the first steps gain most.
    /// </summary>
    public static float WayToward(CityPlan plan, Vector3 from, Vector3 goal)
    {
        var field = WalkField(plan, goal);
        float here = WalkAt(plan, field, from);
        float want = MathF.Atan2(goal.X - from.X, goal.Z - from.Z) * 180f / MathF.PI;
        float best = float.NaN, bestOff = float.MaxValue, bestGain = float.MinValue, fallback = want;
        const float steps = 12f;
        for (int k = 0; k <= 64; k++)
        {
            // The goal's own direction first, then the compass round it.
            float yaw = k == 0 ? want : (k - 1) * 5.625f;
            if (!OpenFor(plan, from, yaw, ReachStretch)) continue;
            var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
            float gain = here - WalkAt(plan, field, from + dir * steps);
            if (gain > bestGain)
            {
                bestGain = gain;
                fallback = yaw;
            }
            if (gain < 0.85f * steps) continue;
            float off = MathF.Abs(((yaw - want) % 360f + 540f) % 360f - 180f);
            if (off < bestOff - 1e-3f)
            {
                bestOff = off;
                best = yaw;
            }
        }
        float chosen = float.IsNaN(best) ? fallback : best;
        return (chosen % 360f + 360f) % 360f;
    }

    /// <summary>How far each open cell is from <paramref name="goal"/> on foot, 8 ways, corners not cut (∞ where unreachable).</summary>
    public static float[] WalkField(CityPlan plan, Vector3 goal)
    {
        var grid = plan.Walkable;
        int w = grid.Columns, n = w * grid.Rows;
        var cost = new float[n];
        Array.Fill(cost, float.PositiveInfinity);
        if (!grid.CellOf(goal.X, goal.Z, out int c1, out int r1)) return cost;
        var open = new PriorityQueue<int, float>();
        cost[r1 * w + c1] = 0f;
        open.Enqueue(r1 * w + c1, 0f);
        while (open.TryDequeue(out int at, out float d))
        {
            if (d > cost[at]) continue;
            int c = at % w, r = at / w;
            for (int dr = -1; dr <= 1; dr++)
                for (int dc = -1; dc <= 1; dc++)
                {
                    if (dr == 0 && dc == 0) continue;
                    int nc = c + dc, nr = r + dr;
                    if (nc < 0 || nr < 0 || nc >= w || nr >= grid.Rows || !grid.IsOpen(nc, nr)) continue;
                    if (dr != 0 && dc != 0 && (!grid.IsOpen(c + dc, r) || !grid.IsOpen(c, r + dr))) continue;
                    int next = nr * w + nc;
                    float nd = d + (dr != 0 && dc != 0 ? 1.4142f : 1f) * grid.CellSize;
                    if (nd >= cost[next]) continue;
                    cost[next] = nd;
                    open.Enqueue(next, nd);
                }
        }
        return cost;
    }

    /// <summary>The walk from <paramref name="p"/> in a field from <see cref="WalkField"/>; ∞ off the open ground.</summary>
    public static float WalkAt(CityPlan plan, float[] field, Vector3 p) =>
        plan.Walkable.CellOf(p.X, p.Z, out int c, out int r) ? field[r * plan.Walkable.Columns + c] : float.PositiveInfinity;

    /// <summary>
    /// How far a reach level's way ahead is open, metres, a body's width wide: past a road crossed from a
    /// pavement, so holding forward carries a newcomer over it and on, not into the corner of the block beyond.
    /// </summary>
    const float ReachStretch = 32f;

    static bool OpenFor(CityPlan plan, Vector3 p, float yaw, float metres)
    {
        var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        var side = new Vector3(dir.Z, 0f, -dir.X) * 0.5f;
        for (float d = 1f; d <= metres; d += 0.5f)
        {
            var at = p + dir * d;
            if (!plan.Walkable.IsWalkable(at) || !plan.Walkable.IsWalkable(at + side) || !plan.Walkable.IsWalkable(at - side)) return false;
        }
        return true;
    }

    /// <summary>
    /// The facing (degrees) of the longest open way from <paramref name="p"/>, its metres off the road before
    /// the first road counting twice, leaning toward a direction by <paramref name="lean"/> metres of run per
    /// unit of alignment.
    /// </summary>
    static float OpenWayToward(CityPlan plan, Vector3 p, Vector2 towards, float lean)
    {
        var toMid = Vector2.Normalize(towards + new Vector2(1e-3f, 0f));
        float bestYaw = 0f, bestScore = float.MinValue;
        for (int k = 0; k < 16; k++)
        {
            float yaw = k * 22.5f;
            var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
            float run = 0f, dry = 0f;
            bool road = false;
            while (run < OpenView && plan.Walkable.IsWalkable(p + dir * (run + 1f)))
            {
                run += 1f;
                var at = p + dir * run;
                if (!road && plan.StreetAt(at.X, at.Z) == null) dry = run;
                else road = true;
            }
            // A way shorter than a street's first stretch is a wall, whatever it points at; the metres before
            // the first road count twice, so a start looks down its pavement rather than across the traffic.
            // Along a pavement, the way with the street on the right wins: the start car's bay at the kerb,
            // the markers across the street and the traffic's near lane all lie on the side the view opens to.
            float score = run < 20f ? run - 1000f : run + dry + lean * Vector2.Dot(toMid, new Vector2(dir.X, dir.Z))
                + (KerbOnTheRight(plan, p, dir) ? KerbSide : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                bestYaw = yaw;
            }
        }
        return bestYaw;
    }

    /// <summary>What a pavement start's way with the street on its right counts for over the other, metres of open way.</summary>
    const float KerbSide = 60f;

    /// <summary>Whether, looking along <paramref name="dir"/> from a pavement, the road lies just to the right and not to the left.</summary>
    static bool KerbOnTheRight(CityPlan plan, Vector3 p, Vector3 dir)
    {
        var right = new Vector3(dir.Z, 0f, -dir.X) * 4f;
        // Over the first steps: a way slanting off the pavement has the road on its right for a metre or two only.
        for (float d = 0f; d <= 8f; d += 4f)
        {
            var at = p + dir * d;
            if (plan.StreetAt(at.X + right.X, at.Z + right.Z) == null || plan.StreetAt(at.X - right.X, at.Z - right.Z) != null) return false;
        }
        return true;
    }

    static bool IsQuayLevel(LevelPlan level) =>
        level.Goal == LevelGoalKind.Reach && level.Location == LevelPlans.HarbourLocation && level.Place == "the quay";

    /// <summary>How far an open way from a start is worth looking down, metres.</summary>
    const float OpenView = 60f;

    public static LevelGoal Build(CityPlan plan, LevelPlan level, GameController gc, LevelHudParts hud, PlayerParts parts, Control control)
    {
        var spawn = plan.PlayerSpawn;
        var state = parts.State;

        gc.botMax = level.BotCap;
        gc.botAddDelay = level.BotInterval;
        gc.waveMAX = level.Waves;
        gc.botInWave = level.BotsPerWave;
        control.status = level.StartWanted;
        foreach (var s in Objects.FindAll<BotAdder>())
            if (s.makeNewBots) s.botTimeDelay = level.SpawnerInterval;
        MorePolice(level.ExtraPolice);

        // On its own object: the player's is hidden while driving, and a countdown must run on in a car.
        var goal = new SceneObject("Level goal").AddComponent<LevelGoal>();
        goal.kind = level.Goal;
        goal.level = level.Number;
        goal.levels = LevelPlans.CountIn(level.Location);
        goal.need = level.Need;
        goal.seconds = level.Seconds;
        goal.timeLeft = level.Seconds;
        goal.place = level.Place;
        goal.par = level.Par;
        goal.reward = level.Reward;
        goal.pc = state;
        goal.line = GoalLine(hud);
        // The goal line shows the destroyed count; the state's two older texts for it would only repeat it.
        state.Destroy1 = null;
        state.Destroy2 = null;
        // Survival keeps its own count on the display; an empty strip would only be clutter.
        if (level.Goal == LevelGoalKind.None) goal.line.Transform.Parent!.Owner.SetActive(false);

        switch (level.Goal)
        {
            case LevelGoalKind.Reach:
                var at = IsQuayLevel(level) ? QuayRoute(plan).Beacon
                    : level.Start < 0 && level.Number == 1 ? StraightAhead(plan, spawn, level.Distance)
                    : AtDistance(plan, spawn.Position, level.Distance);
                state.mission_Target = at;
                Beacon(at);
                break;
            case LevelGoalKind.Destroy:
                goal.need = Targets(plan, spawn.Position, level, state);
                break;
        }

        StartCard(hud, level);
        WinScreen(hud, goal, gc);
        return goal;
    }

    /// <summary>The traffic spawner picks entries 1 … 13 (11 and above are the police car); turning the top ordinary entries into police makes more of them.</summary>
    static void MorePolice(int extra)
    {
        var res = Objects.FindFirst<Res_Car>();
        if (res == null || extra <= 0 || res.objectsInst.Length <= Traffic.TrafficCars.PoliceEntry) return;
        var entries = (Template[])res.objectsInst.Clone();
        var police = entries[Traffic.TrafficCars.PoliceEntry];
        for (int i = 0; i < extra && Traffic.TrafficCars.PoliceEntry - 1 - i >= 1; i++)
            entries[Traffic.TrafficCars.PoliceEntry - 1 - i] = police;
        res.objectsInst = entries;
    }

    /// <summary>
    /// A point at most <paramref name="distance"/> ahead of the start, off the road, with a clear straight way
    /// to it, so the first level can be walked with the stick held forward and a little steering.
    /// </summary>
    static Vector3 StraightAhead(CityPlan plan, SpawnPoint start, float distance)
    {
        var props = PropsAround();
        for (int k = 0; k < 17; k++)
        {
            // 0, +5, -5, +10, -10 … degrees off the start's facing.
            float off = (k + 1) / 2 * 5f * (k % 2 == 0 ? 1f : -1f);
            float yaw = (start.Yaw + off) * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            for (float d = distance; d >= distance * 0.6f; d -= 2f)
                if (OffTheRoad(plan, start.Position + dir * d) && ClearLine(plan, start.Position, dir, d, props))
                    return OnGround(plan, start.Position + dir * d);
        }
        return OnGround(plan, start.Position + Quat.Rotate(Quat.Euler(0f, start.Yaw, 0f), Vector3.UnitZ) * distance);
    }

    /// <summary>A beacon keeps this far from the road, metres: one at the kerb's edge stands in the traffic's way.</summary>
    const float RoadGap = 2f;

    static bool OffTheRoad(CityPlan plan, Vector3 p)
    {
        foreach (var st in plan.Streets)
            if (st.Area.Inset(-RoadGap).Contains(p.X, p.Z)) return false;
        return true;
    }

    static bool ClearLine(CityPlan plan, Vector3 from, Vector3 dir, float length, List<Vector3> props)
    {
        // Walking through a mission marker would start its mission on the way.
        var markers = Objects.FindAll<MissionMarker>();
        var side = new Vector3(dir.Z, 0f, -dir.X) * 0.6f;
        for (float s = 1f; s <= length + 1.5f; s += 0.5f)
        {
            var p = from + dir * s;
            if (!plan.Walkable.IsWalkable(p) || !plan.Walkable.IsWalkable(p + side) || !plan.Walkable.IsWalkable(p - side)) return false;
            if (plan.TrunkAt(p.X, p.Z)) return false;
            foreach (var q in props)
                if (Flat(p, q) < ClearWay) return false;
            foreach (var m in markers)
                if (Flat(p, m.Transform.Position) < MarkerWay) return false;
        }
        return true;
    }

    /// <summary>
    /// The quay level's start and beacon. The water lies behind the plaza's near side, where the other
    /// districts start, and a block of buildings stands between: so the start is on the plaza's far side
    /// looking back across it, along a straight line that stays on open ground (the plaza, a pavement and the
    /// streets it crosses, clear of trunks, lamp posts and parking bays) down to the outer pavement by the
    /// quay, where the beacon stands. From the first frame the beacon is straight ahead and nothing hides its
    /// foot, and holding forward walks there. Of such lines, the one nearest straight down to the water, then
    /// the one starting nearest the plaza's middle, each metre of it in the road counting as a degree off; the
    /// start leaves room on the plaza for the markers that stand beside it in its own axes. With none, the plaza's own start facing the nearest way down.
    /// </summary>
    public static (SpawnPoint Start, Vector3 Beacon) QuayRoute(CityPlan plan)
    {
        var own = plan.PlayerSpawn.Position;
        Block? plaza = PlazaAt(plan, own);
        float quayZ = City.Waterfront.EdgeZ(plan) + 1.6f;
        if (plaza != null)
        {
            var lot = plaza.Lot;
            float z = lot.MaxZ - 3f, mid = lot.Center.X;
            float bestScore = float.MaxValue;
            (SpawnPoint, Vector3)? best = null;
            for (float x = lot.MinX + 1.5f; x <= lot.MaxX - 1.5f; x += 0.5f)
                for (float bx = x - 14f; bx <= x + 14f; bx += 0.5f)
                {
                    var from = new Vector3(x, plan.GroundHeight(x, z), z);
                    var to = new Vector3(bx, 0f, quayZ);
                    // Degrees off straight down to the water.
                    float off = MathF.Atan(MathF.Abs(bx - x) / (z - quayZ)) * 180f / MathF.PI;
                    float score = off + MathF.Abs(x - mid) * 0.05f;
                    if (score >= bestScore || !OpenLine(plan, from, to)) continue;
                    score += OnTheRoad(plan, from, to);
                    float yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
                    if (score >= bestScore || !MarkersOnPlaza(lot, from, yaw)) continue;
                    bestScore = score;
                    best = (new SpawnPoint(from, (yaw + 360f) % 360f), OnGround(plan, to));
                }
            if (best is { } found) return found;
        }
        var beacon = OnGround(plan, new Vector3(own.X, 0f, quayZ));
        return (new SpawnPoint(own, WayToward(plan, own, beacon)), beacon);
    }

    /// <summary>Whether the markers that stand beside a start in its own axes (the survival mission's and the street race's) fall on the plaza.</summary>
    static bool MarkersOnPlaza(GroundRect lot, Vector3 from, float yaw)
    {
        float a = yaw * MathF.PI / 180f;
        var ahead = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var right = new Vector2(ahead.Y, -ahead.X);
        var room = lot.Inset(2.5f);
        foreach (var o in new[] { Missions.LevelMissions.SurviveOffset, Race.RaceMarker.Offset })
        {
            var p = new Vector2(from.X, from.Z) + right * o.X + ahead * o.Y;
            if (!room.Contains(p.X, p.Y)) return false;
        }
        return true;
    }

    static Block? PlazaAt(CityPlan plan, Vector3 p)
    {
        foreach (var b in plan.Blocks)
            if (b.Kind == BlockKind.Plaza && b.Lot.Contains(p.X, p.Z)) return b;
        return null;
    }

    /// <summary>How far a walk along a straight line keeps from a lamp post, and from a parking bay where a car may stand, metres.</summary>
    const float LampGap = 1f, BayGap = 3f;

    /// <summary>Whether the straight line is open ground a person walks along without meeting a wall, a trunk, a lamp post or a parked car.</summary>
    static bool OpenLine(CityPlan plan, Vector3 from, Vector3 to)
    {
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float length = flat.Length();
        var dir = flat / length;
        var side = new Vector3(dir.Z, 0f, -dir.X) * 0.6f;
        for (float s = 0f; s <= length; s += 0.5f)
        {
            var p = from + dir * s;
            if (!plan.Walkable.IsWalkable(p) || !plan.Walkable.IsWalkable(p + side) || !plan.Walkable.IsWalkable(p - side)) return false;
        }
        for (float s = 0f; s <= length; s += 0.5f)
            if (plan.TrunkAt(from.X + dir.X * s, from.Z + dir.Z * s)) return false;
        foreach (var lamp in plan.Lamps)
            if (OffLine(from, dir, length, lamp) < LampGap) return false;
        foreach (var bay in plan.ParkingSpots)
            if (OffLine(from, dir, length, bay.Position) < BayGap) return false;
        return true;
    }

    /// <summary>Metres of the straight line that lie in the road.</summary>
    static float OnTheRoad(CityPlan plan, Vector3 from, Vector3 to)
    {
        float length = Flat(from, to), metres = 0f;
        for (float s = 0.5f; s < length; s += 1f)
        {
            float k = s / length;
            if (plan.StreetAt(from.X + (to.X - from.X) * k, from.Z + (to.Z - from.Z) * k) != null) metres += 1f;
        }
        return metres;
    }

    /// <summary>How far <paramref name="p"/> lies from the segment along the ground.</summary>
    static float OffLine(Vector3 from, Vector3 dir, float length, Vector3 p)
    {
        var to = new Vector3(p.X - from.X, 0f, p.Z - from.Z);
        float along = Math.Clamp(Vector3.Dot(to, dir), 0f, length);
        return (to - dir * along).Length();
    }

    /// <summary>The open pavement point whose distance from the start is nearest the wanted one.</summary>
    static Vector3 AtDistance(CityPlan plan, Vector3 from, float distance)
    {
        Vector3 best = from;
        float bestMiss = float.MaxValue;
        foreach (var sp in plan.SpawnPoints)
        {
            float miss = MathF.Abs(Flat(sp.Position, from) - distance);
            if (miss < bestMiss)
            {
                bestMiss = miss;
                best = sp.Position;
            }
        }
        return OnGround(plan, best);
    }

    /// <summary>A column of light, a ring on the ground and a slow-turning block at the top.</summary>
    static void Beacon(Vector3 at)
    {
        var o = new SceneObject("goal beacon") { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        Looks.AddMesh(o, "beam", new Vector3(0f, BeaconHeight * 0.5f, 0f),
            Looks.Shared("beacon beam", () => Mesh.Cylinder(BeaconRadius, BeaconHeight, BeamSides)),
            Looks.Paint(new Color32(BeaconColor.R, BeaconColor.G, BeaconColor.B, BeamAlpha), unlit: true, BlendMode.Transparent));
        Looks.AddMesh(o, "ring", new Vector3(0f, 0.04f, 0f),
            Looks.Shared("beacon ring", () => Mesh.Cylinder(BeaconRing, 0.06f, 24)), Looks.Paint(BeaconColor, unlit: true));
        var top = Looks.AddBox(o, "top", new Vector3(0f, BeaconHeight, 0f), new Vector3(3f, 3f, 3f), BeaconColor, unlit: true);
        top.Transform.EulerAngles = new Vector3(45f, 45f, 0f);
    }

    /// <summary>
    /// The destruction targets: with air targets the turrets and the helicopter, and marked barrels in the
    /// streets around the start for the rest. Returns how many there are.
    /// </summary>
    static int Targets(CityPlan plan, Vector3 start, LevelPlan level, PlayerController state)
    {
        int count = 0;
        if (level.AirTargets)
        {
            foreach (var wreck in Objects.FindAll<AirWreck>())
            {
                Mark(wreck.Owner, state, wreck.GetComponent<helicmove>() != null ? 3.5f : 2.2f, 1.6f);
                count++;
            }
        }
        var root = new SceneObject("Destruction targets");
        var placed = new List<Vector3>();
        var props = PropsAround();
        foreach (var sp in plan.SpawnPoints)
        {
            if (count >= level.Need) break;
            var p = sp.Position;
            float d = Flat(p, start);
            if (d < TargetMin || d > TargetMax) continue;
            bool crowded = false;
            foreach (var q in placed) if (Flat(p, q) < TargetGap) crowded = true;
            foreach (var q in props) if (Flat(p, q) < 3f) crowded = true;
            if (crowded) continue;
            var barrel = Objects.Instantiate(Props.Explosives.Barrel, OnGround(plan, p), Quaternion.Identity, root.Transform);
            barrel.Name = "Target barrel";
            Looks.AddBox(barrel, "target band", new Vector3(0f, 0.55f, 0f), new Vector3(0.66f, 0.12f, 0.66f), new Color32(250, 220, 40), unlit: true);
            Mark(barrel, state, 2.2f, 0.7f);
            placed.Add(p);
            count++;
        }
        return count;
    }

    /// <summary>A red diamond floating over a target, turning, so it can be spotted down the street.</summary>
    static void Mark(SceneObject target, PlayerController state, float height, float size)
    {
        var mark = new SceneObject("target mark", target) { Layer = Layers.IgnoreRaycast };
        mark.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var box = Looks.AddBox(mark, "diamond", Vector3.Zero, new Vector3(size, size, size), MarkColor, unlit: true);
        box.Transform.EulerAngles = new Vector3(45f, 0f, 45f);
        mark.AddComponent<rotate>();
        var t = target.AddComponent<DestructionTarget>();
        t.holder = target.GetComponent<Player>();
        t.pc = state;
        t.mark = mark;
    }

    /// <summary>The goal in one short line under the wanted-level stars, on a dark strip.</summary>
    static UiText GoalLine(LevelHudParts hud)
    {
        var back = new SceneObject("goal back", hud.Play);
        var br = back.AddComponent<UiRect>();
        br.AnchorMin = br.AnchorMax = new Vector2(0f, 1f);
        br.Pivot = new Vector2(0f, 1f);
        br.AnchoredPosition = new Vector2(20f, -168f);
        br.Size = new Vector2(330f, 40f);
        back.AddComponent<UiImage>().Color = new Color(0.06f, 0.08f, 0.12f, 0.72f);
        var o = new SceneObject("goal line", back);
        o.AddComponent<UiRect>().Stretch(12, 0, 8, 0);
        var t = o.AddComponent<UiText>();
        t.FontSize = 24;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Color = new Color(0.55f, 0.92f, 1f, 1f);
        t.Text = "";
        return t;
    }

    /// <summary>What the start card says: the level's number, name and goal.</summary>
    public static string GoalSentence(LevelPlan level) => level.Goal switch
    {
        LevelGoalKind.Reach => "Get to " + level.Place + ": follow the tall beam of light.",
        LevelGoalKind.Destroy => level.AirTargets
            ? "Bring down everything under a red diamond: turrets, the helicopter and barrels."
            : "Blow up the " + level.Need + " barrels under the red diamonds.",
        LevelGoalKind.Kills => "Take down " + level.Need + " enemies.",
        LevelGoalKind.Survive => "Stay alive for " + LevelGoal.Clock(level.Seconds) + ".",
        _ => "Hold out as long as you can: every kill counts.",
    };

    static void StartCard(LevelHudParts hud, LevelPlan level)
    {
        var title = hud.Game.Transform.Find("title")?.Owner.GetComponent<UiText>();
        if (title != null)
            title.Text = level.Goal == LevelGoalKind.None ? level.Title.ToUpperInvariant() : "LEVEL " + level.Number + ": " + level.Title.ToUpperInvariant();
        var text = hud.Game.Transform.Find("text")?.Owner.GetComponent<UiText>();
        if (text != null)
            text.Text = GoalSentence(level) + "\nThe coloured columns are missions that pay extra.\nCoins pay, health packs heal.";
    }

    static void WinScreen(LevelHudParts hud, LevelGoal goal, GameController gc)
    {
        goal.winTitle = hud.Win.Transform.Find("title")?.Owner.GetComponent<UiText>();
        goal.winText = hud.Win.Transform.Find("text")?.Owner.GetComponent<UiText>();
        goal.winStars = hud.WinStars;
        goal.starPictures = Menus.MenuPictures.Stars();
        goal.nextButton = hud.WinNext.Owner;
        // Enter on the win screen goes on to the next level (to the menu after a district's last), never into an advertisement.
        var focus = hud.Win.GetComponent<UiFocusGroup>();
        if (focus != null)
        {
            focus.first = goal.level < goal.levels ? hud.WinNext : hud.WinMenu;
            focus.enterPressesFirst = true;
        }
        hud.WinNext.OnClick = () =>
        {
            goal.ChooseNext();
            gc.Replay();
        };
    }

    static Vector3 OnGround(CityPlan plan, Vector3 p) => new(p.X, plan.GroundHeight(p.X, p.Z), p.Z);

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Where the plaza's targets, the barrels and the mission markers stand.</summary>
    static List<Vector3> PropsAround()
    {
        var at = new List<Vector3>();
        var targets = SceneObject.Find("Targets");
        if (targets != null)
            foreach (var c in targets.Transform.Children) at.Add(c.Position);
        foreach (var b in SceneObject.FindAllWithTag("barrel")) at.Add(b.Transform.Position);
        return at;
    }
}
