/*
 * Checks what rays, sphere casts and sphere overlaps find, and how layer masks, the trigger rule
 * and the length limit narrow it. Several tests share the line of boxes that Row places along +z,
 * with rays at y = 1 through their centres, so the expected distances follow from each box's z
 * less its half depth of 0.5. The others place their own boxes to cover rays that start inside a
 * collider, colliders carried by a rigid body, and colliders disabled or moved just before the
 * query. No test steps the scene, so queries must answer from the current state. The last test
 * needs no scene, since it works on layer names and masks alone.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

public class PhysicsQueryTests
{
    // A row of boxes along +z: a wall at z=10 on layer 0, a trigger at z=5 on layer 2, a trigger at z=7 on layer 8.
    static void Row()
    {
        Box("wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1));
        Box("volume", new Vector3(0, 1, 5), new Vector3(4, 2, 1), trigger: true, layer: Layers.IgnoreRaycast);
        Box("pickup", new Vector3(0, 1, 7), new Vector3(4, 2, 1), trigger: true, layer: 8);
        // A solid box far beyond the rest, with its near face at 899.5, reached only by rays with
        // a very long or unlimited length.
        Box("far", new Vector3(0, 1, 900), new Vector3(4, 2, 1), layer: 9);
    }

    /// <summary>
    /// Each case changes which box comes first: the nearest trigger needs layer 2 in the mask, the
    /// wall comes first once triggers are ignored, and a mask of 0 matches nothing.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, TriggerInteraction.UseGlobal, "pickup")]   // layer 2 left out, triggers hit
    [InlineData(Physics.DefaultRaycastLayers, TriggerInteraction.Ignore, "wall")]
    [InlineData(Physics.AllLayers, TriggerInteraction.Collide, "volume")]
    [InlineData(1 << 8, TriggerInteraction.UseGlobal, "pickup")]
    [InlineData(1 << 9, TriggerInteraction.UseGlobal, "far")]                            // unlimited length
    [InlineData(0, TriggerInteraction.UseGlobal, null)]
    public void Raycast_takes_the_first_collider_the_mask_and_trigger_rule_allow(int mask, TriggerInteraction q, string? expected)
    {
        using var scene = new TestScene();
        Row();
        bool hit = Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, float.PositiveInfinity, mask, q);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Object.Name);
        // The near face is half a metre before the centre, so the pickup at z = 7 is hit at 6.5.
        Assert.Equal(h.Collider.Transform.Position.Z - 0.5f, h.Distance, 3);
        Assert.Equal(new Vector3(0, 1, h.Distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void Global_trigger_setting_and_max_distance_are_honoured()
    {
        using var scene = new TestScene();
        Row();
        // With this off, a query that leaves the trigger rule at its default passes the pickup and
        // reaches the wall.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Equal("wall", h.Object.Name);
        // The wall's face is at 9.5, just beyond the limit of 9.
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 9f));
        // The direction is three units long, yet limit and distance stay in metres: a distance
        // counted in direction lengths would come out near 3.17 instead of 9.5.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ * 3f, out h, 9.6f));
        Assert.Equal(9.5f, h.Distance, 3);
    }

    [Fact]
    public void RaycastAll_is_sorted_by_distance_one_hit_per_collider()
    {
        using var scene = new TestScene();
        Row();
        var hits = new List<RayHit>();
        int n = Physics.RaycastAll(new Vector3(0, 1, -3), Vector3.UnitZ, hits, float.PositiveInfinity, Physics.AllLayers);
        Assert.Equal(4, n);
        // From z = -3 the hits lie at 7.5, 9.5, 12.5 and 902.5, which is not the order in which a
        // mask or the layers would list them.
        Assert.Equal(new[] { "volume", "pickup", "wall", "far" }, hits.Select(x => x.Object.Name).ToArray());
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i].Distance >= hits[i - 1].Distance);
        // The default mask leaves out the volume on layer 2 and the 20 m limit leaves out the far
        // box, so the pickup and the wall remain.
        Assert.Equal(2, Physics.RaycastAll(new Vector3(0, 1, -3), Vector3.UnitZ, 20f).Length);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it()
    {
        using var scene = new TestScene();
        // This volume reaches 30 m each way and so holds the ray's start and the target too.
        // Neither it nor the box around the start may be reported, not even where the ray leaves
        // them.
        Box("big volume", Vector3.Zero, new Vector3(60, 60, 60), trigger: true);
        Box("own body", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        Box("target", new Vector3(0, 1, 20), new Vector3(1, 2, 1));
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Equal("target", h.Object.Name);
    }

    [Fact]
    public void Hit_reports_the_object_that_carries_the_rigid_body()
    {
        using var scene = new TestScene();
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 1, 10);
        var body = car.AddComponent<RigidBody>();
        body.UseGravity = false;
        // The door has no body of its own and takes the one on its parent. The hit then names the
        // door as collider but the car as object.
        var door = Box("door", new Vector3(0, 1, 9), new Vector3(1, 1, 1), parent: car);
        Assert.Same(body, door.Body);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Same(door, h.Collider);
        Assert.Same(car, h.Object);
        Assert.Same(body, h.RigidBody);
        Assert.Equal(8.5f, h.Distance, 3);
    }

    [Fact]
    public void Disabled_and_moved_colliders_are_seen_as_they_are_now()
    {
        using var scene = new TestScene();
        var wall = Box("wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1));
        wall.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        wall.Enabled = true;
        wall.Transform.Position = new Vector3(0, 1, 4);
        // The wall was moved without a step, so this call brings its new place to the query: the
        // near face is now at 4 - 0.5 = 3.5.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Equal(3.5f, h.Distance, 3);
        wall.Owner.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlap_sphere_and_sphere_cast()
    {
        using var scene = new TestScene();
        Row();
        var found = new List<Collider>();
        // The sphere spans z = 4.8 to 7.2 and so touches both the volume, which ends at 5.5, and
        // the pickup, which starts at 6.5. The mask keeps only the pickup.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 1, 6), 1.2f, found, 1 << 8));
        Assert.Equal("pickup", found[0].Owner.Name);
        // Without a mask the volume on layer 2 counts as well, unlike in a ray cast with its
        // default layers.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(0, 1, 6), 1.2f, found));
        Assert.True(Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var h, 100f, Physics.DefaultRaycastLayers, TriggerInteraction.Ignore));
        Assert.Equal("wall", h.Object.Name);
        // The distance is how far the sphere's centre travels: the face at 9.5 less the radius of
        // 0.5.
        Assert.Equal(9f, h.Distance, 2);
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(2, Layers.NameToLayer("IgnoreRaycast"));
        Assert.Equal(-1, Layers.NameToLayer("nothing"));
        Assert.Equal((1 << 0) | (1 << 2), LayerMask.GetMask("Default", "IgnoreRaycast"));
        Assert.False(((LayerMask)Physics.DefaultRaycastLayers).Contains(2));
        // Layer 31 is the sign bit of an int, so the mask is negative and a check for a result
        // above zero would miss this layer.
        Assert.True(((LayerMask)Physics.DefaultRaycastLayers).Contains(31));
    }
}
