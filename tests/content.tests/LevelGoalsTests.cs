using System.Numerics;
using Blocktown.Content.Menus;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

/// <summary>A player at the keys and the mouse: taps buttons where they are drawn and walks by the keys.</summary>
static class Player1
{
    public static UiButton Button(string path)
    {
        Transform? at = null;
        foreach (var part in path.Split('/'))
            at = at == null ? SceneObject.Find(part)!.Transform : at.Find(part);
        return at!.Owner.GetComponent<UiButton>()!;
    }

    /// <summary>Press and release the pointer over the middle of a button, as a click would.</summary>
    public static void Tap(TestScene t, UiButton b)
    {
        var r = b.Rect.ScreenRect;
        var middle = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Input.Simulated.SetPointer(middle, true);
        t.Step();
        Input.Simulated.SetPointer(middle, false);
        t.Step();
    }

    public static void Tap(TestScene t, string path) => Tap(t, Button(path));

    /// <summary>Turn with A and D towards the point and walk with W while facing it; true once the condition holds.</summary>
    public static bool WalkTo(TestScene t, Transform player, Vector3 target, Func<bool> done, int maxFrames)
    {
        bool reached = false;
        for (int i = 0; i < maxFrames && !(reached = done()); i++)
        {
            var p = player.Position;
            float want = MathF.Atan2(target.X - p.X, target.Z - p.Z) * 180f / MathF.PI;
            float delta = want - player.EulerAngles.Y;
            while (delta > 180f) delta -= 360f;
            while (delta < -180f) delta += 360f;
            Input.Simulated.SetKey(Key.D, delta > 4f);
            Input.Simulated.SetKey(Key.A, delta < -4f);
            Input.Simulated.SetKey(Key.W, MathF.Abs(delta) < 35f);
            t.Step();
        }
        Input.Simulated.SetKey(Key.W, false);
        Input.Simulated.SetKey(Key.A, false);
        Input.Simulated.SetKey(Key.D, false);
        return reached || done();
    }
}

public class LevelGoalsTests
{
    static TestScene StartMenu(TestScene? restartOf = null)
    {
        var t = restartOf ?? new TestScene(5);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow(MenuScene.Name);
        t.Step(2);
        return t;
    }

    [Fact]
    public void From_the_menu_a_player_wins_the_first_level_and_finds_the_second_open_after_a_restart()
    {
        using var t = StartMenu();
        Player1.Tap(t, "Main page/play");
        var menu = Objects.FindFirst<MenuManager>()!;
        Player1.Tap(t, menu.locationButtons[0].GetComponent<UiButton>()!);
        Player1.Tap(t, menu.lvlButtons[0].GetComponent<UiButton>()!);
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "game1", 10));
        t.Step(3);

        // A first run: the tutorial, skipped, then the start card's PLAY.
        Player1.Tap(t, "HUD/tutor/button");
        Assert.Contains("LEVEL 1", Player1.Button("HUD/GAME/button").Owner.Transform.Parent!.Find("title")!.Owner.GetComponent<UiText>()!.Text);
        Player1.Tap(t, "HUD/GAME/button");
        var gc = Objects.FindFirst<GameController>()!;
        Assert.False(gc.GAME!.ActiveSelf);

        var pc = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        var line = SceneObject.Find("goal line")!.GetComponent<UiText>()!;
        t.Step(12);
        Assert.StartsWith("Reach the beacon ", line.Text);
        var beacon = SceneObject.Find("goal beacon")!.Transform.Position;
        Assert.True(Player1.WalkTo(t, pc.Transform, beacon, () => gc.ScreenWin!.ActiveSelf, 60 * 40),
            $"stood at {pc.Transform.Position}, beacon at {beacon}");

        Assert.Equal(1, Store.GetInt("LevelEnded0"));
        int stars = Store.GetInt("lvl0_1");
        Assert.InRange(stars, 1, 3);
        Assert.Equal("LEVEL 1 COMPLETE", gc.ScreenWin!.Transform.Find("title")!.Owner.GetComponent<UiText>()!.Text);
        Assert.True(gc.ScreenWin.Transform.Find("next")!.Owner.ActiveSelf);
        Assert.Same(MenuPictures.Stars()[stars], gc.ScreenWin.Transform.Find("stars")!.Owner.GetComponent<UiImage>()!.Texture);

        Player1.Tap(t, "HUD/ScreenWin/button");
        Assert.True(t.StepUntil(() => Scenes.Current.Name == MenuScene.Name, 10));
        t.Step(2);
        menu = Objects.FindFirst<MenuManager>()!;
        Assert.True(menu.LevelMenu!.Owner.ActiveSelf);
        AssertLevelsShown(menu, stars);

        // A fresh engine on the same data folder keeps it all.
        t.Restart();
        StartMenu(t);
        menu = Objects.FindFirst<MenuManager>()!;
        Player1.Tap(t, "Main page/play");
        Player1.Tap(t, menu.locationButtons[0].GetComponent<UiButton>()!);
        AssertLevelsShown(menu, stars);
        Player1.Tap(t, menu.lvlButtons[1].GetComponent<UiButton>()!);
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "game1", 10));
        t.Step(3);
        Assert.Equal(2, Objects.FindFirst<GameController>()!.currentLevel);
        Assert.Equal(LevelGoalKind.Destroy, SceneObject.Find("FPSController")!.GetComponent<LevelGoal>()!.kind);
    }

    static void AssertLevelsShown(MenuManager menu, int stars)
    {
        var pictures = MenuPictures.Stars();
        UiImage Picture(int i) => menu.lvlButtons[i].Transform.Find("Image")!.Owner.GetComponent<UiImage>()!;
        Assert.Equal(1, menu.playerInfo.LevelsEnded[0]);
        Assert.Same(pictures[stars], Picture(0).Texture);
        Assert.Same(pictures[0], Picture(1).Texture);
        Assert.Same(MenuPictures.Open(), menu.lvlButtons[1].GetComponent<UiImage>()!.Texture);
        Assert.Same(pictures[4], Picture(2).Texture);
    }
}
