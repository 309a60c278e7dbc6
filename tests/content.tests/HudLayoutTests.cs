using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

/// <summary>The level's display as it lies on the screen: the weapon row, and what it must leave clear.</summary>
public class HudLayoutTests
{
    static TestScene Start(string scene, int? storedLevel = null)
    {
        var t = new TestScene(5);
        Store.SetInt("tutor", 0);
        if (storedLevel is int level) Store.SetInt("LevelCurrent0", level);
        Store.SetInt("FirstCar", 1);
        Screen.SetHeadlessSize(1280, 720);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow(scene);
        PlayerHands.IntoPlay(t);
        return t;
    }

    static Rect[] Slots()
    {
        var play = SceneObject.Find("Play display")!.Transform;
        var slots = new Rect[7];
        for (int i = 0; i < slots.Length; i++) slots[i] = play.Find($"slot {i + 1}")!.Owner.GetComponent<UiRect>()!.ScreenRect;
        return slots;
    }

    static bool Under(Transform t, string name)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.Owner.Name.StartsWith(name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Everything else the display shows in play: its pictures, panels and texts (the touch controls
    /// too), the on-screen stick, and the rev counter while driving; not the full-screen flash.
    /// </summary>
    static List<(string name, Rect rect)> Others(string? besides = null)
    {
        var shown = new List<(string, Rect)>();
        float screen = Screen.Width * Screen.Height;
        foreach (var g in Objects.FindAll<UiGraphic>())
        {
            if (!g.IsActiveAndEnabled || g.Color.A < 0.05f || Under(g.Transform, "slot ") || besides != null && Under(g.Transform, besides)) continue;
            if (g is UiText text && text.Text.Trim().Length == 0) continue;
            var r = g.Rect.ScreenRect;
            if (r.Width <= 0f || r.Height <= 0f || r.Width * r.Height > 0.3f * screen) continue;
            shown.Add((g.Owner.Name, r));
        }
        foreach (var j in Objects.FindAll<VirtualJoystick>())
            if (j.IsActiveAndEnabled && j.Visible) shown.Add(("stick", j.Owner.GetComponent<UiRect>()!.ScreenRect));
        foreach (var gauge in Objects.FindAll<VehicleGUI>())
        {
            if (gauge.control is not { Driving: true } c || gauge.cameras == null || c.name_car != gauge.cameras.name_car) continue;
            // The dial's 250-pixel square in its group, from the top-left corner; as a rectangle from the bottom left.
            float left = gauge.anchor.X * Screen.Width + gauge.offset.X + 16f;
            float top = gauge.anchor.Y * Screen.Height + gauge.offset.Y + 16f;
            shown.Add(("rev counter", new Rect(left, Screen.Height - top - 250f, 250f, 250f)));
        }
        return shown;
    }

    static void RowHolds(string where, List<string> faults)
    {
        var slots = Slots();
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.X < 0f || s.Y < 0f || s.XMax > Screen.Width || s.YMax > Screen.Height) faults.Add($"{where}: slot {i + 1} {s} leaves the screen");
            if (i > 0 && (s.X < slots[i - 1].XMax || MathF.Abs(s.Y - slots[i - 1].Y) > 0.5f))
                faults.Add($"{where}: slot {i + 1} is not right of slot {i} in the same row");
            foreach (var (name, r) in Others())
                if (s.Overlaps(r)) faults.Add($"{where}: slot {i + 1} {s} covers {name} {r}");
        }
        var whole = Rect.MinMax(slots[0].X, slots[0].Y, slots[^1].XMax, slots[^1].YMax);
        if (whole.Height > 0.1f * Screen.Height) faults.Add($"{where}: the row is {whole.Height / Screen.Height:P0} of the height");
        if (whole.Width > 0.4f * Screen.Width) faults.Add($"{where}: the row is {whole.Width / Screen.Width:P0} of the width");
    }

