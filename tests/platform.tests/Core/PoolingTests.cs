/*
 * Exercises the pool behind Objects.Instantiate, Objects.Destroy and Objects.Reserve through
 * templates whose builders make small trees. A test takes a tree, changes or ages it, destroys it
 * and steps a frame so that it is parked, then checks ParkedCount and whether the next Instantiate
 * returns the same object. Walker counts per instance, to show that fields are reset, while
 * Counter counts in statics, to watch trees the test holds no reference to. Those statics and the
 * build counts of Template are shared by the tests, so a test that reads them clears them first.
 */
using System.Collections;
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

/// <summary>A destroyed tree of a pooled template is parked and comes back from Instantiate as a fresh build.</summary>
public class PoolingTests
{
    sealed class Walker : Behaviour
    {
        /// <summary>
        /// The initial values matter: a reused tree must show 100 again, and the counters must
        /// restart from zero.
        /// </summary>
        public int Health = 100;
        public int Creates, Starts, Enters, RoutineSteps;
        public bool Fled;
        /// <summary>
        /// Set by the builder, so after reuse it must still lead to the same child.
        /// </summary>
        public SceneObject? Badge;
        public override void OnCreate() => Creates++;
        public override void OnStart()
        {
            Starts++;
            StartRoutine(Tick());
        }

        IEnumerator Tick()
        {
            // Has no end of its own, so RoutineSteps stops growing just when the pool ends the
            // routine with the object's life.
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }

        public override void OnTriggerEnter(Collider other) => Enters++;
    }

    /// <summary>
    /// Makes a new template on each call, so a test starts with an empty pool of its own.
    /// </summary>
    static Template Pooled() => new("walker", () =>
    {
        var o = new SceneObject("walker");
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var anim = o.AddComponent<Animator>();
        // This value, and not the animator's default, is what a reused tree must return to.
        anim.SetFloat("Speed_f", 0.2f);
        var w = o.AddComponent<Walker>();
        w.Badge = new SceneObject("badge", o);
        return o;
    }) { Pooled = true };

    [Fact]
    public void A_reused_tree_comes_back_as_built_with_hooks_routines_and_trigger_pairs_started_over()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var template = Pooled();
        // Stands where the walker is placed, so the trigger enters once in each life.
        PhysicsTestKit.Box("post", new Vector3(0, 0, 0), Vector3.One);
        var first = Objects.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var w = first.GetComponent<Walker>()!;
        t.Step(3);
        Assert.Equal((1, 1, 1), (w.Creates, w.Starts, w.Enters));

        // A life that changes everything a fresh build must not show.
        w.Health = 7;
        w.Fled = true;
        w.Badge!.SetActive(false);
        w.Badge.Transform.LocalPosition = new Vector3(0, 5, 0);
        first.Name = "renamed";
        first.Transform.LocalScale = Vector3.Zero;
        var anim = first.GetComponent<Animator>()!;
        anim.SetFloat("Speed_f", 1f);
        anim.SetBool("Death_b", true);
        first.GetComponent<BoxCollider>()!.Enabled = false;
        Objects.Destroy(first);
        t.Step(1);
        // An object converts to false once destroyed, although the test still holds the reference
        // and the pool keeps the instance.
        Assert.False(first);
        Assert.False(w);
        Assert.Equal(1, template.ParkedCount);
        Assert.Null(SceneObject.Find("walker"));
        // Read after parking, so a routine still running on the parked tree would show as a higher
        // number.
        int stepsThen = w.RoutineSteps;
        t.Step(2);
        Assert.Equal(stepsThen, w.RoutineSteps);

