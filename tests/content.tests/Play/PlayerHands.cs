using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

/// <summary>What a player does with the mouse and keys, for tests that play a level as a person would.</summary>
static class PlayerHands
{
    static SimulatedInput Sim => Input.Simulated;

    /// <summary>The shown button of that name whose parent is the named panel.</summary>
    public static UiButton Button(string panel, string name)
    {
        foreach (var b in Objects.FindAll<UiButton>())
            if (b.Owner.Name == name && b.Owner.Transform.Parent?.Owner.Name == panel) return b;
        throw new InvalidOperationException($"no shown button {name} in {panel}");
    }

    /// <summary>The level scene loaded as a returning player meets it (the tutorial seen) and taken into play.</summary>
    public static TestScene InPlay(string scene)
    {
        var t = new TestScene(5);
        Store.SetInt("tutor", 1);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow(scene);
        IntoPlay(t);
        return t;
    }

    /// <summary>
    /// A district's level scene as the menu leaves the store for it (the tutorial seen; level 10 is survival),
    /// loaded and run <paramref name="frames"/> frames, its start card still up. <paramref name="stored"/>
    /// writes anything else the store should hold first (bought magazines).
    /// </summary>
    public static TestScene StoredLevel(int location, int level, int seed = 5, int frames = 2, Action? stored = null)
    {
        var t = new TestScene(seed);
        Store.SetInt("tutor", 0);
        Store.SetInt("Location", location);
        Store.SetInt("LevelCurrent" + location, level);
        stored?.Invoke();
        Screen.SetHeadlessSize(1280, 720);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("game" + (location + 1));
        t.Step(frames);
        return t;
    }

    /// <summary>Closes the tutorial and the start card, as a player does first, so that play runs.</summary>
    public static void IntoPlay(TestScene t)
    {
        t.Step(1);
        var gc = Objects.FindFirst<GameController>();
        if (gc?.tutor is { ActiveSelf: true }) Button("tutor", "button").Click();
        if (gc?.GAME is { ActiveSelf: true }) Button("GAME", "button").Click();
        t.Step(1);
    }

    /// <summary>
    /// From game1's start into the start car the way a newcomer does: turn to it with D, walk up with W,
    /// press E. Returns the car screen's controller, now driving.
    /// </summary>
    public static Control IntoStartCar(TestScene t)
    {
        Sim.SetKey(Key.D, true); t.StepSeconds(0.5f); Sim.SetKey(Key.D, false);
        Sim.SetKey(Key.W, true); t.StepSeconds(0.8f); Sim.SetKey(Key.W, false);
        t.Step(2);
        Tap(t, Key.E);
        t.Step(3);
        var control = Objects.FindFirst<Control>()!;
        Assert.True(control.Driving);
        return control;
    }

    /// <summary>Presses and lets go of the pointer in the middle of a button, as a click with the mouse.</summary>
    public static void Click(TestScene t, UiButton b) => ClickAt(t, b.Rect.ScreenRect.Center);

    public static void ClickAt(TestScene t, Vector2 at)
    {
        Sim.SetPointer(at, true);
        t.Step(2);
        Sim.SetPointer(at, false);
        t.Step(2);
    }

    public static void Tap(TestScene t, Key key)
    {
        Sim.SetKey(key, true);
        t.Step(1);
        Sim.SetKey(key, false);
        t.Step(1);
    }

    /// <summary>
    /// One frame of fighting: turns towards the nearest bot with A and D, walks up with W while it is far
    /// off (a spraying gun misses at range) and holds fire while facing it, the way a player steers with the keys.
    /// </summary>
    public static void FightNearest(Transform player)
    {
        BotController? nearest = null;
        float best = float.MaxValue;
        foreach (var b in Objects.FindAll<BotController>())
        {
            if (!b.isActive) continue;
            float d = Vector3.Distance(b.Transform.Position, player.Position);
            if (d < best) { best = d; nearest = b; }
        }
        if (nearest == null)
        {
            Sim.SetKey(Key.A, false);
            Sim.SetKey(Key.D, false);
            Sim.SetKey(Key.W, false);
            Sim.SetKey(Key.Space, false);
            return;
        }
        var to = nearest.Transform.Position - player.Position;
        float want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        float turn = ((want - player.EulerAngles.Y) % 360f + 540f) % 360f - 180f;
        Sim.SetKey(Key.D, turn > 6f);
        Sim.SetKey(Key.A, turn < -6f);
        Sim.SetKey(Key.W, MathF.Abs(turn) < 30f && best > 12f);
        Sim.SetKey(Key.Space, MathF.Abs(turn) < 20f && best < 40f);
    }

    public static void LetGo()
    {
        foreach (var k in new[] { Key.A, Key.D, Key.W, Key.S, Key.Space }) Sim.SetKey(k, false);
    }
}
