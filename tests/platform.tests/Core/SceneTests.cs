/*
 * Drives scene changes through the static Scenes registry and checks which objects outlive them.
 * Each test clears the registry, registers builders and enters the first scene with LoadNow, which
 * switches at once. Load and Reload only request a change, and it takes place during the next
 * Step.
 */
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests.Core;

public class SceneTests
{
    sealed class Counter : Behaviour
    {
        public static int destroyedCount;
        public override void OnDestroy() => destroyedCount++;
    }

    [Fact]
    public void A_scene_load_keeps_surviving_objects_and_destroys_the_rest_at_the_end_of_the_frame()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        int builds = 0;
        Scenes.Register("First", _ => new SceneObject("first-only").AddComponent<Counter>());
        Scenes.Register("Second", _ => { builds++; new SceneObject("second-only"); });
        Scenes.LoadNow("First");
        // Static, so destructions from earlier scenes are cleared before the load under test.
        Counter.destroyedCount = 0;
        var keeper = new SceneObject("keeper");
        var keptChild = new SceneObject("kept child", keeper);
        // Marking the root is enough: its child must survive the load as well.
        Scenes.KeepAcrossLoads(keeper);
        var first = SceneObject.Find("first-only")!;

        Scenes.Load("Second");
        Assert.Equal("First", Scenes.Current.Name);
        Assert.True(first.IsAlive);
        t.Step();
        Assert.Equal("Second", Scenes.Current.Name);
        // The index follows the order of registration, from 0, and Load(0) below uses the same
        // numbering.
        Assert.Equal(1, Scenes.Current.BuildIndex);
        Assert.False(first.IsAlive);
        Assert.Equal(1, Counter.destroyedCount);
        Assert.True(keeper.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.NotNull(SceneObject.Find("second-only"));

        Scenes.Reload();
        t.Step();
        Assert.Equal(2, builds);
        // Reload builds the scene again and removes the old copy, so one object of this name
        // remains.
        Assert.Single(Engine.AllObjects, o => o.Name == "second-only");

        Scenes.Load(0);
        t.Step();
        Assert.Equal("First", Scenes.Current.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_changes_nothing()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        Scenes.Register("Only", _ => { });
        Scenes.LoadNow("Only");
        Scenes.Load("Nowhere");
        t.Step();
        // The failed request must not leave the current scene half changed, even after a frame.
        Assert.Equal("Only", Scenes.Current.Name);
        Assert.True(t.Logged(LogLevel.Error, "Nowhere"));
    }
}
