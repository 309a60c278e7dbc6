/*
 * Clicks through the cards shown when the level opens and checks which panel is active after each
 * click. Both tests load "game1" into a fresh scene and step two frames before reading the
 * GameController's panels; they differ in whether the stored "tutor" value is set first.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class LevelScreensTests
{
    /// <summary>
    /// Matches on the parent panel as well as the name, because both "tutor" and "GAME" hold a
    /// button called "button". Throws when none matches, so a renamed button fails with a clear
    /// message.
    /// </summary>
    static UiButton ButtonIn(string panel, string name)
    {
        foreach (var b in Objects.FindAll<UiButton>())
            if (b.Owner.Name == name && b.Owner.Transform.Parent?.Owner.Name == panel) return b;
        throw new InvalidOperationException($"no button {name} in {panel}");
    }

    [Fact]
    public void A_first_level_opens_the_tutorial_then_the_start_card_the_shop_and_play()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        var gc = Objects.FindFirst<GameController>()!;
        Assert.True(gc.tutor!.ActiveSelf);
        Assert.False(gc.GAME!.ActiveSelf);
        ButtonIn("tutor", "button").Click();
        Assert.False(gc.tutor.ActiveSelf);
        Assert.True(gc.GAME.ActiveSelf);
        ButtonIn("GAME", "shop").Click();
        Assert.True(gc.SHOP!.ActiveSelf);
        ButtonIn("SHOP", "shop close").Click();
        Assert.False(gc.SHOP.ActiveSelf);
        Assert.True(gc.GAME.ActiveSelf);
        ButtonIn("GAME", "button").Click();
        Assert.False(gc.GAME.ActiveSelf);
        // The play display stays whatever the shop does.
        Assert.True(SceneObject.Find("Play display")!.ActiveSelf);
        // Time.Scale is read one frame after the start card closes, when play must run at normal
        // speed.
        t.Step();
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void A_level_played_before_starts_at_the_start_card_without_the_tutorial()
    {
        using var t = new TestScene();
        // A stored 0 marks the tutorial as done. It is written before the load so that the level
        // finds it when it starts.
        Store.SetInt("tutor", 0);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        var gc = Objects.FindFirst<GameController>()!;
        Assert.False(gc.tutor!.ActiveSelf);
        Assert.True(gc.GAME!.ActiveSelf);
    }
}
