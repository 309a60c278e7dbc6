/*
 * Plays the level "game1" frame by frame to check its helicopter and turrets: where they stand,
 * how they treat an idle player, and how they break. Each test builds its scene in the same order:
 * clear the registry, register the level, load it, put the player into play, then step three
 * frames before looking anything up. Damage goes through the health of a Game.Player component on
 * the target, and AirWreck.Wrecked tells when it has broken.
 */
using System.Numerics;
using Blocktown.Content.Air;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests.Air;

public class AirDefenceTests
{
    [Fact]
    public void The_level_helicopter_patrols_high_over_the_streets_and_the_start_stays_survivable()
    {
        using var t = new TestScene(seed: 3);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        var heli = Objects.FindFirst<helicmove>()!;
        Assert.NotNull(heli);
        Assert.True(heli.isActive);
        Assert.True(heli.WP.Length >= 2);
        Assert.NotNull(heli.currWP);
        foreach (var wp in heli.WP) Assert.Equal(Layers.IgnoreRaycast, wp.Layer);
        var turrets = Objects.FindAll<fireturrel>();
        Assert.NotEmpty(turrets);
        var player = SceneObject.FindWithTag("Player")!;
        var start = player.Transform.Position;
        foreach (var gun in turrets)
            Assert.True(Vector3.Distance(gun.Transform.Position, start) >= AirDefence.TurretMinDistance);

        var from = heli.Transform.Position;
        // The lowest height is gathered on each frame, since a dip in the middle of the patrol
        // would not show in the final position.
        float lowest = from.Y;
        // A minute of standing at the start: the helicopter travels, and the player is still well.
        for (int i = 0; i < 3600; i++)
        {
            t.Step();
            lowest = MathF.Min(lowest, heli.Transform.Position.Y);
        }
        // This measures start to end in a straight line, not the path flown, so a patrol that
        // happened to end near its start would fail too.
        Assert.True(Vector3.Distance(from, heli.Transform.Position) > 20f, "the helicopter stayed put");
        Assert.True(lowest > heli.WP[0].Transform.Position.Y - 2f, $"the helicopter came down to {lowest} m");
        var health = player.GetComponent<Game.Player>()!;
        Assert.True(health.health > Game.Player.PlayerStartHealth / 2, $"the player has {health.health} left");
        // A bot's death logs its own error line; anything else is a fault.
        Assert.DoesNotContain(t.Logs, l => l.level == LogLevel.Error && !l.text.Contains("bulletsInMag") && l.text != "ddddddddiiiiiiiiiiiiiiiieeee");
    }

    [Fact]
    public void A_turret_shot_enough_breaks_once_and_is_removed()
    {
        using var t = new TestScene(seed: 3);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        var gun = Objects.FindAll<fireturrel>()[0];
        // The gun hangs under the head, and it is the head that carries the health, the rigid body
        // and the wreck.
        var head = gun.Transform.Parent!.Owner;
        var money = Objects.FindFirst<PlayerController>()!.money;
        head.GetComponent<Game.Player>()!.health = 0;
        t.Step(3);
        Assert.True(head.GetComponent<AirWreck>()!.Wrecked);
        Assert.False(head.GetComponent<RigidBody>()!.IsKinematic);
        // The exact sum also catches a reward paid again on a later frame: two payments within the
        // three steps would give 400.
        Assert.Equal(money + 200, Objects.FindFirst<PlayerController>()!.money);
        t.StepSeconds(7f);
        Assert.False(head.IsAlive);
        Assert.False(gun.Owner.IsAlive);
    }

    // The player stands in the street with the minigun; the helicopter hovers at its flight height ahead, a
    // turret stands off to one side. Level shots miss both; aimed ones bring them down.
    [Theory]
    [InlineData(true, 0f, 16f)]
    [InlineData(false, 7f, 14f)]
    public void The_player_brings_a_helicopter_or_a_turret_down_from_the_street(bool helicopter, float side, float ahead)
    {
        using var t = new TestScene(seed: 3);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        var player = SceneObject.FindWithTag("Player")!;
        var feet = player.Transform.Position;
        var forward = player.Transform.Forward;
        var right = player.Transform.Right;
        AirWreck wreck;
        if (helicopter)
        {
            var heli = Objects.FindFirst<helicmove>()!;
            heli.isActive = false;
            // With side 0 and ahead 16 it hangs 16 m in front of the player, one flight height
            // above the feet.
            heli.Transform.Position = feet + forward * ahead + right * side + new Vector3(0f, AirDefence.FlightHeight, 0f);
            heli.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
            wreck = heli.GetComponent<AirWreck>()!;
        }
        else
        {
            // The root two levels above the gun is moved, so head and gun go along. At 7 m right
            // and 14 m ahead it stands about 27 degrees off the player's forward line.
            var turret = Objects.FindAll<fireturrel>()[0].Transform.Parent!.Parent!;
            turret.Position = feet + forward * ahead + right * side;
            wreck = turret.Owner.GetComponentInChildren<AirWreck>()!;
        }
        // Both targets were moved through their transforms, so physics must be told before any
        // shot is tested against them.
        Physics.SyncTransforms();
        // Tougher than it comes, so the fight lasts long enough for the view to turn.
        wreck.GetComponent<Game.Player>()!.health = 800;
        var set = player.GetComponent<WeaponController>()!;
        // Key 5 goes with index 4, as the weapons array counts from zero.
        Input.Simulated.TapKey(Key.Digit5);
        t.Step(2);
        set.weapons[4].bulletsMag = 40;

        Input.Simulated.SetKey(Key.Space, true);
        // The view turns up to what is shot at overhead, so the player sees the helicopter come down.
        bool lookedUp = false;
        // Stops on the first frame the target is wrecked, or gives up after 1200 frames, about 20
        // seconds.
        bool down = t.StepUntil(() =>
        {
            // A forward Y of 0.15 is a view raised by nearly 9 degrees; once seen, it stays
            // recorded.
            lookedUp |= Camera.Main!.Transform.Forward.Y > 0.15f;
            return wreck.Wrecked;
        }, 1200);
        Input.Simulated.SetKey(Key.Space, false);

        Assert.True(down, $"still flying with {wreck.GetComponent<Game.Player>()!.health} health");
        Assert.False(Aim.Aimable(wreck.Owner), "a wreck is no target");
        // It works both ways: the view must rise for the helicopter and must not for the turret on
        // the ground.
        Assert.Equal(helicopter, lookedUp);
    }
}
