/*
 * Checks how the static Lifetime registry caches objects by class and reports their construction,
 * initialization and disposal to callbacks. Each test brings objects to life through Live, which
 * adds a component and runs a frame, then reads the cache or the lists its callbacks filled.
 * Destruction follows the same pattern: destroy the owner, step, then assert. Journal and Scenes
 * are static, so the constructor clears both before a test, while the scene itself is created and
 * disposed per test.
 */
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.LifetimeManagement;

namespace Blocktown.Game.Tests.Framework;

public sealed class LifetimeRegistryTests : IDisposable
{
    readonly TestScene scene = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and drops journal
    /// lines and scene registrations left by an earlier test.
    /// </summary>
    public LifetimeRegistryTests()
    {
        Journal.Lines.Clear();
        Scenes.ClearRegistry();
    }

    public void Dispose()
    {
        Scenes.ClearRegistry();
        scene.Dispose();
    }

    /// <summary>
    /// The step after adding lets the registry see the component before the caller goes on; tests
    /// that expect a cached object or a fired callback right after Live depend on it.
    /// </summary>
    T Live<T>(string name) where T : Component, new()
    {
        var c = scene.Add<T>(name);
        scene.Step();
        return c;
    }

    [Fact]
    public void A_disposed_object_leaves_its_class_cache_and_the_lists_of_its_base_classes()
    {
        var rex = Live<Dog>("rex");
        var fido = Live<Dog>("fido");
        Assert.Equal(new Animal[] { rex, fido }, Lifetime.GetCachedList<Animal>());

        // Destroy takes the owning object, not the component, and the cache is read only after the
        // following step.
        Objects.Destroy(rex.Owner);
        scene.Step();

        Assert.Equal(new Animal[] { fido }, Lifetime.GetCachedList<Animal>());
        Assert.Same(fido, Lifetime.GetCached<Dog>());
        Assert.Same(fido, Lifetime.GetCached<Animal>());
    }

    [Fact]
    public void Cached_lists_give_the_class_own_objects_first_then_its_subclasses_breadth_first()
    {
        // Made deepest first, so neither creation order nor a depth-first walk gives the expected order.
        var puppy = Live<Puppy>("puppy");
        var cat = Live<Cat>("cat");
        var dog = Live<Dog>("dog");
        var first = Live<Animal>("first");
        var second = Live<Animal>("second");

        var list = Lifetime.GetCachedList<Animal>();

        Assert.Equal(5, list.Count);
        Assert.Equal(new Animal[] { first, second }, list.GetRange(0, 2));
        // Dog and Cat are both one level below Animal and their relative order is left open, so
        // positions 2 and 3 are compared as a set.
        Assert.Equal(new HashSet<Animal> { dog, cat }, new HashSet<Animal>(list.GetRange(2, 2)));
        Assert.Same(puppy, list[4]);

        // The list starts with one entry to show that the overload appends and neither clears nor
        // removes duplicates: 1 + 5 = 6, with puppy at both index 0 and index 5.
        var into = new List<Animal> { puppy };
        Lifetime.GetCachedList(into);
        Assert.Equal(6, into.Count);
        Assert.Same(puppy, into[0]);
        Assert.Equal(list, into.GetRange(1, 5));

        Assert.Equal(new Dog[] { dog, puppy }, Lifetime.GetCachedList<Dog>());
    }

