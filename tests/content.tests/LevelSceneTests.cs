/*
 * Runs the level in a simulated scene and checks what a player would meet there: wiring, coins,
 * weapons, effects, healing and the hit flash. Most tests get a loaded level from Start, press
 * keys through the shared simulated input, advance frames with Step or StepUntil, and then read
 * component state. Nothing moves between those calls, so a key set or tapped has its effect only
 * in the frames stepped after it. The test of the explosion's light builds a bare scene instead,
 * as it needs no level.
 */
using System.Numerics;
using Blocktown.Content.Weapons;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class LevelSceneTests
{
    /// <summary>
    /// Clears the registry before registering, so that "game1" resolves to the scene registered
    /// here, and loads it before PlayerHands acts on it. The caller owns the returned scene and
    /// must dispose it, hence the using in each test.
    /// </summary>
    static TestScene Start(int seed = 3)
    {
        var t = new TestScene(seed);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        return t;
    }

    static SimulatedInput Keys => Input.Simulated;

    [Fact]
    public void The_level_holds_every_object_its_components_look_for()
    {
        using var t = Start();
        t.Step(3);
        var gc = SceneObject.Find("GameController")!.GetComponent<GameController>()!;
        var player = SceneObject.FindWithTag("Player")!;
        Assert.Equal("FPSController", player.Name);
        Assert.Same(player.Transform, gc.player);
        Assert.NotNull(player.GetComponent<Player>());
        Assert.NotNull(player.GetComponent<PlayerController>());
        Assert.NotNull(player.GetComponent<Move_player>());
        var set = player.GetComponent<WeaponController>()!;
        Assert.Equal(7, set.weapons.Length);
        var names = new HashSet<string>();
        // Weapon i must carry the damage of WeaponTunings.Player[i], so the two lists have to keep
        // the same order. Names must be unique, and only the weapon at currentWeaponId may have
        // its object active.
        for (int i = 0; i < 7; i++)
        {
            var w = set.weapons[i];
            Assert.True(names.Add(w.weaponName));
            Assert.Equal(WeaponTunings.Player[i].Damage, w.energy);
            Assert.NotNull(w.weaponObject);
            Assert.NotNull(w.soundFire);
            Assert.Equal(i == set.currentWeaponId, w.weaponObject.ActiveSelf);
        }
        Assert.Equal(2, set.weapons[5].weaponType);
        Assert.NotNull(set.weapons[5].bulletTemplate);
        Assert.True(set.weapons[4].isFlare);
        Assert.Same(SceneObject.Find("GlobalFire") ?? set.fireFlare, set.fireFlare);
        Assert.NotNull(Objects.FindFirst<Aim>());
        foreach (var snd in new[] { "sndCoin", "sndHealthPack", "sndDie" })
            Assert.NotNull(SceneObject.Find(snd)?.GetComponent<AudioSource>()?.Clip);
        var cam = Objects.FindFirst<Cam>()!;
        Assert.True(cam.Switch);
        Assert.Equal("Camera orbit anchor", cam.target.Owner.Name);
        Assert.NotNull(Camera.Main);
        Assert.Equal("$ 500", gc.playerController!.score1!.Text);
        foreach (var template in new[] { gc.COIN, gc._medkit, gc.Explosion, gc.fx_fire, gc.Blood_man, gc.Blood_woman })
            Assert.NotNull(template);
        Assert.NotEmpty(Objects.FindAll<Coin>());
        Assert.NotEmpty(Objects.FindAll<HealthPack>());
        // Error lines that mention bulletsInMag are tolerated; any other error logged during these
        // first frames fails the test.
        Assert.Empty(t.Logs.FindAll(l => l.level == LogLevel.Error && !l.text.Contains("bulletsInMag")));
    }

    [Fact]
    public void Walking_into_the_coins_ahead_of_the_start_pays_for_each()
    {
        using var t = Start();
        t.Step(2);
        var pc = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        int before = pc.money;
        var start = pc.Transform.Position;
        Keys.SetKey(Key.W, true);
        // Stops as soon as money has risen by 100, or fails after 400 frames; the message then
        // shows how far the walk got.
        Assert.True(t.StepUntil(() => pc.money >= before + 100, 400), $"money {pc.money}, walked from {start} to {pc.Transform.Position}");
        Keys.SetKey(Key.W, false);
        Assert.True(pc.Transform.Position.Z > start.Z + 8f);
    }

    [Fact]
    public void Holding_fire_with_the_minigun_at_the_targets_spends_cartridges_and_shows_the_hit_marker()
    {
        using var t = Start();
        t.Step(2);
        var set = SceneObject.Find("FPSController")!.GetComponent<WeaponController>()!;
        // Digit keys count from one and the weapon array from zero, so Digit5 selects index 4.
        Keys.TapKey(Key.Digit5);
        t.Step(2);
        Assert.Equal(4, set.currentWeaponId);
        var minigun = set.weapons[4];
        int loaded = minigun.bulletsInMag;
        Keys.SetKey(Key.Space, true);
        bool marked = t.StepUntil(() => set.fireFlare != null && set.fireFlare.ActiveSelf, 120);
        // The marker may show after very few shots, so fire is held for 30 more frames to let the
        // magazine drop by at least six.
        t.Step(30);
        Keys.SetKey(Key.Space, false);
        Assert.True(marked, "the hit marker never showed");
        Assert.True(minigun.bulletsInMag < loaded - 5, $"{minigun.bulletsInMag} of {loaded} left");
        // Space is already up; these frames give isFire time to fall back to false.
        t.Step(20);
        Assert.False(set.isFire);
    }

    [Fact]
    public void Ten_thousand_frames_of_walking_turning_firing_and_switching_log_no_exception()
    {
        using var t = Start(seed: 11);
        Key[] digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7 };
        for (int f = 0; f < 10_000; f++)
        {
            // Each 600-frame cycle walks (0-239), turns with D (240-299), fires (300-419), walks
            // (420-499), turns with A (500-539) and then idles, apart from one scroll at 550.
            int phase = f % 600;
            Keys.SetKey(Key.W, phase < 240 || (phase >= 420 && phase < 500));
            Keys.SetKey(Key.D, phase >= 240 && phase < 300);
            Keys.SetKey(Key.A, phase >= 500 && phase < 540);
            Keys.SetKey(Key.Space, phase >= 300 && phase < 420);
            // Picks a new weapon at the start of each cycle, wrapping after seven: frame 1200
            // gives 1200 / 600 % 7 = 2, which is Digit3. The 10,000 frames start 17 cycles, so
            // every digit is tapped at least twice.
            if (phase == 0) Keys.TapKey(digits[f / 600 % digits.Length]);
            if (phase == 550) Keys.ScrollWheel(1);
            t.Step();
        }
        // The last frame, 9999, has phase 399, which still holds Space, so the input is cleared
        // here.
        Keys.Clear();
        // A bot's death writes its own line at error level; it is not a fault.
        var bad = t.Logs.FindAll(l => l.level == LogLevel.Error && !l.text.Contains("bulletsInMag") && l.text != "ddddddddiiiiiiiiiiiiiiiieeee");
        Assert.True(bad.Count == 0, string.Join("\n", bad.ConvertAll(l => l.text)));
    }

    [Fact]
    public void An_explosion_flashes_and_then_clears_itself_away_while_a_fire_keeps_burning()
    {
        using var t = Start();
        t.Step();
        var boom = Objects.Instantiate(Effects.Explosion, new Vector3(0, 1, 0), Quaternion.Identity);
        var fire = Objects.Instantiate(Effects.Fire, new Vector3(3, 1, 0), Quaternion.Identity);
        t.Step(10);
        Assert.True(boom.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0);
        Assert.NotNull(boom.GetComponentInChildren<Light>());
        // Steps 0.2 s past the explosion's lifetime, so the check does not hang on the exact frame
        // of removal. The fire, made in the same frame, must outlast it.
        t.StepSeconds(Effects.ExplosionSeconds + 0.2f);
        Assert.False(boom.IsAlive);
        Assert.True(fire.IsAlive);
        Assert.True(fire.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0);
    }

    [Fact]
    public void An_explosions_light_is_full_at_the_blast_and_out_with_the_fireball_each_time_it_is_handed_out()
    {
        using var t = new TestScene();
        t.FrameTime = 0.02f;
        // The second round instantiates the effect again after the first was destroyed, proving
        // that the light starts at full intensity again and not at the zero it ended on.
        for (int round = 0; round < 2; round++)
        {
            var boom = Objects.Instantiate(Effects.Explosion, Vector3.Zero, Quaternion.Identity);
            var light = boom.GetComponentInChildren<Light>()!;
            Assert.Equal(Effects.FlashIntensity, light.Intensity);
            float last = light.Intensity, since = 0f;
            // (seconds on, lowest and highest intensity allowed)
            foreach (var (at, low, high) in new[] { (0.1f, 2f, 3f), (0.35f, 1f, 2f), (0.6f, 0.01f, 1f), (Effects.FlashSeconds + 0.05f, 0f, 0f), (2f, 0f, 0f) })
            {
                // The elapsed time carries over between checkpoints, so each time counts from the
                // blast. With 0.02 s frames, going from 0.1 to 0.35 takes about 13 steps, not 18.
                for (; since < at; since += t.FrameTime) t.Step();
                Assert.InRange(light.Intensity, low, high);
                Assert.True(light.Intensity <= last, $"round {round}: the light grew again at {at} s");
                last = light.Intensity;
            }
            Objects.Destroy(boom);
            t.Step();
        }
    }

    [Fact]
    public void The_health_pack_ahead_heals_a_hurt_player_with_a_green_flash()
    {
        using var t = Start();
        t.Step(2);
        var health = SceneObject.Find("FPSController")!.GetComponent<Player>()!;
        health.health = 1000;
        var flash = Objects.FindFirst<fader>()!;
        var image = flash.Owner.GetComponent<UiImage>()!;
        // The image must start fully transparent, or the alpha check at the end could pass without
        // a pickup.
        Assert.Equal(0f, image.Color.A);
        Keys.SetKey(Key.W, true);
        Assert.True(t.StepUntil(() => health.health > 1000, 300), "the health pack was never reached");
        Keys.SetKey(Key.W, false);
        Assert.Equal(1500, health.health);
        // The wait ends on the frame where health changes; one more frame lets the flash reach the
        // image before its colour is read.
        t.Step();
        Assert.True(flash.on);
        Assert.True(image.Color.G > image.Color.R && image.Color.A > 0.3f, $"flash colour {image.Color}");
    }

    [Fact]
    public void A_hit_tints_only_the_edges_red_under_the_display_and_is_gone_in_a_moment()
    {
        using var t = Start();
        t.Step(2);
        var flash = Objects.FindFirst<fader>()!;
        var image = flash.Owner.GetComponent<UiImage>()!;
        var root = flash.Transform.Parent!;
        var display = SceneObject.Find("Play display")!;
        // Sibling indices can be compared only under one parent, so this has to hold before the
        // order check below means anything. The lower index draws first and so lies underneath.
        Assert.Same(root, display.Transform.Parent);
        Assert.True(flash.Transform.SiblingIndex < display.Transform.SiblingIndex, "the flash draws over the display");

        flash.StartFade();
        t.Step();
        Assert.True(flash.on);
        var look = image.Texture;
        Assert.NotNull(look);
        // Gives the colour on screen at one texel: the image's tint times the texture's pixel,
        // with bytes scaled to 0-1. A tint alpha of 0.5 over a pixel alpha of 255 gives 0.5, and
        // over 0 gives 0, which is how the middle can stay clear while the edge is tinted.
        Color Seen(int x, int y)
        {
            var p = look!.GetPixel(x, y);
            var c = image.Color;
            return new Color(c.R * p.R / 255f, c.G * p.G / 255f, c.B * p.B / 255f, c.A * p.A / 255f);
        }
        var middle = Seen(look!.Width / 2, look.Height / 2);
        var edge = Seen(0, look.Height / 2);
        var corner = Seen(0, 0);
        Assert.Equal(0f, middle.A, 3);
        Assert.True(edge.A > 0.4f && corner.A > 0.4f, $"edge {edge}, corner {corner}");
        // Compares channels by ratio, so the test holds for any strength of red that passes the
        // alpha check.
        Assert.True(edge.R > 3f * edge.G && edge.R > 3f * edge.B, $"the edge is not red: {edge}");

        t.StepSeconds(0.3f);
        Assert.False(flash.on);
        Assert.Equal(0f, image.Color.A);
    }
}
