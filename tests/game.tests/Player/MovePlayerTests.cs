/*
 * Runs Move_player with a simulated finger on a virtual joystick and checks how it walks, turns,
 * aims, reloads, throws and animates. Build wires the character to an Animator, a WeaponController
 * with one full weapon, the car controls and a cross-hair object. Tests then change the stick,
 * weapon, fire flag or driving button and step at 0.02 s, so ten steps are 0.2 s. Results are read
 * from the transform, the animator's parameters and triggers, the weapon's target and the log.
 * Triggers and log lines stay until cleared, so tests reset them before the steps they want to
 * observe.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.OnFoot;

public class MovePlayerTests
{
    sealed class Rig
    {
        public Move_player Move = null!;
        public Animator Animator = null!;
        public WeaponController Set = null!;
        public VirtualJoystick Stick = null!;
        public Control Control = null!;
        public SceneObject Cross = null!;
    }

    // The stick's area is 200 px square at the bottom-left corner, so a finger at (100 + 100 h, 100 + 100 v) reads (h, v).
    static Rig Build(TestScene t)
    {
        var rig = new Rig();
        rig.Control = Objects.Build(() =>
        {
            var o = new SceneObject("CarControls");
            var c = o.AddComponent<Control>();
            c.by_auto_btn = new SceneObject("by_auto_btn");
            // An active by_auto_btn is what marks the player as driving, so it starts inactive to
            // let the character move.
            c.by_auto_btn.SetActive(false);
            return o;
        }).GetComponent<Control>()!;
        var joy = Objects.Build(() =>
        {
            var o = new SceneObject("joy1");
            o.AddComponent<UiRect>();
            var s = o.AddComponent<VirtualJoystick>();
            s.Area = new Rect(0f, 0f, 200f, 200f);
            return o;
        });
        rig.Stick = joy.GetComponent<VirtualJoystick>()!;
        Objects.Build(() =>
        {
            var o = new SceneObject("FPSController") { Tag = "Player" };
            o.AddComponent<CharacterMover>();
            rig.Animator = o.AddComponent<Animator>();
            var wo = new SceneObject("w1", o);
            var w = wo.AddComponent<Weapon>();
            // A full magazine keeps the reload logic quiet until a test empties it.
            w.bulletsInMag = 10;
            w.bulletsMagSize = 10;
            rig.Set = o.AddComponent<WeaponController>();
            rig.Set.isBot = true;
            rig.Set.weapons = new[] { w };
            rig.Move = o.AddComponent<Move_player>();
            rig.Move.animator = rig.Animator;
            rig.Move.control = rig.Control;
            rig.Move.joy1 = joy.GetComponent<UiRect>()!;
            rig.Cross = new SceneObject("cross");
            rig.Move.cross = rig.Cross;
            return o;
        });
        return rig;
    }

    /// <summary>
    /// The finger stays down at this point over later steps until touch 1 is released, so one call
    /// is enough for a long hold.
    /// </summary>
    static void Hold(float h, float v) => Input.Simulated.SetTouchPoint(1, new Vector2(100f + 100f * h, 100f + 100f * v));

    /// <summary>
    /// Speed is h² + v²: 0.05² + 0.5² = 0.2525 and 0.5² + 0.1² = 0.26. With v at 0.05 the result is
    /// 0 even though h is fully over, while v at 0.1 counts, so the cut-off lies between them.
    /// Squaring also makes walking backwards a positive speed.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.5f, 0.2525f)]
    [InlineData(1f, 0.05f, 0f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0.5f, 0.1f, 0.26f)]
    public void Speed_f_is_the_squared_deflection_and_zero_when_only_turning(float h, float v, float speed)
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        Hold(h, v);
        t.Step(2);

        Assert.Equal(h, rig.Move.joyHor.X, 3);
        Assert.Equal(v, rig.Move.joyHor.Y, 3);
        Assert.Equal(speed, rig.Animator.GetFloat("Speed_f"), 3);
    }

    [Fact]
    public void The_stick_turns_by_h_and_walks_along_forward_by_v_only()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        var body = rig.Move.Transform;
        t.Step();

        Hold(1f, 0f);
        t.Step(10);
        Assert.Equal(0f, body.Position.X, 3);
        Assert.Equal(0f, body.Position.Z, 3);
        // A full deflection turns 0.8° per step, so ten steps give 8°.
        Assert.Equal(10 * 0.8f, body.EulerAngles.Y, 1);
        Assert.Equal(0f, body.EulerAngles.X, 3);
        Assert.Equal(0f, body.EulerAngles.Z, 3);

        // The finger is lifted for a step before the rotation is cleared, so no leftover turn is
        // added and the walk that follows runs along z.
        Input.Simulated.ReleaseTouchPoint(1);
        t.Step();
        body.EulerAngles = Vector3.Zero;
        rig.Move.speedMove = 5f;
        Hold(0f, -1f);
        // Two steps let the new stick position take effect before the start point is taken; the
        // next ten then cover 5 m/s × 0.2 s = 1 m backwards.
        t.Step(2);
        var start = body.Position;
        t.Step(10);
        Assert.Equal(-5f * 0.2f, body.Position.Z - start.Z, 2);
    }

    [Fact]
    public void Holding_fire_turns_the_character_toward_its_target_at_the_assist_rate_and_a_turn_key_overrides_it()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        var body = rig.Move.Transform;
        // Solid, so the cross-hair's ray toward it meets it and the target stays.
        var foe = Objects.Build(() =>
        {
            var o = new SceneObject("foe");
            // Places the foe 10 m away at a yaw of 60°, about (8.66, 0, 5), so 60° is the angle at
            // which the character faces it.
            o.Transform.Position = new Vector3(10f * MathF.Sin(60f * MathX.Deg2Rad), 0f, 10f * MathF.Cos(60f * MathX.Deg2Rad));
            o.AddComponent<BoxCollider>();
            return o;
        });
        t.Step();
        rig.Set.weapons[0].target = foe.Transform;

        // Without fire held the character stays as it is.
        t.Step(10);
        Assert.Equal(0f, body.EulerAngles.Y, 3);

        rig.Set.isFire = true;
        t.Step(5);
        // Five steps are 0.1 s, so the character should have turned a tenth of TurnRate and still
        // be short of the target. The 30 steps after that let it arrive, and they show that it
        // stops at 60° without overshooting.
        Assert.Equal(5 * AimAssist.TurnRate * 0.02f, body.EulerAngles.Y, 1);
        t.Step(30);
        Assert.Equal(60f, body.EulerAngles.Y, 1);

        // The player's own turn wins: the stick to the left turns left, away from the target.
        Hold(-1f, 0f);
        t.Step(10);
        // Fire is still held with the foe as target, so without the override the assist would hold
        // the angle near 60° and not let it fall to 52°.
        Assert.Equal(60f - 10 * 0.8f, body.EulerAngles.Y, 1);
    }

    [Fact]
    public void While_driving_nothing_walks_turns_or_triggers_a_reload()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        // The magazine is empty throughout, so driving is what holds the reload back, and the
        // reload must appear once the button goes inactive.
        rig.Set.weapons[0].bulletsInMag = 0;
        t.Step();
        rig.Control.by_auto_btn!.SetActive(true);
        // The step above ran on foot with an empty magazine, so its trigger and log line are
        // cleared to leave the driving steps as the sole source.
        rig.Animator.ResetTrigger("reload");
        t.Logs.Clear();
        var at = rig.Move.Transform.Position;
        Hold(1f, 1f);
        t.Step(5);

        Assert.Equal(at, rig.Move.Transform.Position);
        Assert.Equal(0f, rig.Move.Transform.EulerAngles.Y, 3);
        Assert.False(rig.Animator.IsTriggerSet("reload"));
        Assert.False(t.Logged(LogLevel.Info, "reload"));

        rig.Control.by_auto_btn.SetActive(false);
        t.Step();
        Assert.True(rig.Animator.IsTriggerSet("reload"));
        Assert.True(t.Logged(LogLevel.Info, "reload"));
    }

    [Fact]
    public void An_empty_magazine_sets_the_reload_trigger_every_step_and_says_reload_once()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        t.Step();
        t.Logs.Clear();
        rig.Set.weapons[0].bulletsInMag = 0;
        t.Step(20);
        // Clearing the trigger and stepping once more shows that it is set again in every step,
        // while the log line is not repeated.
        rig.Animator.ResetTrigger("reload");
        t.Step();
        Assert.True(rig.Animator.IsTriggerSet("reload"));
        Assert.Single(t.Logs, l => l.text == "reload");

        // A step with a loaded magazine re-arms the message, so emptying it a second time brings
        // the log count to two.
        rig.Set.weapons[0].bulletsInMag = 10;
        t.Step();
        rig.Set.weapons[0].bulletsInMag = 0;
        t.Step(5);
        Assert.Equal(2, t.Logs.Count(l => l.text == "reload"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 7)]
    [InlineData(5, 9)]
    [InlineData(6, 8)]
    public void The_held_weapon_index_maps_to_its_animation_weapon_type(int index, int type)
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        t.Step();
        rig.Set.currentWeaponId = index;
        // The one weapon is repeated so that each index up to 6 is within the array; the type
        // depends on the index and not on the weapon object.
        rig.Set.weapons = Enumerable.Repeat(rig.Set.weapons[0], 7).ToArray();
        t.Step();

        Assert.Equal(type, rig.Animator.GetInteger("WeaponType_int"));
        // Index 9 has no type of its own. The animator keeps the last value, and the array is made
        // ten long so that the index itself stays valid.
        rig.Set.currentWeaponId = 9;
        rig.Set.weapons = Enumerable.Repeat(rig.Set.weapons[0], 10).ToArray();
        t.Step();
        Assert.Equal(type, rig.Animator.GetInteger("WeaponType_int"));
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(0, 0)]
    public void Holding_fire_with_the_grenade_triggers_the_throw_once_a_second(int index, int throws)
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        rig.Set.weapons = Enumerable.Repeat(rig.Set.weapons[0], 7).ToArray();
        rig.Set.currentWeaponId = index;
        t.Step(2);

        rig.Set.isFire = true;
        int seen = 0;
        // 125 steps are 2.5 s, so a throw at the start and one after each full second make three.
        // ConsumeTrigger clears the trigger as it reads it, so a throw is counted once.
        for (int i = 0; i < 125; i++)
        {
            t.Step();
            if (rig.Animator.ConsumeTrigger("grenade")) seen++;
        }
        Assert.Equal(throws, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cross_hair_ray_toward_the_target_is_flat_and_a_miss_clears_the_target(bool wall)
    {
        using var t = new TestScene(frameTime: 0.02f);
        var rig = Build(t);
        if (wall)
        {
            Objects.Build(() =>
            {
                var w = new SceneObject("wall");
                // The wall spans y from -0.5 to 0.5 and its near face is at z = 9.5. A ray
                // straight at the enemy, 30 m up and 20 m ahead, would pass that face at about 14
                // m and miss, so a hit at height 0 proves that the height was dropped.
                w.Transform.Position = new Vector3(0f, 0f, 10f);
                w.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 1f);
                return w;
            });
        }
        // The enemy has no collider, so without the wall the ray meets nothing, and that miss is
        // what clears the target.
        var enemy = t.Create("enemy");
        enemy.Transform.Position = new Vector3(0f, 30f, 20f);
        t.Step(2);

        rig.Set.weapons[0].target = enemy.Transform;
        t.Step();

        if (wall)
        {
            Assert.Same(enemy.Transform, rig.Set.weapons[0].target);
            Assert.Equal(9.5f, rig.Cross.Transform.Position.Z, 2);
            Assert.Equal(0f, rig.Cross.Transform.Position.Y, 2);
        }
        else
        {
            Assert.Null(rig.Set.weapons[0].target);
        }
    }
}
