/*
 * Tests the turret's sweep and its dependence on the kinematic mount that carries it. The mount
 * sits on the head, rotateTurrel turns that head, and the gun is the head's child. Releasing the
 * mount must therefore silence the gun and freeze the sweep together. The sweep tests read the
 * head's local rotation, which is identity at rest.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Air;

public class TurretTests
{
    [Fact]
    public void A_turret_whose_mount_stops_being_kinematic_never_fires_again_and_stops_sweeping()
    {
        using var t = new TestScene();
        AirRig.Shots.Clear();
        var (mount, sweep, gun) = AirRig.Turret(Vector3.Zero);
        // Kept 30 m away at first, outside the 10 m zone, so no shot is made before the mount is
        // released.
        var player = AirRig.Player(new Vector3(0f, 1f, 30f));
        t.Step(5);
        mount.IsKinematic = false;
        // Held in place, so any turn after this would be the sweep's.
        mount.UseGravity = false;
        mount.FreezeRotation = true;
        mount.AngularVelocity = Vector3.Zero;
        t.Step(2);
        Assert.False(gun.canFire);
        // The gun loses its own body as well once the mount has let go.
        Assert.Null(gun.GetComponent<RigidBody>());
        var frozen = sweep.Transform.LocalRotation;
        // Four visits of 50 frames, with 50 frames away between them. Both are longer than the
        // 40-frame reload, so reloading cannot explain the silence.
        for (int i = 0; i < 4; i++)
        {
            player.Transform.Position = new Vector3(0f, 1f, 4f);
            t.Step(50);
            player.Transform.Position = new Vector3(0f, 1f, 30f);
            t.Step(50);
        }
        Assert.Empty(AirRig.Shots);
        Assert.False(gun.canFire);
        Assert.Equal(frozen, sweep.Transform.LocalRotation);
    }

    [Fact]
    public void The_sweep_reverses_at_about_35_degrees_either_side_of_rest()
    {
        using var t = new TestScene();
        var (_, sweep, _) = AirRig.Turret(Vector3.Zero);
        float min = 0f, max = 0f;
        int reversals = 0;
        float last = 0.2f;
        t.Step();
        for (int i = 0; i < 1200; i++)
        {
            t.Step();
            // DeltaAngle gives the signed turn from rest, so a yaw reported as 325 degrees counts
            // as -35 and the minimum and maximum come out on either side of zero.
            float yaw = MathX.DeltaAngle(0f, sweep.Transform.LocalEulerAngles.Y);
            min = MathF.Min(min, yaw);
            max = MathF.Max(max, yaw);
            if (MathF.Sign(sweep.Speed) != MathF.Sign(last)) reversals++;
            last = sweep.Speed;
        }
        // The sweep moves in steps and can pass 35 degrees slightly before it turns back, hence
        // the small allowance above the limit.
        Assert.InRange(max, 34.9f, 35.3f);
        Assert.InRange(min, -35.3f, -34.9f);
        Assert.True(reversals >= 2);
    }

    [Fact]
    public void The_sweep_holds_still_while_switched_off()
    {
        using var t = new TestScene();
        var (_, sweep, _) = AirRig.Turret(Vector3.Zero);
        // Switched off before the first step, so the head must still be exactly at identity and
        // needs no tolerance.
        sweep.isActive = false;
        t.Step(30);
        Assert.Equal(Quaternion.Identity, sweep.Transform.LocalRotation);
    }
}
