/*
 * Checks that open panels hold the world still and keep input to themselves. Two tests place a bot
 * right in front of the player and let 240 frames pass behind a panel, then close it and see the
 * same bot come to life. That second half matters: without it, a bot that could never fight would
 * pass too. The third test sends clicks and keys at controls lying under a panel.
 */
using System.Numerics;
using Blocktown.Content.Npc;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Content.Tests.PlayerHands;

namespace Blocktown.Content.Tests;

public class PausedWorldTests
{
    /// <summary>
    /// Loads the level with its opening panel still up. A first visit leaves the "tutor" key
    /// unwritten so that the tutorial opens; otherwise 0 is stored and the start card comes first.
    /// </summary>
    static TestScene Start(bool firstVisit)
    {
        var t = new TestScene(5);
        if (!firstVisit) Store.SetInt("tutor", 0);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        return t;
    }

    /// <summary>A bot a few steps ahead of the player, facing it: it would shoot at once if the world ran.</summary>
    static BotController BotAhead(SceneObject player)
    {
        // Six metres along the player's forward direction. The fixed yaw of 180 faces the player
        // as long as the player looks along +Z.
        var at = player.Transform.Position + player.Transform.Forward * 6f;
        var o = Objects.Instantiate(EnemyTemplates.Bots[0], at, Quat.Euler(0f, 180f, 0f));
        return o.GetComponent<BotController>()!;
    }

    static SceneObject PausePanel() => Objects.FindFirst<Control>()!.pause_menu!;

    [Fact]
    public void A_bot_beside_the_player_neither_moves_nor_shoots_behind_the_tutorial_the_start_card_and_the_shop()
    {
        using var t = Start(firstVisit: true);
        var player = SceneObject.Find("FPSController")!;
        var health = player.GetComponent<Player>()!;
        var bot = BotAhead(player);
        // Taken before any frame runs, so the distance check further down covers the waits behind
        // all three panels together.
        var where = bot.Transform.Position;

        t.Step(240);
        Assert.True(SceneObject.Find("tutor")!.ActiveSelf);
        Assert.Equal(Player.PlayerStartHealth, health.health);

        Click(t, Button("tutor", "button"));
        Assert.True(SceneObject.Find("GAME")!.ActiveSelf);
        t.Step(240);
        Assert.Equal(Player.PlayerStartHealth, health.health);

        Click(t, Button("GAME", "shop"));
        Assert.True(SceneObject.Find("SHOP")!.ActiveSelf);
        // Fire held behind the shop shoots nothing either.
        Input.Simulated.SetKey(Key.Space, true);
        t.Step(240);
        Input.Simulated.SetKey(Key.Space, false);
        Assert.Equal(Player.PlayerStartHealth, health.health);
        Assert.Equal(0f, Time.Scale);
        // The small tolerance allows for the bot settling in place, while a walk of even a few
        // frames over these 720 would exceed it.
        Assert.True(Vector3.Distance(where, bot.Transform.Position) < 0.05f, "the bot walked while the world stood");

        Click(t, Button("SHOP", "shop close"));
        Click(t, Button("GAME", "button"));
        Assert.Equal(1f, Time.Scale);
        // Proves the bot was able to hurt the player all along, so the unchanged health before
        // this came from the stopped world.
        Assert.True(t.StepUntil(() => health.health < Player.PlayerStartHealth, 1200), "the bot never fought once play ran");
    }

    [Fact]
    public void A_bot_made_by_a_spawner_while_the_pause_panel_is_open_waits_too()
    {
        using var t = Start(firstVisit: false);
        Click(t, Button("GAME", "button"));
        var player = SceneObject.Find("FPSController")!;
        var health = player.GetComponent<Player>()!;
        Tap(t, Key.Escape);
        Assert.True(PausePanel().ActiveSelf);
        // Made after the panel opened, so the pause has to reach a bot that did not exist when it
        // began.
        var bot = BotAhead(player);
        t.Step(240);
        Assert.False(bot.isActive);
        Assert.Equal(Player.PlayerStartHealth, health.health);
        Tap(t, Key.Escape);
        Assert.False(PausePanel().ActiveSelf);
        // Closing the panel must also wake the bot that was made during the pause, or it would
        // stand idle for the rest of play.
        Assert.True(bot.isActive);
    }

    [Fact]
    public void Clicks_beside_an_open_panel_reach_nothing_under_it_and_keys_only_the_panel_on_top()
    {
        using var t = Start(firstVisit: false);
        var gc = Objects.FindFirst<GameController>()!;
        var weapons = SceneObject.Find("FPSController")!.GetComponent<WeaponController>()!;
        var pauseButton = SceneObject.Find("Play display")!.Transform.Find("pause")!.Owner.GetComponent<UiButton>()!;
        var slot3 = SceneObject.Find("Play display")!.Transform.Find("slot 3")!.Owner.GetComponent<UiButton>()!;

        // The start card is open: the display's own controls under it do nothing.
        Click(t, pauseButton);
        // The click and the key below both aim at a change of weapon, by different routes; weapon
        // 0 still in hand shows that neither got through.
        Click(t, slot3);
        Tap(t, Key.Digit2);
        Assert.False(PausePanel().ActiveSelf);
        Assert.Equal(0, weapons.currentWeaponId);

        Click(t, Button("GAME", "shop"));
        // Esc backs out of the shop rather than pausing over it.
        Tap(t, Key.Escape);
        Assert.False(gc.SHOP!.ActiveSelf);
        Assert.False(PausePanel().ActiveSelf);
        Assert.True(gc.GAME!.ActiveSelf);

        // With the card closed the same key now changes the weapon, so the earlier silence was the
        // card's doing.
        Click(t, Button("GAME", "button"));
        Tap(t, Key.Digit2);
        Assert.Equal(1, weapons.currentWeaponId);
    }
}
