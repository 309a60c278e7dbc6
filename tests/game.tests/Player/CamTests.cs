/*
 * Checks where Cam places and turns itself in its two modes: orbiting behind a pivot above the
 * target when Switch is set, or sitting on the target when it is not. Tests build walls and a
 * target, add the Cam with its settings, step the scene and then measure the resulting transform.
 * Obstacles count through lineOfSightMask, so a wall meant to block the view has to be on a layer
 * in that mask. The last test adds a lens as a child of the rig and compares its near plane with
 * the distance to the wall.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.OnFoot;

public class CamTests
{
    [Theory]
    [InlineData(false, 3.83f)]
    [InlineData(true, 2f - 0.25f)]   // the lens ball of a rig without a camera stops at the wall
    public void The_orbit_camera_sits_behind_the_pivot_or_in_front_of_an_obstacle(bool obstacle, float expected)
    {
        using var t = new TestScene();
        var target = t.Create("anchor");
        target.Transform.Position = new Vector3(3f, 0f, 4f);
        if (obstacle)
        {
            Objects.Build(() =>
            {
                var wall = new SceneObject("wall") { Layer = 8 };
                // The wall is 1 m deep around z = 1.5, so its near face is at z = 2, which is 2 m
                // from the pivot at z = 4. Taking off the 0.25 m radius gives the expected 1.75 m.
                wall.Transform.Position = new Vector3(3f, 0.7f, 4f - 2.5f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
                return wall;
            });
        }
        var cam = t.Add<Cam>("MainCamera", c =>
        {
            c.target = target.Transform;
            c.Switch = true;
            c.lineOfSightMask = 1 << 8;
        });

        t.Step(3);

        var pivot = target.Transform.Position + new Vector3(0f, 0.7f, 0f);
        Assert.Equal(expected, Vector3.Distance(cam.Transform.Position, pivot), 3);
        Assert.True(cam.Transform.Position.Z < pivot.Z);
        Assert.Equal(0.5f, cam.smooth);
    }

    [Fact]
    public void An_empty_line_of_sight_mask_never_pulls_the_camera_in()
    {
        using var t = new TestScene();
        var target = t.Create("anchor");
        Objects.Build(() =>
        {
            var wall = new SceneObject("wall");
            // The near face is 2 m from the pivot, well inside the 3.83 m orbit, so the full
            // distance can come out only if the wall is ignored. The mask is left unset here.
            wall.Transform.Position = new Vector3(0f, 0.7f, -2.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
            return wall;
        });
        var cam = t.Add<Cam>("MainCamera", c => { c.target = target.Transform; c.Switch = true; });

        t.Step(2);

        Assert.Equal(3.83f, Vector3.Distance(cam.Transform.Position, new Vector3(0f, 0.7f, 0f)), 3);
    }

    [Fact]
    public void The_orbit_angles_approach_the_target_smoothly_along_the_shorter_arc()
    {
        using var t = new TestScene();
        var target = t.Create("anchor");
        target.Transform.EulerAngles = new Vector3(0f, 350f, 0f);
        var cam = t.Add<Cam>("MainCamera", c => { c.target = target.Transform; c.Switch = true; });
        // Going from 10° to 350° is 20° through zero but 340° the other way. A first step along
        // the short arc therefore lands between 0° and 10°, while the long way would give more
        // than 10°.
        cam.Transform.EulerAngles = new Vector3(0f, 10f, 0f);

        t.Step();
        float y1 = cam.Transform.EulerAngles.Y;
        Assert.True(y1 < 10f && y1 > 0f, $"first step went the short way: {y1}");
        t.StepSeconds(4f);
        Assert.Equal(350f, cam.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void The_anchored_camera_glues_to_the_anchor_and_turns_a_tenth_per_physics_step()
    {
        // The frame time is 0.02 s so that a step here matches a physics step, which the count of
        // turns below relies on.
        using var t = new TestScene(frameTime: 0.02f);
        var target = t.Create("anchor");
        target.Transform.Position = new Vector3(1f, 2f, 3f);
        target.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var cam = t.Add<Cam>("MainCamera", c => c.target = target.Transform);

        t.Step();
        Assert.Equal(target.Transform.Position, cam.Transform.Position);
        float first = cam.Transform.EulerAngles.Y;
        // A tenth of the 90° gap is 9°. After 100 more such steps the remaining gap is about 90 ×
        // 0.9^101, roughly 0.002°, which is well within the one decimal compared below.
        Assert.InRange(first, 8f, 10f);
        t.Step(100);
        Assert.Equal(90f, cam.Transform.EulerAngles.Y, 1);
    }

    /// <summary>Distance from a point to an upright box given by centre and half sizes.</summary>
    static float ToBox(Vector3 p, Vector3 centre, Vector3 half)
    {
        // Each component of d is how far the point lies beyond that pair of faces, negative when
        // between them. Outside, the positive parts give the distance; inside, the largest
        // component gives a negative depth. With half sizes (2, 2, 0.5), an offset of (0, 0, 1.5)
        // gives 1 and the centre gives -0.5.
        var d = Vector3.Abs(p - centre) - half;
        return Vector3.Max(d, Vector3.Zero).Length() + MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f);
    }

    // Walls on layer 8 near a holder at the origin facing +z. Orbit: pivot 0.7 m above the anchor, 3.83 m
    // behind. Anchored: the anchor 4 m behind and 1 m above the holder (a chase view), walls in between.
    [Theory]
    [InlineData(true, 0f, 0.7f, -2.5f, 4f, 4f, 1f)]       // orbit, a wall straight behind
    [InlineData(true, 0.6f, 0.7f, -3f, 1f, 4f, 4f)]       // orbit, a wall alongside that a thin ray slips past
    [InlineData(true, 0.3f, 2.3f, -3f, 4f, 1f, 3f)]       // orbit, a low ceiling over the line of sight
    [InlineData(false, 0f, 1f, -2.5f, 3f, 3f, 0.6f)]      // chase view, a parked car between car and anchor
    [InlineData(false, -0.3f, 1f, -4f, 0.6f, 3f, 4f)]     // chase view, a wall brushing the anchor
    public void The_camera_keeps_its_near_plane_clear_of_a_wall(bool orbit, float wx, float wy, float wz, float sx, float sy, float sz)
    {
        using var t = new TestScene();
        // Two rows are near misses for a thin ray: the wall alongside begins at x = 0.1 while the
        // line of sight runs at x = 0, and the ceiling's underside is at 1.8 m with the pivot at
        // 1.7 m. In the last row the wall's face at x = 0 touches the anchor itself.
        var wallAt = new Vector3(wx, wy, wz);
        var half = new Vector3(sx, sy, sz) / 2f;
        Objects.Build(() =>
        {
            var wall = new SceneObject("wall") { Layer = 8 };
            wall.Transform.Position = wallAt;
            wall.AddComponent<BoxCollider>().Size = half * 2f;
            return wall;
        });
        var holder = t.Create("holder");
        Objects.Build(() => { holder.AddComponent<CapsuleCollider>(); return holder; });
        var anchor = t.Create("anchor", holder);
        anchor.Transform.LocalPosition = orbit ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 1f, -4f);
        var cam = t.Add<Cam>("rig", c =>
        {
            c.target = anchor.Transform;
            c.Switch = orbit;
            c.lineOfSightMask = 1 << 8;
        });
        var lensObj = t.Create("lens", cam.Owner);
        var lens = lensObj.AddComponent<Camera>();
        lens.NearClip = 0.1f;
        lens.FieldOfView = 60f;

        t.Step(3);

        // Half of the 60° field of view is 30°, so the near plane is 0.1 × tan 30° = 0.058 m high
        // from centre to edge. Its corner is then about 0.118 m from the centre at 16:9, and that
        // is the clearance asked for.
        float halfHeight = lens.NearClip * MathF.Tan(MathF.PI / 6f);
        float corner = halfHeight * MathF.Sqrt(1f + lens.Aspect * lens.Aspect);
        var at = cam.Transform.Position;
        Assert.True(ToBox(at, wallAt, half) >= corner, $"camera at {at}, {ToBox(at, wallAt, half):0.000} m from the wall, near plane reaches {corner:0.000} m");
        Assert.True(at.Z < -0.5f, $"the camera stays behind the holder: {at}");
        // Aiming at the holder's axis at the camera's own height keeps the ray level, so it tests
        // for walls in between and not for the floor or the difference in height.
        var seen = holder.Transform.Position + new Vector3(0f, at.Y, 0f);
        Assert.False(Physics.Raycast(at, seen - at, Vector3.Distance(seen, at), 1 << 8), $"a wall hides the holder from the camera at {at}");
    }
}
