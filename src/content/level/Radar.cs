using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// The round radar in the corner of the level's display: the district's streets around the player, turned
/// so that the player's facing points up, with blips for the goal, the mission markers, the delivery car
/// and its destination, police cars and enemy bots. A goal or delivery point beyond the rim shows as an
/// arrow on the rim in its direction. It is drawn into one small picture every frame.
/// </summary>
public sealed class Radar : Behaviour
{
    /// <summary>Side of the radar's picture in pixels.</summary>
    public const int Size = 128;
    /// <summary>Metres from the player to the rim.</summary>
    public float range = 80f;

    public Transform? player;
    public PlayerController? state;
    public UiImage? image;

    /// <summary>The picture the display shows; row 0 at the top.</summary>
    public Texture Picture { get; } = new(Size, Size) { Name = "radar", Mipmaps = false, Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear };

    // The district as one cell a metre, row 0 at the district's smallest z.
    Color32[] map = Array.Empty<Color32>();
    int mapW, mapH;
    float mapX, mapZ;

    // Per pixel of the picture: 0 outside the disc, 1 on the rim, 2 inside.
    readonly byte[] mask = new byte[Size * Size];

    // What the blips stand for, found again every few frames rather than every frame.
    const int RefreshEvery = 15;
    // Room for a busy street (the most bots of a wanted level, every traffic car), so a refresh grows nothing in play.
    readonly List<BotController> bots = new(128);
    readonly List<Ai_Car> cars = new(256);
    readonly List<MissionMarker> markers = new(32);
    readonly List<RadarGoal> goals = new(32);
    readonly List<DestructionTarget> targets = new(32);
    arrow? delivery;

    public static readonly Color32 Outside = new(0, 0, 0, 0);
    public static readonly Color32 Rim = new(230, 230, 236, 230);
    public static readonly Color32 Ground = new(52, 58, 66, 215);
    public static readonly Color32 Road = new(120, 124, 132, 225);
    public static readonly Color32 Pavement = new(82, 88, 98, 220);
    public static readonly Color32 Building = new(30, 33, 40, 220);
    public static readonly Color32 Park = new(52, 104, 60, 220);
    public static readonly Color32 Plaza = new(104, 100, 90, 220);
    public static readonly Color32 Quay = new(128, 124, 116, 220);
    public static readonly Color32 Sea = new(40, 96, 150, 220);
    public static readonly Color32 You = new(255, 255, 255, 255);
    public static readonly Color32 BotBlip = new(236, 48, 40, 255);
    public static readonly Color32 BossBlip = new(200, 40, 220, 255);
    public static readonly Color32 PoliceRed = new(240, 40, 40, 255);
    public static readonly Color32 PoliceBlue = new(50, 120, 255, 255);
    public static readonly Color32 MarkerBlip = new(255, 214, 40, 255);
    public static readonly Color32 CarBlip = new(60, 230, 90, 255);
    public static readonly Color32 DestinationBlip = new(255, 150, 20, 255);
    /// <summary>The colour of the goal's beacon in the street.</summary>
    public static readonly Color32 GoalBlip = new(90, 230, 255, 255);

    /// <summary>Adds the radar to a level: its map of the district and the display's image.</summary>
    public static Radar Build(CityPlan plan, UiImage image, PlayerController state)
    {
        var r = image.Owner.AddComponent<Radar>();
        r.player = state.Transform;
        r.state = state;
        r.image = image;
        r.DrawMap(plan);
        image.Texture = r.Picture;
        image.Color = Color.White;
        return r;
    }

