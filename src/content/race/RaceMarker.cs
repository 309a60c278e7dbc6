using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Race;

/// <summary>
/// The street race's marker in a level: a chequered flag in a column of light on the start plaza,
/// right of the start. Walking into it opens the district's race; while a mission runs it says the mission comes first.
/// </summary>
public static class RaceMarker
{
    /// <summary>
    /// Where the marker would stand from the player's start, in the start's own axes (x to its right, z
    /// ahead), when the ground there is open: right of the way ahead, near enough the middle of the view that
    /// the display's weapon list on the right never hides it.
    /// </summary>
    public static readonly Vector2 Offset = new(10.5f, 27f);
    const float Radius = 1.3f, Height = 3f;
    static readonly Color32 Glow = new(250, 130, 20);

    /// <summary>The marker for the level of <paramref name="plan"/>; the car screen keeps a driving player out of it.</summary>
    public static RaceEntry Build(CityPlan plan, Control? control)
    {
        int location = LocationOf(plan);
        var o = new SceneObject("street race") { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = Spot(plan);
        var volume = o.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(Radius * 2f, Height, Radius * 2f);
        volume.Center = new Vector3(0f, Height / 2f, 0f);
        var entry = o.AddComponent<RaceEntry>();
        entry.raceScene = RaceScene.SceneName(location);
        entry.control = control;
        // The missions' notice line, made with the level's missions before the marker.
        entry.notice = SceneObject.Find("mission notice text")?.GetComponent<UiText>();

        Looks.AddMesh(o, "column", new Vector3(0f, Height / 2f, 0f),
            Looks.Shared("race column", () => Mesh.Cylinder(Radius, Height, 24)), Looks.Paint(new Color32(Glow.R, Glow.G, Glow.B, 70), unlit: true, BlendMode.Transparent));
        Looks.AddMesh(o, "ring", new Vector3(0f, 0.03f, 0f),
            Looks.Shared("race ring", () => Mesh.Cylinder(Radius, 0.05f, 24)), Looks.Paint(Glow, unlit: true));
        Looks.AddBox(o, "pole", new Vector3(0f, Height / 2f + 0.5f, 0f), new Vector3(0.08f, Height + 1f, 0.08f), new Color32(50, 50, 56));
        var parts = new List<Mesh.Part>();
        const float cell = 0.25f;
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 3; y++)
                parts.Add(new Mesh.Part(Mesh.Box(cell, cell, 0.03f), Matrix4x4.CreateTranslation(0.04f + cell * (x + 0.5f), Height + 0.6f - cell * y, 0f),
                    (x + y) % 2 == 0 ? new Color32(240, 240, 240) : new Color32(20, 20, 22)));
        var flag = Looks.AddMesh(o, "flag", Vector3.Zero, Looks.Shared("race flag", () => Mesh.Merge(parts, "race flag")), Looks.Paint(new Color32(255, 255, 255), unlit: true));
        flag.AddComponent<FlagSpin>();
        return entry;
    }

    /// <summary>
    /// Open ground near the start for the marker, off the road: <see cref="Offset"/> when the ground there and
    /// round it is walkable, else the nearest such place on rings further out and in, clear of the mission marker
    /// beside the start and of the start's way ahead. Places the first view shows (between the display's
    /// left column and the held weapon, with no building hiding the flag) come first: a newcomer sees where
    /// the race is from the start, on a pavement too. Only where there is none, the rest of the rings.
    /// </summary>
    public static Vector3 Spot(CityPlan plan)
    {
        if (InView(plan) is Vector3 seen) return seen;
        if (Search(plan) is Vector3 p) return p;
        return Missions.LevelMissions.FromStart(plan, Offset);
    }

