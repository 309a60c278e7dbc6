using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Missions;

/// <summary>
/// The missions of a level and the guidance around them: the mission list with its three markers (survive
/// on the start plaza, kill and deliver a short walk away), the delivery's destination and guidance arrow,
/// the mission notice, the wanted-level stars on the display, the district switch that shows only the city
/// near the player, and the tutorial's three pages.
/// </summary>
public static class LevelMissions
{
    /// <summary>
    /// Where the survival marker stands from the start, in the start's own axes (x to its right, z ahead):
    /// on the plaza, a little left of straight ahead and far enough out that its floating icon shows in the
    /// middle of the view on foot and from the start car, never under the display's left column (money,
    /// health, wanted stars, goal line, radar), and more than the beacon's 4 m clear of the way ahead.
    /// </summary>
    public static readonly Vector2 SurviveOffset = new(10f, 16.5f);
    /// <summary>The kill and delivery markers stand this far from the start, metres.</summary>
    const float NearMin = 25f, NearMax = 70f;
    /// <summary>Markers keep this far from each other, metres.</summary>
    const float MarkerGap = 20f;
    /// <summary>...and this far from the plaza's targets and the barrels, so nothing stands in the way in.</summary>
    const float PropGap = 4.5f;
    /// <summary>The destination lies this far from the delivery marker, metres.</summary>
    const float DestinationMin = 60f, DestinationMax = 140f;
    /// <summary>The first spawn points carry the level's coins and health packs; markers avoid them while they can.</summary>
    const int PickupPoints = 19;

    const float ZoneRadius = 2.2f, ZoneHeight = 3f;
    /// <summary>The guidance arrow floats this high above the player's origin.</summary>
    static readonly Vector3 ArrowLift = new(0f, 2.5f, 0f);

    static readonly Color32 SurviveColor = new(250, 200, 40);
    static readonly Color32 KillColor = new(225, 45, 40);
    static readonly Color32 DeliverColor = new(50, 130, 240);
    static readonly Color32 DestinationColor = new(60, 210, 90);

    public static void Build(CityPlan plan, GameController gc, LevelHudParts hud)
    {
        var start = plan.PlayerSpawn.Position;
        var notice = Notice(hud);

        var root = new SceneObject("Missions");
        root.AddComponent<missioncontroller>();
        var taken = new List<Vector3>();
        var props = Props();
        var survivePoint = SurvivePoint(plan);
        taken.Add(survivePoint);
        var killPoint = Pick(plan, start, NearMin, NearMax, taken, props);
        taken.Add(killPoint);
        var deliverPoint = Pick(plan, start, NearMin, NearMax, taken, props);
        taken.Add(deliverPoint);
        var destinationPoint = Pick(plan, deliverPoint, DestinationMin, DestinationMax, taken, props);

        var survive = Marker<MissionSurvive>(root, "mission survive", survivePoint, SurviveColor, notice);
        Marker<missiondestroy>(root, "mission kill", killPoint, KillColor, notice);
        var deliver = Marker<MissionDeliver>(root, "mission deliver", deliverPoint, DeliverColor, notice);

        var destination = Zone(null, "deliverend", destinationPoint, DestinationColor);
        destination.SetActive(false);
        deliver.deliverend = destination;
        deliver.arrow = Arrow(destination);
        deliver.carMark = CarMark();

        Banner(hud);

        Stars(hud);

        var player = gc.player;
        var city = SceneObject.Find("City");
        if (player != null && city != null)
            player.Owner.AddComponent<City_district>().district = CityBuilder.Districts(city);

        Tutorial(plan, gc, hud, survive.Owner);
    }

    static T Marker<T>(SceneObject root, string name, Vector3 at, Color32 color, UiText notice) where T : MissionMarker, new()
    {
        var o = Zone(root, name, at, color);
        var volume = o.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(ZoneRadius * 2f, ZoneHeight, ZoneRadius * 2f);
        volume.Center = new Vector3(0f, ZoneHeight * 0.5f, 0f);
        var m = o.AddComponent<T>();
        m.miss = notice;
        return m;
    }