    public override void OnCreate()
    {
        const float c = (Size - 1) * 0.5f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            mask[y * Size + x] = d > c ? (byte)0 : d > c - 2.5f ? (byte)1 : (byte)2;
        }
    }

    /// <summary>Paints the district's streets, pavements, parks, plazas and buildings a metre a cell.</summary>
    public void DrawMap(CityPlan plan)
    {
        var b = plan.Bounds;
        // A harbour's quay and bay lie beyond the district's south edge; the map reaches out over them.
        float south = plan.Settings.Waterfront ? SeaReach : 0f;
        mapX = b.MinX;
        mapZ = b.MinZ - south;
        mapW = Math.Max(1, (int)MathF.Ceiling(b.Width));
        mapH = Math.Max(1, (int)MathF.Ceiling(b.Depth + south));
        map = new Color32[mapW * mapH];
        Array.Fill(map, Pavement);
        if (plan.Settings.Waterfront)
        {
            Fill(new GroundRect(b.MinX, b.MinZ - south, b.MaxX, b.MinZ - City.Waterfront.QuayDepth), Sea);
            Fill(new GroundRect(b.MinX, b.MinZ - City.Waterfront.QuayDepth, b.MaxX, b.MinZ), Quay);
        }
        foreach (var block in plan.Blocks)
            Fill(block.Lot, block.Kind == BlockKind.Park ? Park : block.Kind == BlockKind.Plaza ? Plaza : Pavement);
        foreach (var s in plan.Streets) Fill(s.Area, Road);
        foreach (var h in plan.Buildings) Fill(h.Footprint, Building);
    }

    /// <summary>How far past the district's south edge the map shows a harbour's water, metres.</summary>
    const float SeaReach = 120f;

    void Fill(GroundRect r, Color32 c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(r.MinX - mapX)), x1 = Math.Min(mapW, (int)MathF.Ceiling(r.MaxX - mapX));
        int z0 = Math.Max(0, (int)MathF.Floor(r.MinZ - mapZ)), z1 = Math.Min(mapH, (int)MathF.Ceiling(r.MaxZ - mapZ));
        for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++) map[z * mapW + x] = c;
    }

    /// <summary>The map key's larger radar: drawn this many times bigger, reaching this many times farther.</summary>
    public float largeScale = 2f, largeReach = 2f;
    bool large;
    Vector2 smallSize;
    float smallRange;

    /// <summary>The radar is shown large (the map key toggles it).</summary>
    public bool Large => large;

    public void ToggleSize()
    {
        if (image == null) return;
        var rect = image.Rect;
        if (!large) { smallSize = rect.Size; smallRange = range; }
        large = !large;
        rect.Size = large ? smallSize * largeScale : smallSize;
        range = large ? smallRange * largeReach : smallRange;
    }

    public override void OnFrame()
    {
        if (Input.GetButtonDown(Menus.GameOptions.Map) && !ModalPanels.Blocking) ToggleSize();
    }

    // PERF: every frame; one pass over the picture's pixels and a few blips, nothing allocated.
    public override void OnAfterFrame()
    {
        if (Time.FrameCount % RefreshEvery == 0) Refresh();
        Draw();
    }

    /// <summary>Finds again what the blips stand for.</summary>
    public void Refresh()
    {
        bots.Clear();
        Objects.FindAll(bots);
        cars.Clear();
        Objects.FindAll(cars);
        markers.Clear();
        Objects.FindAll(markers);
        goals.Clear();
        Objects.FindAll(goals);
        targets.Clear();
        Objects.FindAll(targets);
        delivery = Objects.FindFirst<arrow>();
    }

    // The player's ground position and facing for this picture.
    Vector2 centre, forward, right;

    /// <summary>Draws the picture for the player's position and facing now.</summary>
    public void Draw()
    {
        if (player == null || !player.Owner.IsAlive) return;
        var p = player.Position;
        float yaw = player.EulerAngles.Y * MathF.PI / 180f;
        centre = new Vector2(p.X, p.Z);
        forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        right = new Vector2(forward.Y, -forward.X);
        DrawGround();
        DrawBlips();
        DrawYou();
        Picture.Changed();
    }

    void DrawGround()
    {
        var px = Picture.Pixels;
        const float c = (Size - 1) * 0.5f;
        float metres = range / c;
        // One pixel right and one pixel down, in metres on the ground.
        var stepX = right * metres;
        var stepY = -forward * metres;
        var row = centre - stepX * c - stepY * c - new Vector2(mapX, mapZ);
        for (int y = 0; y < Size; y++, row += stepY)
        {
            var g = row;
            int line = y * Size;
            for (int x = 0; x < Size; x++, g += stepX)
            {
                byte m = mask[line + x];
                if (m == 0) { px[line + x] = Outside; continue; }
                if (m == 1) { px[line + x] = Rim; continue; }
                int mx = (int)MathF.Floor(g.X), mz = (int)MathF.Floor(g.Y);
                px[line + x] = (uint)mx < (uint)mapW && (uint)mz < (uint)mapH ? map[mz * mapW + mx] : Ground;
            }
        }
    }

    void DrawBlips()
    {
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m && m.Owner.ActiveInHierarchy) Blip(m.Transform.Position, MarkerBlip, 3.2f, pin: false);
        }
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car || !car.cop) continue;
            bool red = (Time.FrameCount / 12) % 2 == 0;
            Blip(car.Transform.Position, red ? PoliceRed : PoliceBlue, 2.6f, pin: false);
        }
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            if (!b) continue;
            if (b.isBos) Blip(b.Transform.Position, BossBlip, 3.6f, pin: true);
            else Blip(b.Transform.Position, BotBlip, 2.1f, pin: false);
        }
        if (delivery && delivery!.Enabled && delivery.Owner.ActiveInHierarchy)
        {
            bool toDestination = delivery.deliverend != null && delivery.deliverend.ActiveSelf;
            Blip(delivery.target, toDestination ? DestinationBlip : CarBlip, 3.4f, pin: true);
        }
        for (int i = 0; i < goals.Count; i++)
        {
            var g = goals[i];
            if (g && g.Owner.ActiveInHierarchy) Blip(g.Transform.Position, GoalBlip, 3.6f, pin: true);
        }
        // A destruction goal's targets, until each one counts.
        for (int i = 0; i < targets.Count; i++)
        {
            var g = targets[i];
            if (g && !g.counted && g.Owner.ActiveInHierarchy) Blip(g.Transform.Position, GoalBlip, 3.2f, pin: true);
        }
        if (state != null && state.missionFlag_Distance) Blip(state.mission_Target, GoalBlip, 3.6f, pin: true);
    }

    /// <summary>Where a ground point falls in the picture (pixels from the top-left); false beyond the rim.</summary>
    public bool ToPicture(Vector3 world, out Vector2 at)
    {
        const float c = (Size - 1) * 0.5f;
        var d = new Vector2(world.X, world.Z) - centre;
        float scale = c / range;
        at = new Vector2(c + Vector2.Dot(d, right) * scale, c - Vector2.Dot(d, forward) * scale);
        return Vector2.DistanceSquared(at, new Vector2(c, c)) <= (c - 5f) * (c - 5f);
    }

    void Blip(Vector3 world, Color32 colour, float radius, bool pin)
    {
        const float c = (Size - 1) * 0.5f;
        if (ToPicture(world, out var at))
        {
            Dot(at, radius, colour);
            return;
        }
        if (!pin) return;
        // Beyond the rim: an arrow on the rim pointing the way.
        var dir = Vector2.Normalize(at - new Vector2(c, c));
        var tip = new Vector2(c, c) + dir * (c - 3f);
        var back = tip - dir * 9f;
        var side = new Vector2(-dir.Y, dir.X) * 5f;
        Triangle(tip, back + side, back - side, colour);
    }

    void DrawYou()
    {
        const float c = (Size - 1) * 0.5f;
        Triangle(new Vector2(c, c - 6f), new Vector2(c - 4.5f, c + 5f), new Vector2(c + 4.5f, c + 5f), You);
    }

    void Dot(Vector2 at, float r, Color32 colour)
    {
        var px = Picture.Pixels;
        int x0 = Math.Max(0, (int)(at.X - r)), x1 = Math.Min(Size - 1, (int)(at.X + r + 1));
        int y0 = Math.Max(0, (int)(at.Y - r)), y1 = Math.Min(Size - 1, (int)(at.Y + r + 1));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float dx = x - at.X, dy = y - at.Y;
            if (dx * dx + dy * dy > r * r || mask[y * Size + x] == 0) continue;
            px[y * Size + x] = colour;
        }
    }

    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 colour)
    {
        var px = Picture.Pixels;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(x, y);
            float e0 = Edge(a, b, p), e1 = Edge(b, c, p), e2 = Edge(c, a, p);
            bool inside = (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
            if (inside && mask[y * Size + x] != 0) px[y * Size + x] = colour;
        }
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
