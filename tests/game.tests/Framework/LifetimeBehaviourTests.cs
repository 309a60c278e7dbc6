/*
 * Tests the order and number of the constructed, initialized and disposed events of a lifetime
 * behaviour. An Animal writes its hooks to the static Journal, its own events call handlers added
 * with +=, and the Lifetime registry calls handlers kept per type. Handlers added in the setup
 * callback of scene.Add are in place before construction is reported. Stepping the scene then
 * brings initialization, and destroying the owner brings disposal. The later tests cover late,
 * repeated, removed and failing subscribers.
 */
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.LifetimeManagement;

namespace Blocktown.Game.Tests.Framework;

public sealed class LifetimeBehaviourTests : IDisposable
{
    readonly TestScene scene = new();

    /// <summary>
    /// The journal is static, so lines from an earlier test would otherwise be mixed into the
    /// expected list.
    /// </summary>
    public LifetimeBehaviourTests() => Journal.Lines.Clear();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Construct_and_initialize_run_their_hook_before_their_event_and_dispose_fires_first()
    {
        // Registered before the animal exists, because its constructed report is made while it is
        // being added.
        Lifetime.AddConstructedCallback<Animal>(a => Journal.Write("registry: constructed"));
        Lifetime.AddInitializedCallback<Animal>(a => Journal.Write("registry: initialized"));
        Lifetime.AddDisposedCallback<Animal>(a => Journal.Write("registry: disposed"));
        var rex = scene.Add<Animal>("rex", a =>
        {
            a.Constructed += _ => Journal.Write("event: constructed");
            a.Initialized += _ => Journal.Write("event: initialized");
            a.Disposed += _ => Journal.Write("event: disposed");
        });
        scene.Step();
        Objects.Destroy(rex.Owner);
        scene.Step();

        // Disposal runs the other way round from the first two stages: its event and the registry
        // come before the hook, so subscribers are told before the animal's own dispose code runs.
        Assert.Equal(new[]
        {
            "rex: construct", "event: constructed", "registry: constructed",
            "rex: initialize", "event: initialized", "registry: initialized",
            "event: disposed", "registry: disposed", "rex: dispose",
        }, Journal.Lines);
    }

    [Fact]
    public void A_late_subscriber_is_called_at_once_exactly_once()
    {
        var rex = scene.Add<Animal>("rex");
        scene.Step();
        int calls = 0;
        ILifetimeInitializable? seen = null;

        // The animal is already initialized after the step, so the handler runs inside the +=
        // itself, and the count is 1 on the next line without another step.
        rex.Initialized += o => { calls++; seen = o; };
        Assert.Equal(1, calls);
        Assert.Same(rex, seen);

        // Were the late subscriber stored, a second firing would reach it again.
        rex.FireInitializedEvent();
        scene.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_same_callback_subscribed_twice_runs_twice_and_the_list_is_empty_after_firing()
    {
        int calls = 0;
        Action<ILifetimeInitializable> count = _ => calls++;
        var rex = scene.Add<Animal>("rex", a =>
        {
            a.Initialized += count;
            // The list keeps duplicates, so one firing calls the handler twice.
            a.Initialized += count;
        });
        scene.Step();
        Assert.Equal(2, calls);

        // The first firing emptied the list, so a second one finds nobody to call and the count
        // stays at 2.
        rex.FireInitializedEvent();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void An_unsubscribed_callback_is_not_called()
    {
        int calls = 0;
        Action<ILifetimeDisposable> count = _ => calls++;
        var rex = scene.Add<Animal>("rex", a =>
        {
            a.Disposed += count;
            // Removed before anything fires, so destroying the animal must leave the count at
            // zero.
            a.Disposed -= count;
        });
        scene.Step();
        Objects.Destroy(rex.Owner);
        scene.Step();
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Creates an animal and destroys it within the same frame callback, so it is constructed but
    /// has no frame in which to be initialized.
    /// </summary>
    sealed class SpawnAndDestroy : Behaviour
    {
        public Animal? spawned;

        public override void OnFrame()
        {
            // The field keeps its reference after the animal is destroyed, so later frames stop
            // here and a single animal is made.
            if (spawned != null) return;
            spawned = new SceneObject("short-lived").AddComponent<Animal>();
            Objects.Destroy(spawned.Owner);
        }
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_reports_constructed_and_disposed_only()
    {
        // Added and stepped before the callbacks are registered, so rex is in the cache but does
        // not appear in the reports.
        var rex = scene.Add<Animal>("rex");
        scene.Step();
        var reports = new List<string>();
        Lifetime.AddConstructedCallback<Animal>(a => reports.Add("constructed " + a.Name));
        Lifetime.AddInitializedCallback<Animal>(a => reports.Add("initialized " + a.Name));
        Lifetime.AddDisposedCallback<Animal>(a => reports.Add("disposed " + a.Name));
        // Drops the lines rex wrote, leaving the journal to the short-lived animal.
        Journal.Lines.Clear();

        var spawner = scene.Add<SpawnAndDestroy>();
        scene.Step(3);

        Assert.False(spawner.spawned!.IsAlive);
        Assert.Equal(new[] { "constructed short-lived", "disposed short-lived" }, reports);
        Assert.Equal(new[] { "short-lived: construct", "short-lived: dispose" }, Journal.Lines);
        // Its disposed report must not take anything else out of the cache.
        Assert.Equal(new Animal[] { rex }, Lifetime.GetCachedList<Animal>());
    }

    [Fact]
    public void A_failing_subscriber_stops_the_event_keeps_the_list_and_does_not_reach_the_registry()
    {
        int later = 0, registry = 0;
        // Counts calls from the registry, which come after the event's own subscribers and so must
        // not happen when one of those throws.
        Lifetime.AddInitializedCallback<Animal>(_ => registry++);
        var rex = scene.Add<Animal>("rex", a =>
        {
            // The throwing handler is added first, so the counter after it shows whether the event
            // went on to the next subscriber.
            a.Initialized += _ => throw new InvalidOperationException("subscriber broke");
            a.Initialized += _ => later++;
        });
        scene.Step();

        Assert.True(scene.Logged(LogLevel.Error, "subscriber broke"));
        Assert.Equal(0, later);
        Assert.Equal(0, registry);
        // An animal enters the cached list through its initialized report, so one whose event
        // failed is missing from it.
        Assert.Empty(Lifetime.GetCachedList<Animal>());
        // The failed firing did not empty the list, so firing again reaches the same handler.
        // Called directly, the exception goes to the caller, whereas during the step it ended up
        // in the log.
        Assert.Throws<InvalidOperationException>(rex.FireInitializedEvent);
    }
}