    // The seven slots lie in one low row, in order, on the screen and clear of everything else the display
    // shows (the radar, the goal line, the stars, the held weapon, pause and shop, the mission texts, the
    // touch controls, the car's buttons and rev counter), at the window sizes offered and a 4:3 one, in
    // every district, on foot and with the driving controls up.
    [Theory]
    [InlineData("game1")]
    [InlineData("game2")]
    [InlineData("game3")]
    public void The_weapon_row_lies_in_one_row_clear_of_the_rest_of_the_display(string scene)
    {
        using var t = Start(scene);
        var hud = SceneObject.Find("HUD")!;
        // Every mission text and the survival wave line shown, as a busy level shows them.
        foreach (var g in hud.GetComponentsInChildren<UiText>())
            if (g.Owner.Name.StartsWith("mission ", StringComparison.Ordinal) && g.Owner.Name != "mission notice text" || g.Owner.Name == "survival wave")
            {
                g.Enabled = true;
                g.Text = "Destroyed: 12/15";
            }
        var driving = hud.Transform.Find("driving controls")!.Owner;
        var faults = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 576), (1920, 1080), (1024, 768) })
        {
            Screen.SetHeadlessSize(w, h);
            t.Step(1);
            RowHolds($"{scene} on foot at {w} x {h}", faults);
            driving.SetActive(true);
            t.Step(1);
            RowHolds($"{scene} with the driving controls at {w} x {h}", faults);
            driving.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // In game1's start car, driven as a newcomer gets there: the row stays clear of the rev counter and
    // the car's buttons, and the held weapon's slot is the one marked, on foot before and after.
    [Fact]
    public void In_the_start_car_the_row_stays_clear_and_the_held_weapon_is_marked()
    {
        using var t = Start("game1");
        var faults = new List<string>();
        var play = SceneObject.Find("Play display")!.Transform;
        Color Back(int slot) => play.Find($"slot {slot}")!.Owner.GetComponent<UiImage>()!.Color;
        string Name() => play.Find("weapon name")!.Owner.GetComponent<UiText>()!.Text;
        Assert.NotEqual(Back(1), Back(2));
        Assert.Equal(Back(2), Back(7));
        Assert.Equal("Pistol", Name());
        PlayerHands.Tap(t, Key.Digit3);
        Assert.Equal(2, Objects.FindFirst<WeaponController>()!.currentWeaponId);
        Assert.Equal(Back(1), Back(2));
        Assert.NotEqual(Back(1), Back(3));
        Assert.Equal("SMG", Name());
        PlayerHands.IntoStartCar(t);
        t.Step(5);
        RowHolds("game1 in the start car", faults);
        Assert.Contains(Others(), o => o.name == "rev counter");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // A weapon fired empty as a newcomer does it: "OUT OF AMMO" with its way to the shop stays whole on the
    // screen and covers neither the player's figure, nor the cross-hair, nor the rest of the display (the
    // mission lines shown too, which it moves under), at every window size the row is held to; its SHOP
    // button still opens the shop.
    [Fact]
    public void Out_of_ammo_reads_clear_of_the_player_s_figure_and_the_display_at_every_window_size()
    {
        using var t = Start("game1");
        var weapons = Objects.FindFirst<WeaponController>()!;
        var shotgun = weapons.weapons[1];
        shotgun.bulletsMag = 0;
        PlayerHands.Tap(t, Key.Digit2);
        Input.Simulated.SetKey(Key.Space, true);
        Assert.True(t.StepUntil(() => shotgun.bulletsInMag == 0, 1200), $"{shotgun.bulletsInMag} left");
        t.Step(30);
        Input.Simulated.SetKey(Key.Space, false);
        t.Step(2);
        // The held trigger handed the dry shotgun over to the next loaded gun: take it again.
        PlayerHands.Tap(t, Key.Digit2);
        var play = SceneObject.Find("Play display")!.Transform;
        var notice = play.Find("out of ammo")!.Owner;
        Assert.True(notice.ActiveSelf);
        // With no mission running it stands right under the row, clear of the cross-hair ahead.
        var cross = SceneObject.Find("Crosshair")!.Transform.Find("cross")!.Position;
        var at = Camera.Main!.WorldToViewportPoint(cross);
        var noticeBack = notice.Transform.Find("back")!.Owner.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(at.Z > 0f && !noticeBack.Overlaps(new Rect(at.X * 1280f - 20f, at.Y * 720f - 20f, 40f, 40f)),
            $"the notice {noticeBack} covers the cross-hair at {at} of the view");
        var hud = SceneObject.Find("HUD")!;
        foreach (var g in hud.GetComponentsInChildren<UiText>())
            if (g.Owner.Name is "mission time" or "mission kills" or "mission destroyed")
            {
                g.Enabled = true;
                g.Text = "Destroyed: 12/15";
            }
        var player = SceneObject.Find("FPSController")!.Transform;
        var faults = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 576), (1920, 1080), (1024, 768) })
        {
            Screen.SetHeadlessSize(w, h);
            t.Step(2);
            // The figure on the screen: its box from the feet to over the head, half a metre either side.
            var cam = Camera.Main!;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            var right = player.Right;
            foreach (float up in new[] { 0f, 1.9f })
                foreach (float side in new[] { -0.5f, 0.5f })
                {
                    var v = cam.WorldToViewportPoint(player.Position + new Vector3(0f, up, 0f) + right * side);
                    minX = MathF.Min(minX, v.X * w); maxX = MathF.Max(maxX, v.X * w);
                    minY = MathF.Min(minY, v.Y * h); maxY = MathF.Max(maxY, v.Y * h);
                }
            var figure = Rect.MinMax(minX, minY, maxX, maxY);
            var others = Others(besides: "out of ammo");
            foreach (var s in Slots()) others.Add(("a weapon slot", s));
            foreach (var part in new[] { "back", "title", "text", "shop" })
            {
                var r = notice.Transform.Find(part)!.Owner.GetComponent<UiRect>()!.ScreenRect;
                string where = $"at {w} x {h} the notice's {part} {r}";
                if (r.X < 0f || r.Y < 0f || r.XMax > w || r.YMax > h) faults.Add($"{where} leaves the screen");
                if (r.Overlaps(figure)) faults.Add($"{where} covers the player's figure {figure}");
                foreach (var (name, o) in others)
                    if (r.Overlaps(o)) faults.Add($"{where} covers {name} {o}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        Screen.SetHeadlessSize(1280, 720);
        t.Step(2);
        PlayerHands.Click(t, notice.Transform.Find("shop")!.Owner.GetComponent<UiButton>()!);
        Assert.True(SceneObject.Find("SHOP")!.ActiveSelf);
    }

    // The lines at the top centre read over bright facades: survival's best score, kills and wave stand on
    // one dark strip that reaches past the lowest; a level that shows none of them shows no strip.
    [Theory]
    [InlineData(10, true)]
    [InlineData(1, false)]
    public void The_mission_lines_stand_on_a_dark_strip_while_they_show(int stored, bool survival)
    {
        using var t = Start("game1", stored);
        t.StepSeconds(1f);
        var hud = SceneObject.Find("HUD")!;
        var back = hud.GetComponentsInChildren<UiImage>().Single(i => i.Owner.Name == "mission back");
        var shown = new List<UiText>();
        foreach (var g in hud.GetComponentsInChildren<UiText>())
            if ((g.Owner.Name.StartsWith("mission ", StringComparison.Ordinal) || g.Owner.Name == "survival wave")
                && g.IsActiveAndEnabled && g.Text.Trim().Length > 0 && g.Rect.ScreenRect.Y > Screen.Height / 2f)
                shown.Add(g);
        Assert.Equal(survival, back.IsActiveAndEnabled);
        if (!survival) { Assert.Empty(shown); return; }
        Assert.Equal(new[] { "Best Score: 0", "Kills: 0", "WAVE 1/3" }, shown.ConvertAll(g => g.Text).Order(StringComparer.Ordinal));
        var strip = back.Rect.ScreenRect;
        foreach (var g in shown)
        {
            var r = g.Rect.ScreenRect;
            Assert.True(strip.X <= r.X && strip.XMax >= r.XMax && strip.Y <= r.Y && strip.YMax >= r.YMax, $"{g.Text} {r} is not on the strip {strip}");
        }
    }
}