        // The small shift shows that the new position is applied, and the walker still overlaps
        // the post for a new enter.
        var again = Objects.Instantiate(template, new Vector3(0.2f, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(0, template.ParkedCount);
        Assert.True(again);
        Assert.Equal("walker", again.Name);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(new Vector3(0.2f, 0, 0), again.Transform.Position);
        Assert.True(w.Badge.ActiveSelf);
        Assert.Equal(Vector3.Zero, w.Badge.Transform.LocalPosition);
        Assert.True(again.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(0.2f, anim.GetFloat("Speed_f"));
        Assert.False(anim.GetBool("Death_b"));
        // Fields as the template built them, hooks from the start, no routine of the old life.
        Assert.Equal((100, false, 1, 0, 0, 0), (w.Health, w.Fled, w.Creates, w.Starts, w.Enters, w.RoutineSteps));
        t.Step(3);
        Assert.Equal((1, 1, 1), (w.Creates, w.Starts, w.Enters));
        // OnStart runs the routine to its first yield in the first frame, and the next two frames
        // add one step each.
        Assert.Equal(3, w.RoutineSteps);
        Assert.Same(again, SceneObject.Find("walker"));
    }

    static SceneObject Puff()
    {
        var o = new SceneObject("puff");
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleSystem.Burst(0f, 20));
        p.Lifetime = 0.8f;
        p.LifetimeVariation = 0.5f;
        // The timer is set inside the builder, so a pooled tree must have it renewed at each
        // hand-out or it would outlive a fresh build.
        Objects.Destroy(o, 1f);
        return o;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_effect_plays_and_is_removed_on_its_builders_timer_as_a_fresh_build_beside_it(bool reserved)
    {
        using var t = new TestScene(frameTime: 0.05f);
        var pooled = new Template("puff", Puff) { Pooled = true };
        var plain = new Template("puff", Puff);
        SceneObject? first = null;
        // Reserved, it has never run: its first hand-out is its first life.
        if (reserved) Assert.True(Objects.Reserve(pooled, 1));
        else
        {
            first = Objects.Instantiate(pooled);
            // 30 frames of 0.05 s are 1.5 s, past the builder's 1 s timer, so the effect is
            // destroyed and parked without a call from the test.
            t.Step(30);
            Assert.False(first);
        }
        Assert.Equal(1, pooled.ParkedCount);

        var again = Objects.Instantiate(pooled);
        // Built in the same frame from the same builder but not pooled, it serves as the yardstick
        // for the reused effect.
        var fresh = Objects.Instantiate(plain);
        if (first is not null) Assert.Same(first, again);
        Assert.Equal(0, pooled.ParkedCount);
        for (int i = 0; i < 30; i++)
        {
            t.Step(1);
            // Both must be alive or gone in the same frame, which ties the removal to the hand-out
            // and not to the first build.
            Assert.Equal((bool)fresh, (bool)again);
            // Equal counts in each frame mean that the burst fires again and its particles die off
            // as in the fresh effect.
            if (fresh) Assert.Equal(fresh.GetComponent<ParticleSystem>()!.ParticleCount, again.GetComponent<ParticleSystem>()!.ParticleCount);
        }
        Assert.False(again);
        // The second life ends in the pool too, so reuse can go on.
        Assert.Equal(1, pooled.ParkedCount);
    }

    /// <summary>
    /// What happens to the tree between hand-out and destruction. A changed set of children or
    /// components keeps it out of the pool; a new parent does not.
    /// </summary>
    public enum Change { None, ChildAdded, ComponentRemoved, Parented }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.ChildAdded, false)]
    [InlineData(Change.ComponentRemoved, false)]
    [InlineData(Change.Parented, true)]
    public void Only_a_tree_still_as_built_is_parked(Change change, bool parked)
    {
        using var t = new TestScene();
        var template = Pooled();
        var o = Objects.Instantiate(template);
        t.Step(1);
        switch (change)
        {
            case Change.ChildAdded: new SceneObject("extra", o); break;
            // The extra step lets the removal take effect before the tree itself is destroyed.
            case Change.ComponentRemoved: Objects.Destroy(o.GetComponent<Animator>()); t.Step(1); break;
            case Change.Parented: o.Transform.SetParent(new SceneObject("holder").Transform, true); break;
        }
        Objects.Destroy(o);
        t.Step(1);
        Assert.False(o);
        Assert.Equal(parked ? 1 : 0, template.ParkedCount);
        var next = Objects.Instantiate(template);
        // A tree that was not parked is gone for good, so the next hand-out must be another
        // object.
        Assert.Equal(parked, ReferenceEquals(next, o));
    }

