/*
 * Covers two promises of the physics world: a scene load swaps its colliders while kept objects
 * stay, and stepping can be left to the caller. The first test tells the walls apart by casting a
 * ray along z, the second moves a body and advances the world by hand.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

public class PhysicsSceneTests
{
    [Fact]
    public void Each_scene_has_its_own_world_and_kept_objects_come_along()
    {
        using var scene = new TestScene();
        Scenes.ClearRegistry();
        Scenes.Register("one", _ => Box("wall one", new Vector3(0, 1, 5), new Vector3(4, 2, 1)));
        Scenes.Register("two", _ => Box("wall two", new Vector3(0, 1, 8), new Vector3(4, 2, 1)));
        Scenes.LoadNow("one");
        // Its near face at z = 2.5 is in front of both walls, so a ray that counts triggers meets
        // it first and one that ignores them passes through.
        var kept = Box("kept", new Vector3(0, 1, 3), new Vector3(1, 1, 1), trigger: true);
        Scenes.KeepAcrossLoads(kept.Owner);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, 100f, Physics.AllLayers, TriggerInteraction.Ignore));
        Assert.Equal("wall one", h.Object.Name);

        Scenes.LoadNow("two");
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h, 100f, Physics.AllLayers, TriggerInteraction.Ignore));
        Assert.Equal("wall two", h.Object.Name);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h));
        Assert.Equal("kept", h.Object.Name);
        Assert.Equal(2, Physics.ColliderCount);
    }

    [Fact]
    public void With_automatic_stepping_off_the_game_steps_the_world_itself()
    {
        using var scene = new TestScene();
        Physics.AutoSimulation = false;
        var body = DynamicBox("crate", new Vector3(0, 10, 0), Vector3.One);
        scene.Step(30);
        Assert.Equal(10f, body.Transform.Position.Y, 3);

        // The time manager's order: copy transform changes, then advance by the frame's time.
        body.Transform.Position = new Vector3(5, 10, 0);
        // The ray below is cast before any Simulate, so this call alone must bring the new
        // position into the world.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(5, 20, 0), -Vector3.UnitY, out var h));
        Assert.Same(body, h.RigidBody);
        Physics.Simulate(0.5f);   // split into 1/50 s steps
        // Zero decimals absorb the error of stepped integration: about 8.77 rounds to 9.
        Assert.Equal(10f - 0.5f * 9.81f * 0.25f, body.Transform.Position.Y, 0);
        Physics.Simulate(0f);     // time stopped: nothing moves
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y, 0);
    }
}
