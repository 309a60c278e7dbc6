using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

/// <summary>
/// Stay messages are prepared only for pairs where a behaviour that listens for them would hear them;
/// enter and exit go out as always.
/// </summary>
public class PhysicsTriggerStayTests
{
    const float Step = 0.02f; // one physics step per frame

    /// <summary>Listens for entries and exits only.</summary>
    sealed class EntryLog : Behaviour
    {
        public int Enter, Exit;
        public override void OnTriggerEnter(Collider other) => Enter++;
        public override void OnTriggerExit(Collider other) => Exit++;
    }

    public enum Listener { None, OnTrigger, OnVisitor, OnBodyAncestor, RemovedAfterEntry }

    [Theory]
    // The zone meets two boxes of the car: its solid box on the root and the touch box on the child.
    [InlineData(Listener.None, 0, 0, 0)]
    [InlineData(Listener.OnTrigger, 2, 2, 10)]
    [InlineData(Listener.OnVisitor, 1, 1, 5)]
    [InlineData(Listener.OnBodyAncestor, 2, 2, 10)]
    [InlineData(Listener.RemovedAfterEntry, 0, 2, 4)] // removed at the end of the next frame
    public void Stays_are_built_only_for_pairs_a_stay_listener_hears(Listener where, int staysPerStep, int heardEnters, int heardStays)
    {
        using var scene = new TestScene(frameTime: Step);
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The visitor's box sits on a child of a kinematic car, as a traffic car's touch volume does.
        var car = DynamicBox("car", new Vector3(10, 0, 0), new Vector3(1, 1, 1), kinematic: true);
        var touch = Box("touch", new Vector3(10, 0, 0), new Vector3(1, 1, 1), parent: car.Owner);
        var zoneEntries = zone.Owner.AddComponent<EntryLog>();
        var touchEntries = touch.Owner.AddComponent<EntryLog>();
        ContactLog? log = where switch
        {
            Listener.OnTrigger or Listener.RemovedAfterEntry => zone.Owner.AddComponent<ContactLog>(),
            Listener.OnVisitor => touch.Owner.AddComponent<ContactLog>(),
            Listener.OnBodyAncestor => car.Owner.AddComponent<ContactLog>(),
            _ => null,
        };
        scene.Step(2);

        car.Transform.Position = Vector3.Zero;
        scene.Step(1);
        if (where == Listener.RemovedAfterEntry) Objects.Destroy(log);
        scene.Step(4);
        Assert.Equal(staysPerStep, PhysicsWorld.Current.LastStayCount);
        if (log != null)
        {
            Assert.Equal(heardEnters, log.Enter);
            Assert.Equal(heardStays, log.Stay);
        }

        car.Transform.Position = new Vector3(10, 0, 0);
        scene.Step(2);
        Assert.Equal(0, Physics.TriggerPairCount);
        // Entry and exit reach both sides wherever the stay listener is.
        Assert.Equal(2, zoneEntries.Enter);
        Assert.Equal(2, zoneEntries.Exit);
        Assert.Equal(1, touchEntries.Enter);
        Assert.Equal(1, touchEntries.Exit);
    }
}
