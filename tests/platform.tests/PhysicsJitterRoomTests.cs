using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

/// <summary>
/// The room given ahead in Jitter2's own growing sets (a body's contacts and connections, an island's bodies,
/// a tree's free nodes), so that first contacts in play grow none of them.
/// </summary>
public class PhysicsJitterRoomTests
{
    [Fact]
    public void The_pinned_jitter2_has_every_field_the_room_is_given_through()
    {
        // A Jitter2 upgrade that renamed or retyped one of them would quietly give no room: this names it.
        Assert.Empty(JitterRoom.Missing());
    }

    public enum Made { SolidStatic, StaticTrigger, CharacterMover, DynamicBody, KinematicBody, ReservedBody, ReservedStatic }

    [Theory]
    [InlineData(Made.SolidStatic, JitterRoom.StaticContacts, 0)]
    [InlineData(Made.StaticTrigger, 0, 0)]
    [InlineData(Made.CharacterMover, JitterRoom.StaticContacts, 0)]
    [InlineData(Made.DynamicBody, JitterRoom.MovingContacts, JitterRoom.MovingConnections)]
    [InlineData(Made.KinematicBody, JitterRoom.MovingContacts, JitterRoom.MovingConnections)]
    [InlineData(Made.ReservedBody, JitterRoom.MovingContacts, JitterRoom.MovingConnections)]
    [InlineData(Made.ReservedStatic, JitterRoom.StaticContacts, 0)]
    public void A_body_our_world_makes_has_room_for_the_contacts_of_play(Made what, int contacts, int connections)
    {
        using var scene = new TestScene();
        Jitter2.Dynamics.RigidBody jb;
        switch (what)
        {
            case Made.SolidStatic: jb = Box("wall", Vector3.Zero, Vector3.One).jbody!; break;
            case Made.StaticTrigger: jb = Box("zone", Vector3.Zero, Vector3.One, trigger: true).jbody!; break;
            case Made.CharacterMover: jb = Mover("walker", Vector3.Zero).jbody!; break;
            case Made.DynamicBody: jb = DynamicBox("crate", Vector3.Zero, Vector3.One).jbody!; break;
            case Made.KinematicBody: jb = DynamicBox("lift", Vector3.Zero, Vector3.One, kinematic: true).jbody!; break;
            default:
                bool body = what == Made.ReservedBody;
                var template = new Template("prop", () =>
                {
                    var o = new SceneObject("prop");
                    o.AddComponent<BoxCollider>();
                    if (body) o.AddComponent<RigidBody>();
                    return o;
                }) { Pooled = true };
                Assert.True(Objects.Reserve(template, 1));
                // Parked, it keeps its room for the first hand-out.
                var prop = Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                jb = body ? prop.GetComponent<RigidBody>()!.jbody! : prop.GetComponent<BoxCollider>()!.jbody!;
                break;
        }
        var (c, n) = JitterRoom.Of(jb);
        // EnsureCapacity rounds a set up to a prime; a trigger makes no contacts and gets none.
        if (contacts == 0) Assert.Equal(0, c);
        else Assert.InRange(c, contacts, 2 * contacts);
        if (connections == 0) Assert.Equal(0, n);
        else Assert.Equal(connections, n);
    }

    [Fact]
    public void A_pile_of_boxes_on_the_ground_grows_no_body_or_island_set_and_a_scene_made_ready_for_play_leaves_its_trees_and_spare_islands_room()
    {
        using var scene = new TestScene();
        // As a level's build does: the throwaway cluster leaves spare islands in Jitter2's pool.
        Assert.True(Physics.GrowPoolsAhead());
        var ground = Ground(40f).GetComponent<BoxCollider>()!;
        var boxes = new List<RigidBody>();
        // A row of five side by side on the ground and four on top: the ground and the middle ones touch
        // more at once than a set Jitter2 starts for itself holds (three).
        for (int i = 0; i < 5; i++) boxes.Add(DynamicBox("low" + i, new Vector3(i * 0.5f, 0.25f, 0f), new Vector3(0.5f)));
        for (int i = 0; i < 4; i++) boxes.Add(DynamicBox("high" + i, new Vector3(0.25f + i * 0.5f, 0.76f, 0f), new Vector3(0.5f)));
        foreach (var b in boxes) b.Owner.AddComponent<ContactLog>();
        Physics.ReserveForPlay();
        var bodies = new List<Jitter2.Dynamics.RigidBody> { ground.jbody! };
        foreach (var b in boxes) bodies.Add(b.jbody!);
        var given = bodies.Select(JitterRoom.Of).ToList();
        // Each box starts alone in an island of its own, with room for a pile; Jitter2's own start is three.
        int islandRoom = new HashSet<Jitter2.Dynamics.RigidBody>().EnsureCapacity(JitterRoom.IslandBodies);
        foreach (var b in boxes) Assert.Equal(islandRoom, JitterRoom.RoomOf(b.jbody!.Island));
        int most = 0;
        for (int f = 0; f < 120; f++)
        {
            scene.Step(1);
            foreach (var jb in bodies) most = Math.Max(most, JitterRoom.ContactCount(jb));
        }

        Assert.True(most > 3, $"at most {most} contacts at once on one body");
        Assert.Equal(given, bodies.Select(JitterRoom.Of).ToList());
        // The pile is one island of more bodies than Jitter2's start holds, in the room it was given.
        var pile = boxes[0].jbody!.Island;
        Assert.True(pile.Bodies.Count > 3, $"{pile.Bodies.Count} bodies in the pile's island");
        Assert.Equal(islandRoom, JitterRoom.RoomOf(pile));
        var world = PhysicsWorld.Current.world;
        var tree = world.DynamicTree;
        Assert.True(JitterRoom.FreeNodeRoom(tree) >= tree.Nodes.Length);
        // The islands the pile gave up, and the throwaway cluster's, wait in the pool with the same room.
        var spare = JitterRoom.Spare(world).ToList();
        Assert.NotEmpty(spare);
        Assert.All(spare, island => Assert.Equal(islandRoom, JitterRoom.RoomOf(island)));
    }
}
