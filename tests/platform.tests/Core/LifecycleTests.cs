/*
 * Fixes the order and timing in which the platform calls a Behaviour's hooks, and when objects
 * appear, pause and vanish. Most tests attach a Recorder, which writes each hook call into its
 * list, then step the TestScene and compare the list with the expected sequence. Creating and
 * enabling happen at once, starting waits for the next frame's beginning, and destruction waits
 * for the end of a frame. Lists are often cleared between steps so that each comparison covers one
 * phase only.
 */
using System.Collections;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Logs its hook calls in order. Its onFrame callback lets a test act from inside the frame
    /// hook, where creating, hiding or destroying objects has different timing than between steps.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        public string label = "";
        public Action<Recorder>? onFrame;

        /// <summary>
        /// The label is read at the time of the call, so entries made before a test sets it carry
        /// no prefix. Tests use this to see whether a hook ran before or after configuration.
        /// </summary>
        void Note(string s) => calls.Add(label + s);
        public override void OnCreate() => Note("create");
        public override void OnEnable() => Note("enable");
        public override void OnStart()
        {
            Note("start");
            // Begun in the start hook, so the routine exists only once the behaviour has started.
            StartRoutine(Body());
        }
        public override void OnPhysicsStep() => Note("physics");
        public override void OnFrame()
        {
            Note("frame");
            onFrame?.Invoke(this);
        }
        public override void OnAfterFrame() => Note("after");
        public override void OnInterface() => Note("interface");
        public override void OnDisable() => Note("disable");
        public override void OnDestroy() => Note("destroy");

        /// <summary>
        /// Each round waits for the next frame, notes "routine", then waits for the end of that
        /// same frame. Because it waits before its first note, nothing appears in the frame that
        /// starts it.
        /// </summary>
        IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                Note("routine");
                yield return Wait.EndOfFrame;
                Note("endofframe");
            }
        }
    }

    [Fact]
    public void One_frame_runs_the_hooks_in_the_documented_order()
    {
        // With 0.02 s frames exactly one physics step falls into each frame, so "physics" can
        // stand in the expected lists.
        using var t = new TestScene(frameTime: 0.02f);
        var r = t.Add<Recorder>("r");
        // No step has run yet: both calls were made while the behaviour was being added.
        Assert.Equal(new[] { "create", "enable" }, r.calls);
        r.calls.Clear();

        t.Step();
        Assert.Equal(new[] { "start", "physics", "frame", "after", "interface" }, r.calls);
        r.calls.Clear();

        t.Step();
        Assert.Equal(new[] { "physics", "frame", "routine", "after", "interface", "endofframe" }, r.calls);
        r.calls.Clear();

        Objects.Destroy(r.Owner);
        Assert.True(r.IsAlive);          // deferred to the end of the frame
        t.Step();
        // The doomed object still gets its complete last frame, and only after the end-of-frame
        // routine is it disabled and destroyed.
        Assert.Equal(new[] { "physics", "frame", "routine", "after", "interface", "endofframe", "disable", "destroy" }, r.calls);
        Assert.False(r.IsAlive);
        // A destroyed object converts to false, although the reference itself is not null.
        Assert.False(r.Owner);
    }

    [Fact]
    public void Objects_created_and_destroyed_during_a_frame()
    {
        using var t = new TestScene(frameTime: 0.02f);
        Recorder? child = null;
        var log = new List<string>();
        // The callback runs inside the spawner's frame hook, so the child is both made and
        // condemned in the middle of a frame.
        var spawner = t.Add<Recorder>("spawner", s => s.onFrame = me =>
        {
            if (child != null) return;
            child = new SceneObject("child").AddComponent<Recorder>();
            child.label = "c.";
            // Destroyed in the frame that made it: code after the request still runs, the object is gone afterwards.
            Objects.Destroy(child.Owner);
            log.Add(child.IsAlive ? "alive after request" : "gone at once");
        });
        t.Step();
        Assert.NotNull(child);
        Assert.Equal(new[] { "alive after request" }, log);
        // It was created and enabled at once (before its label was set), never started or framed,
        // and destroyed at the end of the frame.
        Assert.Equal(new[] { "create", "enable", "c.disable", "c.destroy" }, child!.calls);
        Assert.False(child.Owner.IsAlive);
        Assert.Null(SceneObject.Find("child"));
        Assert.True(spawner.IsAlive);
    }

    [Fact]
    public void A_behaviour_created_in_a_frame_starts_the_next_frame()
    {
        using var t = new TestScene(frameTime: 0.02f);
        Recorder? late = null;
        // The ??= keeps the first object; without it the second step would make another and the
        // list checked below would be the wrong one.
        t.Add<Recorder>("maker", s => s.onFrame = me => late ??= new SceneObject("late").AddComponent<Recorder>());
        t.Step();
        Assert.Equal(new[] { "create", "enable" }, late!.calls);
        t.Step();
        // The new behaviour gets its start before that frame's physics. Its routine has no entry
        // yet, as it is still at its first wait.
        Assert.Equal(new[] { "create", "enable", "start", "physics", "frame", "after", "interface" }, late.calls);
    }

    [Fact]
    public void Built_objects_see_their_fields_in_OnCreate()
    {
        using var t = new TestScene();
        string seen = "";
        var template = new Template("thing", () =>
        {
            var o = new SceneObject("thing");
            var r = o.AddComponent<Recorder>();
            r.label = "configured.";
            return o;
        });
        // Instantiate holds the create hook back until the template's builder has returned, so the
        // label set after AddComponent is already there. With a plain AddComponent outside a
        // builder, the hook runs before the label can be set.
        var obj = Objects.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        seen = obj.GetComponent<Recorder>()!.calls[0];
        Assert.Equal("configured.create", seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.Transform.Position);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_only_that_behaviour()
    {
        using var t = new TestScene();
        var o = t.Create("o");
        // Both recorders share one object, so the test can tell switching off a behaviour from
        // hiding its owner.
        var a = o.AddComponent<Recorder>();
        var b = o.AddComponent<Recorder>();
        t.Step();
        a.calls.Clear(); b.calls.Clear();

        a.Enabled = false;
        t.Step();
        // Its routine goes on (only hiding the object pauses routines); its hooks stop.
        Assert.Equal(new[] { "disable", "routine", "endofframe" }, a.calls);
        Assert.Contains("frame", b.calls);

        a.calls.Clear();
        a.Enabled = true;
        t.Step();
        // Enabling again calls the enable hook first and then resumes the frame hooks, without a
        // second start.
        Assert.Equal("enable", a.calls[0]);
        Assert.DoesNotContain("start", a.calls);   // started once only
        Assert.Contains("frame", a.calls);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_children_and_reactivating_resumes_them()
    {
        using var t = new TestScene();
        var parent = t.Create("parent");
        var child = t.Create("child", parent);
        var rc = child.AddComponent<Recorder>();
        t.Step();
        rc.calls.Clear();

        parent.SetActive(false);
        // The child's own flag stays as it was; only the combined state through its parents
        // changes. That lets it come back by itself when the parent returns.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The disable hook runs inside SetActive, before any step.
        Assert.Equal(new[] { "disable" }, rc.calls);
        Assert.Null(SceneObject.Find("child"));
        Assert.Null(Objects.FindFirst<Recorder>());
        t.Step(3);
        // Three more frames add nothing, not even "routine": hiding the object pauses its
        // routines, unlike disabling the behaviour.
        Assert.Equal(new[] { "disable" }, rc.calls);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("enable", rc.calls[^1]);
        Assert.Same(child, SceneObject.Find("child"));
    }

    [Fact]
    public void An_object_made_inactive_starts_only_when_first_shown()
    {
        using var t = new TestScene();
        Recorder? r = null;
        var o = Objects.Build(() =>
        {
            var x = new SceneObject("hidden");
            r = x.AddComponent<Recorder>();
            // Hidden before the builder returns, so even the create hook is put off until the
            // object is first shown.
            x.SetActive(false);
            return x;
        });
        t.Step(2);
        Assert.Empty(r!.calls);
        o.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "create", "enable", "start", "frame", "after", "interface" }, Filter(r.calls));
    }

    /// <summary>
    /// Leaves out physics calls, so tests that use the default frame time do not depend on how many
    /// physics steps fall into a frame.
    /// </summary>
    static string[] Filter(List<string> calls) => calls.Where(c => c != "physics").ToArray();

    [Fact]
    public void Hiding_an_object_in_its_own_hook_stops_its_further_calls_that_frame()
    {
        using var t = new TestScene();
        var r = t.Add<Recorder>("self-hider");
        t.Step();
        r.calls.Clear();
        r.onFrame = me => me.Owner.SetActive(false);
        t.Step();
        // The disable hook runs within the SetActive call, and the routine, after and interface
        // calls of that frame are dropped.
        Assert.Equal(new[] { "frame", "disable" }, Filter(r.calls));
    }

    sealed class Thrower : Behaviour
    {
        public int frames;
        public override void OnFrame()
        {
            // Counted before the throw, so three frames give 3 only if the loop keeps calling a
            // behaviour that has failed.
            frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_the_object_name_and_the_loop_goes_on()
    {
        using var t = new TestScene();
        var bad = t.Add<Thrower>("broken crate");
        var good = t.Add<Recorder>("fine");
        t.Step(3);
        Assert.Equal(3, bad.frames);
        Assert.Equal(3, good.calls.Count(c => c == "frame"));
        Assert.True(t.Logged(LogLevel.Error, "'broken crate'"));
    }

    sealed class Messenger : Behaviour
    {
        public int stops;
        /// <summary>
        /// Private on purpose of the test's claim: SendMessage finds it by name, whatever its
        /// access.
        /// </summary>
        void StopController() => stops++;
    }

    [Fact]
    public void SendMessage_calls_the_named_method_on_every_behaviour_that_has_it()
    {
        using var t = new TestScene();
        var o = t.Create("player");
        var a = o.AddComponent<Messenger>();
        var b = o.AddComponent<Messenger>();
        o.AddComponent<Recorder>();
        o.SendMessage("StopController");
        // A name that no behaviour has is passed over without an exception.
        o.SendMessage("NoSuchMethod");
        Assert.Equal(1, a.stops);
        Assert.Equal(1, b.stops);
    }

    [Fact]
    public void Finds_see_active_objects_only_in_creation_order()
    {
        using var t = new TestScene();
        var a = t.Create("a"); a.Tag = "bot";
        var b = t.Create("b"); b.Tag = "bot";
        var c = t.Create("c"); c.Tag = "bot";
        b.SetActive(false);
        Assert.Equal(new[] { a, c }, SceneObject.FindAllWithTag("bot"));
        Assert.Same(a, SceneObject.FindWithTag("bot"));
        Objects.Destroy(a);
        t.Step();
        // With a destroyed and b hidden, the search moves on to c, the next active object in
        // creation order.
        Assert.Same(c, SceneObject.FindWithTag("bot"));
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void Destroying_a_component_removes_it_at_the_end_of_the_frame()
    {
        using var t = new TestScene();
        var o = t.Create("o");
        var r = o.AddComponent<Recorder>();
        t.Step();
        Objects.Destroy(r);
        // Until the frame ends the component can still be found on its owner, so code later in the
        // frame may go on using it.
        Assert.Same(r, o.GetComponent<Recorder>());
        t.Step();
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(r);
        Assert.True(o.IsAlive);
        Assert.Equal(new[] { "disable", "destroy" }, r.calls.Skip(r.calls.Count - 2));
    }

    [Fact]
    public void A_timed_destroy_waits_scaled_seconds()
    {
        using var t = new TestScene(frameTime: 0.1f);
        var o = t.Create("smoke");
        Objects.Destroy(o, 1f);
        // Nine frames are 0.9 s and eleven are 1.1 s. The test avoids the tenth, where rounding of
        // the summed 0.1 s steps could fall on either side of 1 s.
        t.Step(9);
        Assert.True(o.IsAlive);
        t.Step(2);
        Assert.False(o.IsAlive);
    }
}