    /// <summary>
    /// The open place the first view shows nearest <see cref="Offset"/>: a metre grid in the start's own
    /// axes, 12 m ahead to 60 m off, with room for the whole column or (on a pavement) for its middle.
    /// </summary>
    static Vector3? InView(CityPlan plan)
    {
        var start = plan.PlayerSpawn;
        var grid = plan.Walkable;
        var survive = Missions.LevelMissions.SurvivePoint(plan);
        float yaw = start.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var found = new List<(float miss, Vector3 at)>();
        float surviveAt = ViewAngle(plan, survive);
        for (float along = 12f; along <= ViewReach; along += 1f)
            for (float side = -30f; side <= 30f; side += 0.5f)
            {
                if (along * along + side * side > ViewReach * ViewReach) continue;
                var p = start.Position + forward * along + right * side;
                if (!InViewAngle(plan, p) || InTheWayAhead(plan, p) || Vector3.Distance(new Vector3(p.X, survive.Y, p.Z), survive) < 5f) continue;
                // Not just beside the survival marker, where the two columns would read as one in the view.
                if (Vector3.Distance(new Vector3(p.X, survive.Y, p.Z), survive) < ApartInView || MathF.Abs(ViewAngle(plan, p) - surviveAt) < AngleApart) continue;
                bool whole = Open(grid, p, Radius + 0.5f) && Missions.LevelMissions.OpenGround(plan, p, Radius + 0.5f, 1f);
                if (!whole && !(Open(grid, p, 0.6f) && Missions.LevelMissions.OpenGround(plan, p, 0.6f, 0.3f))) continue;
                // Room for the whole column counts as 6 m nearer than a pavement's middle.
                found.Add((Vector2.Distance(new Vector2(side, along), Offset) + (whole ? 0f : 6f), p));
            }
        found.Sort((x, y) => x.miss.CompareTo(y.miss));
        foreach (var (_, p) in found)
            if (FlagInSight(plan, p))
            {
                grid.CellOf(p.X, p.Z, out int c, out int row);
                return new Vector3(p.X, grid.HeightOf(c, row), p.Z);
            }
        return null;
    }

    /// <summary>Open ground near the start for the marker, on rings out and in from <see cref="Offset"/>, wherever the first view would not show it under the display's left column.</summary>
    static Vector3? Search(CityPlan plan)
    {
        const int rings = 11;
        var start = plan.PlayerSpawn.Position;
        var grid = plan.Walkable;
        var survive = Missions.LevelMissions.SurvivePoint(plan);
        float first = plan.PlayerSpawn.Yaw * MathF.PI / 180f + MathF.Atan2(Offset.X, Offset.Y);
        float r0 = Offset.Length();
        for (int ring = 0; ring < rings; ring++)
        {
            // Rings out and in by turns, the offset's own first.
            float r = r0 + (ring % 2 == 0 ? 1 : -1) * ((ring + 1) / 2) * 3f;
            if (r < 10f) continue;
            // With room for the whole column, else (a pavement's width) for its middle.
            foreach (var (around, kerb) in new[] { (Radius + 0.5f, 1f), (0.6f, 0.3f) })
                for (int k = 0; k < 24; k++)
                {
                    // Alternate either side of the first direction, nearest first.
                    float a = first + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * (MathF.PI / 12f);
                    if (UnderTheLeftColumn(a * 180f / MathF.PI - plan.PlayerSpawn.Yaw)) continue;
                    var p = start + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
                    if (Vector3.Distance(new Vector3(p.X, survive.Y, p.Z), survive) < 5f || InTheWayAhead(plan, p) || !Open(grid, p, Radius + 0.5f)
                        || !Missions.LevelMissions.OpenGround(plan, p, around, kerb)) continue;
                    grid.CellOf(p.X, p.Z, out int c, out int row);
                    return new Vector3(p.X, grid.HeightOf(c, row), p.Z);
                }
        }
        return null;
    }

    /// <summary>
    /// Degrees left and right of the first view's middle, seen from the follow camera behind the start, that
    /// show the flag in every window shape offered (4:3 the narrowest): left of the first it would lie under
    /// the display's left column, right of the second under the held weapon's panel or past the view's edge.
    /// </summary>
    const float ViewLeft = 17f, ViewRight = 22f;
    /// <summary>The follow camera from the start at rest: metres behind it and above its feet.</summary>
    const float CameraBack = 3.83f, CameraUp = 2.4f;

    /// <summary>Whether a marker at <paramref name="p"/> lies inside <see cref="ViewLeft"/> … <see cref="ViewRight"/> of the follow camera's view from the start.</summary>
    static bool InViewAngle(CityPlan plan, Vector3 p)
    {
        var (eye, forward, _) = FirstEye(plan);
        if (Vector3.Dot(p - eye, forward) <= 1f) return false;
        float off = ViewAngle(plan, p);
        return off >= -ViewLeft && off <= ViewRight;
    }

