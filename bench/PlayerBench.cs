/*
 * Sets a player with seven guns inside a ring of 30 armed bots and measures the same scene twice,
 * first walking only and then with every weapon set firing, so the difference between the two
 * figures is roughly the cost of the shooting. The order matters: build, run one frame, choose
 * weapons, hold the keys, measure, open fire, measure again.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The player walking and holding fire at bots in its aim volume, while 30 bot weapon sets fire back:
/// the per-frame cost and allocation of movement, the cross-hair, shots, hit marker and spin.
/// </summary>
public static class PlayerBench
{
    public static void Run()
    {
        Engine.Initialize(null, logToStandardError: true);
        Objects.Build(() =>
        {
            new SceneObject("CarControls").AddComponent<Control>().by_auto_btn = new SceneObject("by_auto_btn");
            new SceneObject("GlobalFire");
            new SceneObject("joy").AddComponent<VirtualJoystick>();
            var p = new SceneObject("FPSController") { Tag = "Player" };
            p.AddComponent<CharacterMover>();
            p.AddComponent<Blocktown.Game.Player>();
            p.AddComponent<Animator>();
            var aim = new SceneObject("aim", p) { Layer = Layers.IgnoreRaycast };
            var volume = aim.AddComponent<SphereCollider>();
            // Wider than the 15 m ring of bots, so they all begin inside the aim volume.
            volume.Radius = 40f;
            volume.IsTrigger = true;
            aim.AddComponent<Aim>();
            var weapons = new Weapon[7];
            for (int i = 0; i < 7; i++) weapons[i] = Gun(new SceneObject("w" + (i + 1), p), isBot: false);
            // Index 4 is the weapon that the player is switched to before measuring.
            weapons[4].isMiniGun = true;
            weapons[4].MiniGun_speed = 20f;
            weapons[4].MiniGun_gun = new SceneObject("barrels", weapons[4].Owner).Transform;
            var set = p.AddComponent<WeaponController>();
            set.weapons = weapons;
            var move = p.AddComponent<Move_player>();
            move.speedMove = 2f;
            move.animator = p.GetComponent<Animator>()!;
            move.cross = new SceneObject("cross");
            return p;
        });
        for (int b = 0; b < 30; b++)
        {
            // Spaces the bots 12 degrees apart; bot 0 stands at x = 15, z = 0, and each one is
            // turned to face the middle.
            float a = b * MathF.Tau / 30f;
            Objects.Build(() =>
            {
                var o = new SceneObject("bot" + b) { Tag = "bot" };
                o.Transform.Position = new Vector3(MathF.Cos(a) * 15f, 1f, MathF.Sin(a) * 15f);
                o.Transform.LookAt(Vector3.UnitY);
                o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
                o.AddComponent<Blocktown.Game.Player>().isBot = true;
                var set = o.AddComponent<WeaponController>();
                set.isBot = true;
                set.weapons = new[] { Gun(new SceneObject("gun", o), isBot: true) };
                return o;
            });
        }
        // The new components get one frame before their weapon sets are told to switch.
        FrameLoop.RunFrame(1f / 60f);
        var sets = Objects.FindAll<WeaponController>();
        // A bot's array holds a single gun, so 0 is its only valid index; the player takes the
        // mini gun at 4.
        foreach (var set in sets) set.ChangeWeaponTo(set.isBot ? 0 : 4);
        Input.Simulated.SetKey(Key.W, true);
        // Both keys stay down through the two measurements.
        Input.Simulated.SetKey(Key.D, true);

        Measure.Print("player: walking among 30 armed bots", Measure.Frames(240, 3000));
        // Each shot starts its routine (and its iterator): about 130 bytes per shot, 10 shots a frame here.
        foreach (var set in sets) set.SetFire(true);
        Measure.Print("player: walking, firing, 30 bots firing back", Measure.Frames(240, 3000));
        Engine.Reset();
    }

    /// <summary>
    /// Player and bots get guns with the same figures, so a shot differs only by what isBot and the
    /// mini gun settings change.
    /// </summary>
    static Weapon Gun(SceneObject o, bool isBot)
    {
        var w = o.AddComponent<Weapon>();
        w.isBot = isBot;
        w.weaponType = 1;
        w.energy = 1;
        // Large enough that no magazine runs dry: 3,240 frames at 60 a second last 54 s, about
        // 1,080 shots at one every 0.05 s.
        w.bulletsMagSize = 1_000_000;
        w.bulletsInMag = 1_000_000;
        w.shootDelay = 0.05f;
        return w;
    }
}
