using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.OnFoot;

public class CamTests
{
    [Theory]
    [InlineData(false, 3.83f)]
    [InlineData(true, 2f)]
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
        using var t = new TestScene(frameTime: 0.02f);
        var target = t.Create("anchor");
        target.Transform.Position = new Vector3(1f, 2f, 3f);
        target.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var cam = t.Add<Cam>("MainCamera", c => c.target = target.Transform);

        t.Step();
        Assert.Equal(target.Transform.Position, cam.Transform.Position);
        float first = cam.Transform.EulerAngles.Y;
        Assert.InRange(first, 8f, 10f);
        t.Step(100);
        Assert.Equal(90f, cam.Transform.EulerAngles.Y, 1);
    }
}