    /// <summary>Degrees right of the first view's middle at which <paramref name="p"/> lies, seen from the follow camera.</summary>
    static float ViewAngle(CityPlan plan, Vector3 p)
    {
        var (eye, forward, right) = FirstEye(plan);
        var to = p - eye;
        return MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward)) * 180f / MathF.PI;
    }

    /// <summary>How far from the start the first view's places for the marker reach, metres.</summary>
    const float ViewReach = 60f;

    /// <summary>Metres the race's column keeps from the survival marker's when both show in the first view.</summary>
    const float ApartInView = 7f;
    /// <summary>Degrees apart the two columns keep in the first view, so they never stand side by side on the screen.</summary>
    const float AngleApart = 6f;

    /// <summary>Whether the flag's cloth at <paramref name="p"/> shows from the follow camera at the start: no building's walls or roof in between.</summary>
    static bool FlagInSight(CityPlan plan, Vector3 p)
    {
        var (eye, _, _) = FirstEye(plan);
        var flag = new Vector3(p.X, plan.PlayerSpawn.Position.Y + Height + 0.35f, p.Z);
        var line = flag - eye;
        float length = new Vector2(line.X, line.Z).Length();
        for (float s = 0.5f; s < length - 0.5f; s += 0.5f)
        {
            var q = eye + line * (s / length);
            var b = plan.BuildingAt(q.X, q.Z);
            if (b != null && q.Y < plan.Settings.KerbHeight + b.Height) return false;
        }
        return true;
    }

    static (Vector3 Eye, Vector3 Forward, Vector3 Right) FirstEye(CityPlan plan)
    {
        var start = plan.PlayerSpawn;
        float yaw = start.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return (start.Position - forward * CameraBack + new Vector3(0f, CameraUp, 0f), forward, right);
    }

    /// <summary>
    /// Whether a marker this many degrees off the start's facing would show under the display's left column
    /// (money, health, wanted stars, goal line, radar) in the first view: there a newcomer would not see it.
    /// </summary>
    static bool UnderTheLeftColumn(float off)
    {
        off = ((off % 360f) + 540f) % 360f - 180f;
        return off < -LeftColumnFrom && off > -ViewEdge;
    }

    /// <summary>Degrees left of the view's middle where the display's left column starts, and where the view ends.</summary>
    const float LeftColumnFrom = 24f, ViewEdge = 50f;

    /// <summary>Metres of the start's way ahead the marker keeps clear of, and how far to its side.</summary>
    const float WayAhead = 60f, WaySide = 10f;

    /// <summary>
    /// Whether <paramref name="p"/> lies on the start's way ahead: a newcomer holding the stick forward
    /// would walk into the marker and find a race instead of the level.
    /// </summary>
    static bool InTheWayAhead(CityPlan plan, Vector3 p)
    {
        var start = plan.PlayerSpawn;
        float yaw = start.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var to = new Vector3(p.X - start.Position.X, 0f, p.Z - start.Position.Z);
        float along = Vector3.Dot(to, forward);
        if (along < -WaySide || along > WayAhead) return false;
        float side = (to - forward * Math.Clamp(along, 0f, WayAhead)).Length();
        return side < WaySide;
    }

    static bool Open(WalkableGrid grid, Vector3 p, float around)
    {
        return grid.IsWalkable(p) && grid.IsWalkable(p + new Vector3(around, 0f, 0f)) && grid.IsWalkable(p - new Vector3(around, 0f, 0f))
            && grid.IsWalkable(p + new Vector3(0f, 0f, around)) && grid.IsWalkable(p - new Vector3(0f, 0f, around));
    }

    /// <summary>The location whose district this plan is, by its seed; the first when none matches.</summary>
    public static int LocationOf(CityPlan plan)
    {
        for (int i = 0; i < 3; i++)
            if (CitySettings.SeedForLocation(i) == plan.Seed) return i;
        return 0;
    }
}

/// <summary>Turns the marker's flag slowly about the pole so it catches the eye from every side.</summary>
public sealed class FlagSpin : Behaviour
{
    public float degreesPerSecond = 60f;

    public override void OnFrame() => Transform.Rotate(0f, degreesPerSecond * Time.Delta, 0f, Space.World);
}