    [Fact]
    public void GetCached_walks_below_the_type_and_gives_none_when_nothing_is_cached()
    {
        Assert.Null(Lifetime.GetCached<Animal>());
        var puppy = Live<Puppy>("puppy");
        Assert.Same(puppy, Lifetime.GetCached<Animal>());
        // Cat is a sibling branch of Dog, so a cached Puppy must not be found through it.
        Assert.Null(Lifetime.GetCached<Cat>());
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void AddCallbacks_replays_earlier_objects_only_with_useCached(bool useCached, int replayed)
    {
        Live<Dog>("rex");
        Live<Dog>("fido");
        var initialized = new List<Dog>();
        var disposed = new List<Dog>();

        Lifetime.AddCallbacks<Dog>(initialized.Add, disposed.Add, useCached);
        Assert.Equal(replayed, initialized.Count);

        var late = Live<Dog>("late");
        // The late dog is reported in both cases: 2 replayed + 1 = 3 with useCached, 0 + 1 = 1
        // without.
        Assert.Equal(replayed + 1, initialized.Count);
        Assert.Same(late, initialized[^1]);

        Objects.Destroy(late.Owner);
        scene.Step();
        Assert.Equal(new[] { late }, disposed);
    }

    [Fact]
    public void AddCallbacks_on_an_interface_replays_each_object_once()
    {
        var rex = Live<Dog>("rex");
        var tom = Live<Cat>("tom");
        var seen = new List<ILifetimeInitializable>();

        Lifetime.AddCallbacks<ILifetimeInitializable>(seen.Add, null, useCached: true);

        // An object can match the interface through several class levels, so the count guards
        // against a second replay and the two Contains checks show who was reported.
        Assert.Equal(2, seen.Count);
        Assert.Contains(rex, seen);
        Assert.Contains(tom, seen);
    }

    [Fact]
    public void RemoveCallbacks_detaches_both_callbacks()
    {
        int calls = 0;
        // One delegate serves as both callbacks, so a leftover registration of either kind would
        // raise the counter.
        Action<Dog> count = _ => calls++;
        Lifetime.AddCallbacks(count, count, useCached: false);
        Lifetime.RemoveCallbacks(count, count);
        var rex = Live<Dog>("rex");
        Objects.Destroy(rex.Owner);
        scene.Step();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Interface_callbacks_see_every_object_while_class_callbacks_see_exactly_their_class()
    {
        var byInterface = new List<ILifetimeInitializable>();
        var byBase = new List<LifetimeBehaviour>();
        var byAnimal = new List<Animal>();
        Lifetime.AddInitializedCallback<ILifetimeInitializable>(byInterface.Add);
        Lifetime.AddInitializedCallback<LifetimeBehaviour>(byBase.Add);
        Lifetime.AddInitializedCallback<Animal>(byAnimal.Add);
        // A callback on a subclass must never be handed an object of its base class.
        Lifetime.AddInitializedCallback<Puppy>(p => Assert.IsType<Puppy>(p));

        var animal = Live<Animal>("animal");
        var dog = Live<Dog>("dog");
        var puppy = Live<Puppy>("puppy");

        Assert.Equal(new ILifetimeInitializable[] { animal, dog, puppy }, byInterface);
        // No object here has LifetimeBehaviour as its exact class, so this callback stays silent
        // although all three derive from it.
        Assert.Empty(byBase);
        Assert.Equal(new[] { animal }, byAnimal);
    }

    [Fact]
    public void A_report_raised_inside_a_callback_does_not_disturb_the_report_that_called_it()
    {
        var constructed = new List<string>();
        var initialized = new List<string>();
        Lifetime.AddConstructedCallback<ILifetimeConstructable>(o => constructed.Add(((Component)o).Name));
        Lifetime.AddInitializedCallback<ILifetimeInitializable>(o => initialized.Add(((Component)o).Name));
        // Creating the cat here starts a nested report while the dog's own is still being
        // delivered. The name check limits this to the parent.
        Lifetime.AddInitializedCallback<Dog>(d =>
        {
            if (d.Name == "parent") new SceneObject("child").AddComponent<Cat>();
        });

        Live<Dog>("parent");
        scene.Step();

        // Each name must appear once and parent first; a nested report that overwrote shared state
        // would lose, repeat or reorder entries.
        Assert.Equal(new[] { "parent", "child" }, constructed);
        Assert.Equal(new[] { "parent", "child" }, initialized);
    }

    [Fact]
    public void A_type_outside_lifetime_management_is_refused()
    {
        var ex = Assert.Throws<ArgumentException>(() => Lifetime.AddInitializedCallback<Bystander>(_ => { }));
        Assert.Contains(nameof(Bystander), ex.Message);
    }

    [Fact]
    public void A_second_registry_in_a_later_scene_removes_itself_and_the_first_keeps_its_state()
    {
        var first = Lifetime.Instance;
        var kept = Live<Dog>("kept");
        // Without this the load would remove the dog with its scene, and the cache check below
        // could not tell a kept registry from an emptied one.
        Scenes.KeepAcrossLoads(kept.Owner);
        var later = new List<Dog>();
        Lifetime.AddInitializedCallback<Dog>(later.Add);
        Lifetime? second = null;
        Scenes.Register("with a registry", _ => second = new SceneObject("Lifetime").AddComponent<Lifetime>());

        Scenes.LoadNow("with a registry");
        scene.Step();

        Assert.NotNull(second);
        Assert.False(second!.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first, Lifetime.Instance);
        Assert.Equal(new Dog[] { kept }, Lifetime.GetCachedList<Dog>());
        var fresh = Live<Dog>("fresh");
        // Only fresh is listed, because kept was initialized before the callback was added. This
        // shows the callback outlived the load.
        Assert.Equal(new[] { fresh }, later);
    }
}