    [Fact]
    public void A_tree_handed_out_under_a_parent_is_parked_out_of_it_and_comes_back_where_it_is_put()
    {
        using var t = new TestScene();
        var template = Pooled();
        var shelf = new SceneObject("shelf");
        shelf.Transform.Position = new Vector3(10, 0, 0);
        var o = Objects.Instantiate(template, new Vector3(11, 0, 0), Quaternion.Identity, shelf.Transform);
        t.Step(1);
        Objects.Destroy(o);
        t.Step(1);
        Assert.Equal(1, template.ParkedCount);
        // The parked tree has left the shelf; if it stayed a child, it would be destroyed along
        // with the shelf.
        Assert.Equal(0, shelf.Transform.ChildCount);

        var again = Objects.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Same(o, again);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);
        // Destroyed with the parent it was put under, it goes for good.
        again.Transform.SetParent(shelf.Transform, true);
        // The destroy call is on the parent this time. The tree goes down as part of another tree
        // and is not parked.
        Objects.Destroy(shelf);
        t.Step(1);
        Assert.False(again);
        Assert.Equal(0, template.ParkedCount);
    }

    sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so the counts add up over instances and are not put back when a tree is reused.
        /// Tests must zero them before use.
        /// </summary>
        public static int Creates, Enables, Destroys, Enters;
        public override void OnCreate() => Creates++;
        public override void OnEnable() => Enables++;
        public override void OnDestroy() => Destroys++;
        public override void OnTriggerEnter(Collider other) => Enters++;
    }

    static SceneObject Sensor()
    {
        var o = new SceneObject("sensor");
        o.AddComponent<SphereCollider>().IsTrigger = true;
        o.AddComponent<Counter>();
        new SceneObject("lamp", o).AddComponent<MeshRenderer>();
        // Runs in the builder as well, so reserving must hold this timer back until the tree is
        // handed out.
        Objects.Destroy(o, 0.5f);
        return o;
    }

    [Fact]
    public void Reserved_trees_wait_unstarted_and_the_first_handed_out_lives_as_a_fresh_build()
    {
        using var t = new TestScene(frameTime: 0.05f);
        (Counter.Creates, Counter.Enables, Counter.Destroys, Counter.Enters) = (0, 0, 0, 0);
        PhysicsTestKit.Box("post", Vector3.Zero, Vector3.One);
        t.Step(1);
        // Taken before the reserve, to show that waiting trees do not count among the engine's
        // objects or behaviours.
        int objects = Engine.ObjectCount, behaviours = Engine.BehaviourCount;
        var template = new Template("sensor", Sensor) { Pooled = true };
        Template.CountingBuilds = true;
        // Drops the counts that earlier builds may have left.
        Template.TakeBuildCounts();
        try
        {
            Assert.True(Objects.Reserve(template, 3));
            // The number is a level to fill up to, not an amount to add: with three waiting,
            // asking for two builds nothing.
            Assert.True(Objects.Reserve(template, 2));
            Assert.Equal(3, template.ParkedCount);
            Assert.Equal(3, Builds("sensor"));
            Assert.Equal((objects, behaviours), (Engine.ObjectCount, Engine.BehaviourCount));
            // Nothing of theirs runs, is found, touches the post or falls to the builder's timer while they wait.
            t.Step(20);
            Assert.Equal((0, 0, 0, 0), (Counter.Creates, Counter.Enables, Counter.Destroys, Counter.Enters));
            Assert.Null(SceneObject.Find("sensor"));
            Assert.Equal(3, template.ParkedCount);

            var first = Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            Assert.Equal(2, template.ParkedCount);
            Assert.Same(first, SceneObject.Find("sensor"));
            // Both hooks have run by the time Instantiate returns, before any frame.
            Assert.Equal((1, 1), (Counter.Creates, Counter.Enables));
            t.Step(2);
            Assert.Equal(1, Counter.Enters);
            // The builder's half second runs from the hand-out.
            t.Step(6);
            Assert.True(first);
            t.Step(3);
            Assert.False(first);
            Assert.Equal(1, Counter.Destroys);
            // The used tree joins the two that waited. No build was needed for it, as the zero
            // below shows.
            Assert.Equal(3, template.ParkedCount);
            Assert.Equal(0, Builds("sensor"));
        }
        finally
        {
            // The switch is static and would stay on for other tests if an assertion failed above.
            Template.CountingBuilds = false;
        }
    }

    /// <summary>
    /// Adds up the builds of one template name. Taking the counts also clears them, so a call
    /// covers the builds since the last one, and counts under other names are lost.
    /// </summary>
    static int Builds(string name)
    {
        int n = 0;
        foreach (var kv in Template.TakeBuildCounts())
            if (kv.Key == name) n += kv.Value;
        return n;
    }

    [Fact]
    public void A_builder_that_leaves_objects_beside_its_tree_reserves_nothing_and_runs_none_of_its_hooks()
    {
        using var t = new TestScene();
        Counter.Creates = Counter.Enables = 0;
        var messy = new Template("messy", () =>
        {
            // Created without the tree as its parent, so the builder leaves it loose in the scene.
            new SceneObject("stray");
            return Sensor();
        }) { Pooled = true };
        Assert.False(Objects.Reserve(messy, 2));
        Assert.Equal(0, messy.ParkedCount);
        t.Step(1);
        // The rejected tree is dropped before its hooks run, even after a frame.
        Assert.Equal((0, 0), (Counter.Creates, Counter.Enables));
        Assert.Null(SceneObject.Find("sensor"));
        Assert.True(t.Logged(LogLevel.Warning, "messy"));
        // The same builder without Pooled cannot be reserved either.
        Assert.False(Objects.Reserve(new Template("plain", Sensor), 1));
    }

    [Fact]
    public void A_scene_change_lets_parked_trees_go()
    {
        using var t = new TestScene();
        // The registry is static, so scenes registered by other tests are removed first.
        Scenes.ClearRegistry();
        Scenes.Register("street", static _ => { });
        Scenes.LoadNow("street");
        var template = Pooled();
        var o = Objects.Instantiate(template);
        Objects.Destroy(o);
        t.Step(1);
        Assert.Equal(1, template.ParkedCount);
        // Loading the same scene again counts as a change, and the pool is emptied.
        Scenes.LoadNow("street");
        Assert.Equal(0, template.ParkedCount);
        Assert.NotSame(o, Objects.Instantiate(template));
    }
}
