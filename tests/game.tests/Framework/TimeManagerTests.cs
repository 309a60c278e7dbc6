/*
 * Exercises TimeManager, which calls registered updatables and plain callbacks once per frame or
 * physics step and can also drive the physics world. Most tests register Ticker objects that write
 * their names to one shared list, step the scene, and compare that list with the expected order of
 * calls. Tickers with a common hash code show what happens inside a single list of the manager,
 * and ordinary ones what happens across lists. Physics and scene registrations are static, so
 * Dispose restores them after each test.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.TimeManagement;

namespace Blocktown.Game.Tests.Framework;

public sealed class TimeManagerTests : IDisposable
{
    readonly TestScene scene = new();
    readonly List<string> calls = new();

    public TimeManagerTests() => Scenes.ClearRegistry();

    public void Dispose()
    {
        Scenes.ClearRegistry();
        // Some tests switch this static flag off, and later tests would otherwise run in a world
        // that no longer steps by itself.
        Physics.AutoSimulation = true;
        scene.Dispose();
    }

    /// <summary>Writes each call to the shared list; an optional action runs inside its frame call.</summary>
    class Ticker : IUpdatable, IFixedUpdatable, ILateUpdatable
    {
        readonly string name;
        readonly List<string> calls;
        /// <summary>
        /// Invoked after the name is written, so a ticker that unregisters itself or throws still
        /// shows up in the list for that pass.
        /// </summary>
        public Action? during;

        public Ticker(string name, List<string> calls)
        {
            this.name = name;
            this.calls = calls;
        }

        public void OnUpdate()
        {
            calls.Add(name);
            during?.Invoke();
        }

        public void OnFixedUpdate() => calls.Add(name + " fixed");

        public void OnLateUpdate() => calls.Add(name + " late");

        public void Tick() => calls.Add(name + " tick");

        public override string ToString() => name;
    }

    /// <summary>Tickers that share one key, so they sit in one list.</summary>
    sealed class SameKeyTicker(string name, List<string> calls) : Ticker(name, calls)
    {
        /// <summary>
        /// Only the hash is shared. Equals is not overridden, so the instances stay distinct and
        /// one can be removed without the others.
        /// </summary>
        public override int GetHashCode() => 42;
    }

    sealed class UpdatableBehaviour : Behaviour, IUpdatable
    {
        public int updates;

        public void OnUpdate() => updates++;
    }

    [Fact]
    public void The_same_object_registered_twice_is_called_once_per_pass()
    {
        var a = new Ticker("a", calls);
        TimeManager.AddUpdatable(a);
        TimeManager.AddUpdatable(a);
        // A third registration through the extension method must also be absorbed, giving one call
        // in each of the three frames.
        a.EnableUpdates();
        // Removing an object that was never added has to pass without an exception and without
        // touching a.
        TimeManager.RemoveUpdatable(new Ticker("never registered", calls));
        scene.Step(3);
        Assert.Equal(new[] { "a", "a", "a" }, calls);
    }

    [Fact]
    public void A_component_that_is_an_updatable_is_called_once_per_frame_by_the_manager_only()
    {
        var b = scene.Add<UpdatableBehaviour>();
        // This frame runs before registration and must add nothing: five frames pass in all but
        // four updates are expected, so the platform does not call OnUpdate itself.
        scene.Step();
        TimeManager.AddUpdatable(b);
        scene.Step(4);
        Assert.Equal(4, b.updates);
    }

    [Fact]
    public void Unregistering_stops_the_calls_of_every_kind()
    {
        var a = new Ticker("a", calls);
        a.EnableUpdates();
        a.EnableFixedUpdates();
        a.EnableLateUpdates();
        // One frame with all three registrations live, so the removals below act on entries that
        // have already been dispatched.
        scene.Step();
        a.DisableUpdates();
        a.DisableFixedUpdates();
        a.DisableLateUpdates();
        calls.Clear();
        scene.Step(3);
        Assert.Empty(calls);
    }

    [Fact]
    public void An_object_that_unregisters_itself_makes_the_next_of_its_list_skip_this_pass()
    {
        var a = new SameKeyTicker("a", calls);
        var b = new SameKeyTicker("b", calls);
        var c = new SameKeyTicker("c", calls);
        // Removing a while it is being called moves b into its place, and the pass goes on at the
        // next position, which now holds c. So the first pass gives a, c and the second b, c.
        a.during = () => TimeManager.RemoveUpdatable(a);
        foreach (var t in new[] { a, b, c }) TimeManager.AddUpdatable(t);

        scene.Step();
        Assert.Equal(new[] { "a", "c" }, calls);

        calls.Clear();
        scene.Step();
        Assert.Equal(new[] { "b", "c" }, calls);
    }

    [Fact]
    public void An_object_registered_during_a_pass_is_called_in_that_pass()
    {
        var a = new Ticker("a", calls);
        var newKey = new Ticker("new key", calls);
        var sameKey1 = new SameKeyTicker("same key 1", calls);
        var sameKey2 = new SameKeyTicker("same key 2", calls);
        a.during = () =>
        {
            TimeManager.AddUpdatable(newKey);
            // Clearing the action keeps it to a single run, so the registration happens only in
            // the first pass.
            a.during = null;
        };
        sameKey1.during = () =>
        {
            TimeManager.AddUpdatable(sameKey2);
            sameKey1.during = null;
        };
        TimeManager.AddUpdatable(a);
        TimeManager.AddUpdatable(sameKey1);

        scene.Step();

        // The newcomer with the shared key joins the list being walked and comes right after its
        // neighbour, while the new key forms a list of its own that is reached last.
        Assert.Equal(new[] { "a", "same key 1", "same key 2", "new key" }, calls);
    }

    [Fact]
    public void A_throwing_object_is_called_once_logged_and_dropped_and_the_rest_wait_for_the_next_pass()
    {
        var a = new Ticker("a", calls);
        // The name is recorded before the throw, which is how the test can tell that the object
        // was called exactly once.
        var broken = new Ticker("broken", calls) { during = () => throw new InvalidOperationException("ticker broke") };
        var c = new Ticker("c", calls);
        foreach (var t in new[] { a, broken, c }) TimeManager.AddUpdatable(t);
        var tick = new Ticker("callback", calls);
        TimeManager.AddUpdateCallback(tick.Tick);

        scene.Step();
        // The exception ends the updatables' part of this pass, so c is missing, yet the update
        // callbacks still run.
        Assert.Equal(new[] { "a", "broken", "callback tick" }, calls);
        Assert.True(scene.Logged(LogLevel.Error, "ticker broke"));

        calls.Clear();
        scene.Step(2);
        // From the next pass on, broken is gone and c has its turn again.
        Assert.Equal(new[] { "a", "c", "callback tick", "a", "c", "callback tick" }, calls);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void AddUpdateCallback_adds_the_same_method_on_the_same_target_again_only_with_doubling(bool allowDoubling, int perFrame)
    {
        var a = new Ticker("a", calls);
        var other = new Ticker("b", calls);
        TimeManager.AddUpdateCallback(a.Tick, allowDoubling);
        TimeManager.AddUpdateCallback(a.Tick, allowDoubling);
        // The same method on another target is a different callback.
        TimeManager.AddUpdateCallback(other.Tick, allowDoubling);

        scene.Step();
        Assert.Equal(perFrame, calls.FindAll(s => s == "a tick").Count);
        Assert.Single(calls, "b tick");

        // A fresh delegate for the same method and target matches, and one removal takes away one
        // entry: 1 - 1 = 0 without doubling, 2 - 1 = 1 with it.
        TimeManager.RemoveUpdateCallback(a.Tick);
        calls.Clear();
        scene.Step();
        Assert.Equal(perFrame - 1, calls.FindAll(s => s == "a tick").Count);
    }

    [Fact]
    public void Each_frame_runs_updates_then_update_callbacks_then_late_updates_then_late_callbacks()
    {
        var a = new Ticker("a", calls);
        a.EnableUpdates();
        a.EnableLateUpdates();
        TimeManager.AddUpdateCallback(() => calls.Add("update callback"));
        // Held in a variable so that the same delegate can be taken off the event again below.
        Action late = () => calls.Add("late callback");
        TimeManager.LateUpdateCallback += late;

        scene.Step();
        Assert.Equal(new[] { "a", "update callback", "a late", "late callback" }, calls);

        TimeManager.LateUpdateCallback -= late;
        calls.Clear();
        scene.Step();
        Assert.Equal(new[] { "a", "update callback", "a late" }, calls);
    }

    sealed class StepProbe : IFixedUpdatable
    {
        public readonly List<float> deltas = new();

        /// <summary>
        /// Records the delta as seen from inside the fixed call, where it has to be the physics
        /// step and not the frame time.
        /// </summary>
        public void OnFixedUpdate() => deltas.Add(TimeManager.DeltaTime);
    }

    [Fact]
    public void Fixed_updatables_are_called_once_per_physics_step_and_see_the_fixed_step()
    {
        scene.FrameTime = 0.05f;
        var probe = new StepProbe();
        probe.EnableFixedUpdates();
        // DeltaTime reads zero until a scale is set, so without this line the recorded deltas
        // could not match the fixed step.
        TimeManager.TimeScale = 1f;
        int steps = 0;
        for (int i = 0; i < 4; i++)
        {
            scene.Step();
            steps += FrameLoop.LastPhysicsSteps;
        }
        // Ensures an average of at least two physics steps per frame; with one step per frame, a
        // once-per-frame call would pass the count check unnoticed.
        Assert.True(steps >= 8);
        Assert.Equal(steps, probe.deltas.Count);
        Assert.All(probe.deltas, d => Assert.Equal(Blocktown.Platform.Time.FixedStep, d, 5));
    }

    /// <summary>
    /// Builds a box at height 10 with its position and collider set inside Objects.Build, so both
    /// crates of a comparison fall from identical conditions. The body is captured from within the
    /// builder.
    /// </summary>
    static RigidBody Crate(string name)
    {
        RigidBody? body = null;
        Objects.Build(() =>
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 10, 0);
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            body = o.AddComponent<RigidBody>();
            return o;
        });
        return body!;
    }

    [Fact]
    public void With_updatePhysics_the_manager_steps_the_world_once_at_start_and_once_per_frame()
    {
        const int frames = 5;
        Physics.AutoSimulation = false;
        // What the start step plus one step after each frame, each of one frame's time, give a falling crate.
        var reference = Crate("reference");
        // Five steps give oneShort, and the sixth below gives the expected speed: one start step
        // plus one for each of the five frames.
        for (int i = 0; i < frames; i++) Physics.Simulate(scene.FrameTime);
        float oneShort = reference.Velocity.Y;
        Physics.Simulate(scene.FrameTime);
        float expected = reference.Velocity.Y;
        // Removed at once, so the second crate does not start inside the first one at the same
        // position.
        Objects.DestroyImmediate(reference.Owner);

        var crate = Crate("crate");
        // Has to be on before the first frame, or the start step would be missed and the crate
        // would end up one step short.
        TimeManager.Instance.updatePhysics = true;
        scene.Step(frames);

        // Proves that one missing step is visible at three decimals; otherwise the next check
        // could pass with the wrong number of steps.
        Assert.NotEqual(oneShort, expected, 3);
        Assert.Equal(expected, crate.Velocity.Y, 3);
    }

    [Fact]
    public void Without_updatePhysics_the_manager_leaves_the_world_alone()
    {
        Physics.AutoSimulation = false;
        var crate = Crate("crate");
        TimeManager.AddUpdatable(new Ticker("a", calls));
        scene.Step(5);
        // Exact equality is intended: with automatic simulation off, a single step by the manager
        // would already move the crate.
        Assert.Equal(10f, crate.Transform.Position.Y);
    }

    [Fact]
    public void DeltaTime_and_Time_read_zero_until_the_manager_time_scale_is_set()
    {
        scene.FrameTime = 0.05f;
        TimeManager.AddUpdatable(new Ticker("a", calls));
        scene.Step(3);
        Assert.Equal(0f, TimeManager.DeltaTime);
        Assert.Equal(0f, TimeManager.Time);

        TimeManager.TimeScale = 0.5f;
        scene.Step();
        // The frame time times the manager's scale: 0.05 * 0.5 = 0.025.
        Assert.Equal(0.025f, TimeManager.DeltaTime, 5);
        // Covers all four frames so far, not only the scaled one: 4 * 0.05 * 0.5 = 0.1.
        Assert.Equal(0.1f, TimeManager.Time, 5);
        // The manager's scale is separate from the platform's, which must stay untouched.
        Assert.Equal(1f, Blocktown.Platform.Time.Scale);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself_and_the_first_keeps_its_registrations()
    {
        var first = TimeManager.Instance;
        var a = new Ticker("a", calls);
        a.EnableUpdates();
        TimeManager.AddUpdateCallback(a.Tick);
        TimeManager? second = null;
        Scenes.Register("with a manager", _ => second = new SceneObject("TimeManager").AddComponent<TimeManager>());

        Scenes.LoadNow("with a manager");
        // Drops whatever was recorded around the load, so exactly the two frames below are
        // compared.
        calls.Clear();
        scene.Step(2);

        Assert.False(second!.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first, TimeManager.Instance);
        // Run once per frame: the copy never dispatches the shared callbacks.
        Assert.Equal(new[] { "a", "a tick", "a", "a tick" }, calls);
    }
}