    /// <summary>A see-through column of colour on a solid ring, with a floating block to spot it from afar.</summary>
    static SceneObject Zone(SceneObject? parent, string name, Vector3 at, Color32 color)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        var glow = new Color32(color.R, color.G, color.B, 70);
        Looks.AddMesh(o, "column", new Vector3(0f, ZoneHeight * 0.5f, 0f),
            Looks.Shared("mission column", () => Mesh.Cylinder(ZoneRadius, ZoneHeight, 24)), Looks.Paint(glow, unlit: true, BlendMode.Transparent));
        Looks.AddMesh(o, "ring", new Vector3(0f, 0.03f, 0f),
            Looks.Shared("mission ring", () => Mesh.Cylinder(ZoneRadius, 0.05f, 24)), Looks.Paint(color, unlit: true));
        var icon = Looks.AddBox(o, "icon", new Vector3(0f, ZoneHeight + 0.8f, 0f), new Vector3(0.7f, 0.7f, 0.7f), color, unlit: true);
        icon.Transform.EulerAngles = new Vector3(45f, 45f, 0f);
        return o;
    }

    /// <summary>The guidance arrow: off until a delivery starts; its look shows while it guides.</summary>
    static SceneObject Arrow(SceneObject destination)
    {
        var o = new SceneObject("arrow") { Layer = Layers.IgnoreRaycast };
        var guide = o.AddComponent<arrow>();
        guide.deliverend = destination;
        guide.Enabled = false;
        var look = new SceneObject("arrow look", o);
        look.Transform.LocalPosition = ArrowLift;
        var paint = new Color32(255, 210, 40);
        Looks.AddBox(look, "shaft", new Vector3(0f, 0f, -0.15f), new Vector3(0.22f, 0.08f, 0.9f), paint, unlit: true);
        var left = Looks.AddBox(look, "head left", new Vector3(-0.17f, 0f, 0.38f), new Vector3(0.16f, 0.08f, 0.62f), paint, unlit: true);
        left.Transform.EulerAngles = new Vector3(0f, 35f, 0f);
        var right = Looks.AddBox(look, "head right", new Vector3(0.17f, 0f, 0.38f), new Vector3(0.16f, 0.08f, 0.62f), paint, unlit: true);
        right.Transform.EulerAngles = new Vector3(0f, -35f, 0f);
        look.SetActive(false);
        o.AddComponent<ArrowLook>().Set(guide, look);
        return o;
    }

    /// <summary>A blue column of light over the car to steal, with a turning block, hidden until a delivery picks its car.</summary>
    static SceneObject CarMark()
    {
        var o = new SceneObject("car to steal") { Layer = Layers.IgnoreRaycast };
        var glow = new Color32(DeliverColor.R, DeliverColor.G, DeliverColor.B, 90);
        Looks.AddMesh(o, "beam", new Vector3(0f, 6f, 0f),
            Looks.Shared("steal beam", () => Mesh.Cylinder(0.35f, 12f, 12)), Looks.Paint(glow, unlit: true, BlendMode.Transparent));
        var block = new SceneObject("block", o);
        var icon = Looks.AddBox(block, "icon", Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), DeliverColor, unlit: true);
        icon.Transform.EulerAngles = new Vector3(45f, 0f, 45f);
        block.AddComponent<rotate>();
        o.SetActive(false);
        return o;
    }

    /// <summary>The banner that says how a mission ended and what it paid, across the top of the screen.</summary>
    static void Banner(LevelHudParts hud)
    {
        var panel = new SceneObject("mission banner", hud.Canvas.Owner);
        var r = panel.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.AnchoredPosition = new Vector2(0f, -150f);
        r.Size = new Vector2(560f, 86f);
        panel.AddComponent<UiImage>().Color = new Color(0.06f, 0.08f, 0.12f, 0.8f);
        UiText Line(string name, float y, float h, int size, Color c)
        {
            var o = new SceneObject(name, panel);
            var lr = o.AddComponent<UiRect>();
            lr.AnchorMin = lr.AnchorMax = new Vector2(0.5f, 1f);
            lr.Pivot = new Vector2(0.5f, 1f);
            lr.AnchoredPosition = new Vector2(0f, y);
            lr.Size = new Vector2(540f, h);
            var t = o.AddComponent<UiText>();
            t.FontSize = size;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = c;
            return t;
        }
        var banner = hud.Canvas.Owner.AddComponent<MissionBanner>();
        banner.panel = panel;
        banner.title = Line("title", -6f, 40f, 32, new Color(1f, 0.86f, 0.2f, 1f));
        banner.line = Line("line", -46f, 34f, 22, Color.White);
        panel.SetActive(false);
    }

    /// <summary>The mission notice, high in the middle of the screen; off until a mission starts.</summary>
    static UiText Notice(LevelHudParts hud)
    {
        var o = new SceneObject("mission notice text", hud.Canvas.Owner);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(0f, 200f);
        r.Size = new Vector2(800f, 56f);
        var t = o.AddComponent<UiText>();
        t.FontSize = 40;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = new Color(1f, 0.86f, 0.2f, 1f);
        t.Enabled = false;
        return t;
    }

    /// <summary>Five wanted-level stars under the health bar, over five dim ones that keep the row's place.</summary>
    static void Stars(LevelHudParts hud)
    {
        const int Count = 5;
        const float Size = 30f, Step = 34f, Left = 24f, Top = -130f;
        var row = new SceneObject("stars", hud.Play);
        row.AddComponent<UiRect>().Stretch();
        // A faint strip behind the row, so the dim slots still read against a dark wall.
        var back = new SceneObject("stars back", row);
        var br = back.AddComponent<UiRect>();
        br.AnchorMin = br.AnchorMax = new Vector2(0f, 1f);
        br.Pivot = new Vector2(0f, 1f);
        br.AnchoredPosition = new Vector2(Left - 4f, Top + 4f);
        br.Size = new Vector2(Step * (Count - 1) + Size + 8f, Size + 8f);
        back.AddComponent<UiImage>().Color = new Color(0.06f, 0.08f, 0.12f, 0.45f);
        var lit = StarTexture("star lit", new Color32(255, 206, 40));
        var dim = StarTexture("star dim", new Color32(150, 152, 160, 130));
        var icons = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            StarIcon(row, "star slot " + i, dim, Left + i * Step, Top, Size);
            icons[i] = StarIcon(row, "star " + i, lit, Left + i * Step, Top, Size).Owner;
            icons[i].SetActive(false);
        }
        row.AddComponent<stars>().star = icons;
    }

    static UiImage StarIcon(SceneObject parent, string name, Texture tex, float x, float y, float size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 1f);
        r.AnchoredPosition = new Vector2(x, y);
        r.Size = new Vector2(size, size);
        var img = o.AddComponent<UiImage>();
        img.Texture = tex;
        img.Color = Color.White;
        return img;
    }

    /// <summary>A five-pointed star on a clear square.</summary>
    static Texture StarTexture(string name, Color32 color)
    {
        const int N = 32;
        var pts = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.PI / 2f + k * MathF.PI / 5f;
            float rad = k % 2 == 0 ? 0.48f : 0.2f;
            pts[k] = new Vector2(0.5f + MathF.Cos(a) * rad, 0.5f - MathF.Sin(a) * rad);
        }
        var tex = new Texture(N, N) { Name = name, Wrap = WrapMode.Clamp };
        tex.Fill(new Color32(0, 0, 0, 0));
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
                if (Inside(pts, new Vector2((x + 0.5f) / N, (y + 0.5f) / N))) tex.SetPixel(x, y, color);
        tex.Changed();
        return tex;
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// The level's tutorial panel becomes three pages: the controls (camera on the player), stealing cars
    /// (camera on the start car) and missions (camera on the survival marker). Its own button skips the rest.
    /// </summary>
    static void Tutorial(CityPlan plan, GameController gc, LevelHudParts hud, SceneObject marker)
    {
        var tutor = hud.Tutor;
        var tc = tutor.AddComponent<TutorController>();
        var control = Objects.FindFirst<Control>();
        var playerView = control != null && control.View.Length > TutorController.NormalView ? control.View[TutorController.NormalView] : null;
        var cars = SceneObject.Find("Parked cars");
        var car = cars != null && cars.Transform.ChildCount > 0 ? cars.Transform.GetChild(0).Owner : null;

        // The panel's own text is the first page.
        var first = Page(tutor, "page 0");
        var text = tutor.Transform.Find("text");
        text?.SetParent(first.Transform, keepWorldPose: false);
        var second = Page(tutor, "page 1");
        PageText(second, "");
        BoundText.On(second.Transform.Find("text")!.Owner.GetComponent<UiText>()!, ControlsHelp.TutorialCars);
        var third = Page(tutor, "page 2");
        PageText(third, "Walk into a coloured column to start a mission:\nyellow - survive for a time, red - kill the cops around,\nblue - steal a car and drive it where the arrow points.\nEach finished mission pays $ 1000.");
        second.SetActive(false);
        third.SetActive(false);
        tc.tutors = new[] { first, second, third };
        float facing = plan.PlayerSpawn.Yaw;
        var carView = car != null ? TutorView(plan, "tutor car view", car.Transform.Position, facing, CarMiddle, CarDistance) : null;
        var markerView = TutorView(plan, "tutor mission view", marker.Transform.Position, facing, MarkerMiddle, MarkerDistance);
        tc.tutorCameraTarget = new[] { playerView ?? first, carView ?? playerView ?? second, markerView };

        // Every page steps on; the last one closes the tutorial and opens the start card as the panel's button did.
        // A page's NEXT (the last one's DONE) is its default: Enter reads the tutorial through, Esc skips it.
        var keys = tutor.GetComponent<UiFocusGroup>();
        var nexts = new UiButton[tc.tutors.Length];
        for (int i = 0; i < tc.tutors.Length; i++)
        {
            bool last = i == tc.tutors.Length - 1;
            nexts[i] = PageButton(tc.tutors[i], last ? "DONE" : "NEXT");
            nexts[i].OnClick = () =>
            {
                tc.NextTutor();
                if (tc.number >= TutorController.Pages) { Close(tc, gc); return; }
                if (keys == null || tc.number < 0 || tc.number >= nexts.Length) return;
                keys.first = nexts[tc.number];
                if (UiFocus.Visible) keys.Focus(nexts[tc.number]);
            };
        }
        if (keys != null)
        {
            keys.first = nexts[0];
            keys.enterPressesFirst = true;
        }
        var skip = hud.TutorClose;
        var label = skip.Owner.GetComponentInChildren<UiText>(includeInactive: true);
        if (label != null) label.Text = "SKIP";
        var skipRect = skip.Owner.GetComponent<UiRect>()!;
        skipRect.AnchoredPosition = new Vector2(-150f, -130f);
        skipRect.Size = new Vector2(200f, 54f);
        skip.OnClick = () =>
        {
            // One step from the last page closes the tutorial and gives the camera back to the player.
            tc.number = TutorController.Pages - 1;
            tc.NextTutor();
            Close(tc, gc);
        };
    }

    /// <summary>How high the middle of what a tutorial page shows stands, and how far back the camera frames it, metres.</summary>
    const float MarkerMiddle = 2f, MarkerDistance = 13f, CarMiddle = 0.8f, CarDistance = 9f;
    /// <summary>The follow camera's orbit behind its target: metres back, metres over it, and the start's pitch, degrees.</summary>
    const float OrbitBack = 3.83f, OrbitUp = 0.7f, OrbitPitch = 14f;

    /// <summary>
    /// What the follow camera orbits while a tutorial page shows something: a point placed so that the
    /// camera, behind it as behind the player and turned the start's way (time stands still on the page,
    /// so the camera keeps the start's turn and pitch), has <paramref name="at"/> at the height of the view's
    /// middle and <see cref="TutorSide"/> to the right, beside the page's card rather than behind it, from
    /// <paramref name="distance"/> away; nearer where the ground back there is not open.
    /// </summary>
    static SceneObject TutorView(CityPlan plan, string name, Vector3 at, float yaw, float middle, float distance)
    {
        float a = yaw * MathF.PI / 180f, pitch = OrbitPitch * MathF.PI / 180f, side = (yaw + TutorSide) * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var toward = new Vector3(MathF.Sin(side), 0f, MathF.Cos(side));
        float d = distance;
        while (d > OrbitBack + 1f && !(plan.Walkable.IsWalkable(at - toward * d) && plan.Walkable.IsWalkable(at - toward * d + forward * OrbitBack))) d -= 1f;
        // The view's middle line drops by the pitch over the distance along the view.
        float along = d * MathF.Cos(TutorSide * MathF.PI / 180f);
        var camera = at - toward * d + new Vector3(0f, middle + along * MathF.Tan(pitch), 0f);
        var o = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = camera + forward * (OrbitBack * MathF.Cos(pitch)) - new Vector3(0f, OrbitUp + OrbitBack * MathF.Sin(pitch), 0f);
        o.Transform.EulerAngles = new Vector3(OrbitPitch, yaw, 0f);
        return o;
    }

    /// <summary>Degrees right of the view's middle where a tutorial page's subject shows: clear of the card and of the weapon panel above.</summary>
    const float TutorSide = 33f;

    static void Close(TutorController tc, GameController gc)
    {
        tc.TimeContin();
        gc.StartShop();
    }

    static SceneObject Page(SceneObject tutor, string name)
    {
        var o = new SceneObject(name, tutor);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    static void PageText(SceneObject page, string body)
    {
        var o = new SceneObject("text", page);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(0f, 10f);
        r.Size = new Vector2(600f, 170f);
        var t = o.AddComponent<UiText>();
        t.Text = body;
        t.FontSize = 20;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
    }

    static UiButton PageButton(SceneObject page, string label)
    {
        var o = new SceneObject("next", page);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(150f, -130f);
        r.Size = new Vector2(200f, 54f);
        var img = o.AddComponent<UiImage>();
        img.Color = new Color(0.16f, 0.42f, 0.78f, 0.9f);
        var b = o.AddComponent<UiButton>();
        var lo = new SceneObject("label", o);
        lo.AddComponent<UiRect>().Stretch(10, 0, 10, 0);
        var t = lo.AddComponent<UiText>();
        t.Text = label;
        t.FontSize = 26;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        return b;
    }

    static Vector3 OnGround(CityPlan plan, Vector3 p) => new(p.X, plan.GroundHeight(p.X, p.Z), p.Z);

    /// <summary>A point <paramref name="offset"/> from the start in its own axes (x to its right, z ahead), on the ground.</summary>
    public static Vector3 FromStart(CityPlan plan, Vector2 offset)
    {
        var start = plan.PlayerSpawn;
        float yaw = start.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return OnGround(plan, start.Position + right * offset.X + forward * offset.Y);
    }

    /// <summary>
    /// Where the survival marker of the level laid out on <paramref name="plan"/> stands: at
    /// <see cref="SurviveOffset"/> where that is open ground off the road. A start on a pavement has the
    /// road there, so then the nearest such place whose icon still shows in the view from the start between
    /// the display's columns with no building in front of it, off the start's way ahead (holding forward must
    /// not walk into a mission), with room for the whole column where there is, else on a pavement's middle;
    /// failing those, the same places a building hides; the offset itself when there is none.
    /// </summary>
    public static Vector3 SurvivePoint(CityPlan plan)
    {
        var start = plan.PlayerSpawn;
        float yaw = start.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float first = MathF.Atan2(SurviveOffset.X, SurviveOffset.Y) * 180f / MathF.PI;
        float r0 = SurviveOffset.Length();
        // First with room for the whole column, then (a pavement's width) for its middle.
        foreach (var (around, kerb, sight) in new[] { (ZoneRadius + 0.3f, 1f, true), (0.6f, 0.3f, true), (ZoneRadius + 0.3f, 1f, false), (0.6f, 0.3f, false) })
            for (int ring = 0; ring < 20; ring++)
            {
                float r = r0 + ring * 2f;
                for (int k = 0; k < 48; k++)
                {
                    // Alternate either side of the offset's own direction, nearest first, within the view's free middle.
                    float a = first + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * 2.5f;
                    if (a > ViewRight || a < -ViewLeft) continue;
                    float ar = a * MathF.PI / 180f;
                    var p = start.Position + right * (MathF.Sin(ar) * r) + forward * (MathF.Cos(ar) * r);
                    if (MathF.Abs(MathF.Sin(ar) * r) < ZoneRadius + WayClear || !OpenGround(plan, p, around, kerb)
                        || sight && !InSight(plan, start.Position - forward * CameraBack, p)) continue;
                    return OnGround(plan, p);
                }
            }
        return FromStart(plan, SurviveOffset);
    }

    /// <summary>About where the follow camera stands behind the start: metres back, and up from the ground.</summary>
    const float CameraBack = 3.7f, CameraUp = 3f;

    /// <summary>Whether a marker's icon at <paramref name="p"/> is seen from the camera at <paramref name="from"/> past every building.</summary>
    static bool InSight(CityPlan plan, Vector3 from, Vector3 p)
    {
        const float head = CameraUp, icon = ZoneHeight + 0.8f;
        float d = Flat(from, p);
        for (float s = 1f; s < d; s += 0.5f)
        {
            float k = s / d;
            float x = from.X + (p.X - from.X) * k, z = from.Z + (p.Z - from.Z) * k, y = head + (icon - head) * k;
            var b = plan.BuildingAt(x, z);
            if (b != null && b.Height > y) return false;
        }
        return true;
    }

    /// <summary>Degrees either side of the start's facing where a marker's icon shows between the display's columns.</summary>
    const float ViewRight = 31f, ViewLeft = 24f;
    /// <summary>A marker's edge keeps this far from the start's way ahead, metres.</summary>
    const float WayClear = 4f;

    /// <summary>Open ground off the road (<paramref name="kerb"/> metres from its edge), with room round the point.</summary>
    public static bool OpenGround(CityPlan plan, Vector3 p, float around, float kerb = 1f)
    {
        foreach (var st in plan.Streets)
            if (st.Area.Inset(-kerb).Contains(p.X, p.Z)) return false;
        var grid = plan.Walkable;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            if (!grid.IsWalkable(p + new Vector3(MathF.Cos(a) * around, 0f, MathF.Sin(a) * around))) return false;
        }
        return grid.IsWalkable(p) && !plan.TrunkAt(p.X, p.Z);
    }

    /// <summary>
    /// A spawn point between the given distances of <paramref name="from"/> and clear of the other markers,
    /// leaving the pickups' points alone while another will do; the nearest fit if none is clear.
    /// </summary>
    static Vector3 Pick(CityPlan plan, Vector3 from, float min, float max, List<Vector3> taken, List<Vector3> props)
    {
        var points = plan.SpawnPoints;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = pass == 0 ? Math.Min(PickupPoints, points.Count) : 0; i < points.Count; i++)
            {
                var p = points[i].Position;
                float d = Flat(p, from);
                if (d < min || d > max || Crowded(taken, p, MarkerGap) || Crowded(props, p, PropGap)) continue;
                return OnGround(plan, p);
            }
        }
        // A district too small for the distances: the farthest clear point.
        Vector3 best = from + new Vector3(min, 0f, 0f);
        float bestD = -1f;
        foreach (var sp in points)
        {
            float d = Flat(sp.Position, from);
            if (d > bestD && !Crowded(taken, sp.Position, MarkerGap)) { bestD = d; best = sp.Position; }
        }
        return OnGround(plan, best);
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static bool Crowded(List<Vector3> taken, Vector3 p, float gap)
    {
        foreach (var q in taken)
            if (Flat(p, q) < gap) return true;
        return false;
    }

    /// <summary>Where the plaza's targets and the barrels stand.</summary>
    static List<Vector3> Props()
    {
        var at = new List<Vector3>();
        var targets = SceneObject.Find("Targets");
        if (targets != null)
            foreach (var c in targets.Transform.Children) at.Add(c.Position);
        foreach (var b in SceneObject.FindAllWithTag("barrel")) at.Add(b.Transform.Position);
        return at;
    }
}

/// <summary>Shows the guidance arrow's look exactly while the arrow guides.</summary>
public sealed class ArrowLook : Behaviour
{
    arrow? guide;
    SceneObject? look;

    public void Set(arrow g, SceneObject l)
    {
        guide = g;
        look = l;
    }

    // PERF: after every frame; one flag compare.
    public override void OnAfterFrame()
    {
        if (guide == null || look == null) return;
        bool on = guide.Enabled;
        if (look.ActiveSelf != on) look.SetActive(on);
    }
}
