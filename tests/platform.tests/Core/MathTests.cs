/*
 * Pins down the sign, range and rounding conventions of the rotation, angle, transform and random
 * helpers. Vector results go through Near, which allows for float rounding, while single angles
 * are compared exactly or to a number of decimals. Tests that need a transform create their
 * objects in a TestScene and dispose it at the end; the others call the static helpers directly.
 * The random test reseeds the shared generator, so its draws depend on the order of calls within
 * it.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Measures the distance between the two points, so errors on the three axes count together
    /// against eps.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_axes_positive_yaw_turns_right_and_positive_pitch_looks_down()
    {
        // Arguments are degrees about X, Y and Z in that order, so yaw 90 takes forward (0,0,1) to
        // (1,0,0).
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, Quat.Euler(0, 0, 90)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 5)]
    [InlineData(0, 359, 0)]
    [InlineData(45, 270, 300)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // Different angle triples can describe the same rotation, so the check is on the angle
        // between the two rotations.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 0.01f);
        // Yaw can be compared directly because the pitches in the table stay within 90 degrees of
        // level (350 is -10).
        Assert.Equal(y, e.Y, 2);
    }

    [Fact]
    public void Yaw_only_turns_stay_exact_over_thousands_of_frames()
    {
        using var t = new TestScene();
        var o = t.Create("turner");
        // Each pass reads the yaw back and writes it again, so a conversion error would pile up.
        // 3600 steps of 0.5 make 1800 degrees, five full turns, which ends at 0.
        for (int i = 0; i < 3600; i++)
        {
            var e = o.Transform.EulerAngles;
            o.Transform.EulerAngles = new Vector3(0, e.Y + 0.5f, 0);
        }
        // Pitch and roll are compared without tolerance: a pure yaw must not leak into them at
        // all.
        Assert.Equal(0f, o.Transform.EulerAngles.X);
        Assert.Equal(0f, o.Transform.EulerAngles.Z);
        Assert.Equal(0f, o.Transform.EulerAngles.Y, 3);
        // 1000 steps of 0.9 make 900 degrees, two turns and 180.
        for (int i = 0; i < 1000; i++) o.Transform.Rotate(0, 0.9f, 0);
        Assert.Equal(180f, o.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, o.Transform.EulerAngles.X);
    }

    [Fact]
    public void Parenting_keeps_or_drops_the_world_pose_and_children_follow()
    {
        using var t = new TestScene();
        var car = t.Create("car");
        car.Transform.Position = new Vector3(10, 0, 0);
        car.Transform.EulerAngles = new Vector3(0, 90, 0);
        var seat = t.Create("seat");
        seat.Transform.Position = new Vector3(10, 1, 2);
        seat.Transform.SetParent(car.Transform);
        Near(new Vector3(10, 1, 2), seat.Transform.Position);
        // The car faces +X, so its local +X points along world -Z. The world offset (0,1,2)
        // therefore reads as (-2,1,0) in its space.
        Near(new Vector3(-2, 1, 0), seat.Transform.LocalPosition);

        car.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 1, 2), seat.Transform.Position);
        Near(Vector3.UnitZ, seat.Transform.Forward);   // kept its world rotation when attached

        var loose = t.Create("loose");
        // Without the world pose, the local values count as they are: one unit ahead of a car
        // facing +X is (1,0,0).
        loose.Transform.SetParent(car.Transform, keepWorldPose: false);
        loose.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(1, 0, 0), loose.Transform.Position);
    }

    [Fact]
    public void LookAt_uses_the_world_up()
    {
        using var t = new TestScene();
        var o = t.Create("eye");
        o.Transform.Position = new Vector3(0, 5, 0);
        o.Transform.LookAt(new Vector3(10, 5, 0));
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Assert.Equal(90f, o.Transform.EulerAngles.Y, 3);
        // The target is now 45 degrees below, and the up side must still point upward instead of
        // rolling over.
        o.Transform.LookAt(new Vector3(0, 0, 5));
        Assert.True(o.Transform.Up.Y > 0f);
    }

    /// <summary>
    /// The sign gives the direction from the first angle to the second. Whole turns drop out: -720
    /// to 45 is 765, or two turns and 45.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, 90, 0)]
    [InlineData(-720, 45, 45)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected)
    {
        Assert.Equal(expected, MathX.DeltaAngle(from, to), 3);
    }

    [Fact]
    public void SmoothDampAngle_settles_on_the_target_without_overshoot_across_zero()
    {
        float a = 350f, v = 0f;
        float max = 0f;
        for (int i = 0; i < 300; i++)
        {
            a = MathX.SmoothDampAngle(a, 20f, ref v, 0.3f, 1f / 60f);
            // Starting at 350, the angle climbs 30 degrees through zero to 20. The difference from
            // the target is negative before it and positive beyond it, so max records the
            // overshoot alone.
            max = MathF.Max(max, MathX.DeltaAngle(20f, a));
        }
        Assert.True(MathF.Abs(MathX.DeltaAngle(a, 20f)) < 0.01f);
        Assert.True(max <= 0.001f);
    }

    [Fact]
    public void Random_draws_follow_the_game_conventions()
    {
        Rand.Seed(7);
        Assert.Equal(5, Rand.Range(5, 5));
        var seen = new HashSet<int>();
        // The upper bound of the integer range is exclusive, so 3 must not turn up; 2000 draws
        // make a missing 0, 1 or 2 practically impossible.
        for (int i = 0; i < 2000; i++) seen.Add(Rand.Range(0, 3));
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);

        for (int i = 0; i < 10_000; i++) Assert.InRange(Rand.Range(-2f, 3f), -2f, 3f);
        Assert.Equal(2.5f, Rand.Range(2.5f, 2.5f));

        Rand.Seed(3);
        int a = Rand.Range(0, 1000);
        Rand.Seed(3);
        Assert.Equal(a, Rand.Range(0, 1000));
    }

    [Fact]
    public void Quaternion_helpers()
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 90, 0);
        Assert.Equal(45f, Quat.ToEuler(Quat.Slerp(a, b, 0.5f)).Y, 2);
        // Blending the components alone would give a length of about 0.94 here, so a length of 1
        // shows that the result is normalized.
        Assert.Equal(1f, Quat.Lerp(a, b, 0.3f).Length(), 4);
        // A fraction above 1 is clamped to the end, so 7 gives b itself.
        Assert.Equal(90f, Quat.ToEuler(Quat.Slerp(a, b, 7f)).Y, 2);
        Assert.Equal(30f, Quat.Angle(a, Quat.RotateTowards(a, b, 30f)), 2);
        Near(new Vector3(0, 0, 4), MathX.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 4f));
        // The step of 5 is larger than the 2 that remain, and the move stops on the target.
        Assert.Equal(10f, MathX.MoveTowards(8f, 10f, 5f));
    }
}
