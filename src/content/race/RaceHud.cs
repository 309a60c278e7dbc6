using System.Numerics;
using Blocktown.Platform;
using static Blocktown.Content.HudUi;

namespace Blocktown.Content.Race;

/// <summary>The interface objects of a street race.</summary>
public sealed class RaceHudParts
{
    public required Canvas Canvas { get; init; }
    /// <summary>Shown while the player drives (the car screen's driving group).</summary>
    public required SceneObject Driving { get; init; }
    public required UiText Position { get; init; }
    public required UiText Lap { get; init; }
    public required UiText Time { get; init; }
    public required UiText Countdown { get; init; }
    public required UiImage NitroBar { get; init; }
    /// <summary>The card on the grid before the countdown: what the race is and how to start it.</summary>
    public required SceneObject StartCard { get; init; }
    public required UiButton Start { get; init; }
    public required SceneObject Result { get; init; }
    public required UiText ResultTitle { get; init; }
    public required UiText ResultText { get; init; }
    public required UiButton BackToCity { get; init; }
    public required UiButton RaceAgain { get; init; }
    public required SceneObject Pause { get; init; }
    public required UiButton Resume { get; init; }
    public required UiButton PauseBack { get; init; }
}

/// <summary>
/// The race's display on a 1280 × 720 reference canvas: place and lap at the top right, the race time at
/// the top centre, the countdown in the middle, the nitro bar at the bottom right beside the rev
/// counter's corner, a key line at the bottom; the start card, the result and pause panels.
/// </summary>
public static class RaceHud
{
    static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.72f);
    static readonly Color Blue = new(0.16f, 0.42f, 0.78f, 0.9f);
    static readonly Color Nitro = new(0.35f, 0.7f, 1f, 0.95f);
    public static readonly Vector2 NitroBarSize = new(294f, 16f);
    /// <summary>The key line's span on the reference canvas: right of the rev counter, left of the controls hint.</summary>
    const float KeysLeft = 280f, KeysWidth = 760f;

    public static RaceHudParts Build()
    {
        var canvas = Canvas.Create("Race HUD", 10);
        var root = canvas.Owner;
        var driving = Group(root, "driving");

        var standBack = Image(driving, "standing back", Panel);
        Place(standBack, 1, 1, -24, -20, 240, 104, 1, 1);
        var pos = Text(driving, "position", "POS 1/4", 36, TextAnchor.MiddleRight);
        Place(pos, 1, 1, -40, -24, 220, 48, 1, 1);
        var lap = Text(driving, "lap", "LAP 1/2", 26, TextAnchor.MiddleRight);
        Place(lap, 1, 1, -40, -72, 220, 34, 1, 1);

        var timeBack = Image(driving, "time back", Panel);
        Place(timeBack, 0.5f, 1, 0, -20, 200, 48, 0.5f, 1);
        var time = Text(driving, "time", "0:00.0", 30, TextAnchor.MiddleCenter);
        Place(time, 0.5f, 1, 0, -20, 200, 48, 0.5f, 1);

        var count = Text(driving, "countdown", "3", 120, TextAnchor.MiddleCenter);
        count.Color = new Color(1f, 0.85f, 0.2f, 1f);
        Place(count, 0.5f, 0.5f, 0, 80, 400, 160, 0.5f, 0.5f);

        var nitroBack = Image(driving, "nitro back", new Color(0.1f, 0.1f, 0.1f, 0.7f));
        Place(nitroBack, 1, 0, -24, 60, 300, 22, 1, 0);
        var nitroBar = Image(driving, "nitro bar", Nitro);
        Place(nitroBar, 1, 0, -321, 63, NitroBarSize.X, NitroBarSize.Y, 0, 0);
        Menus.GameOptions.EnsureActions();
        static string K(string action) => ControlsHelp.FirstKey(action);
        var nitroLabel = Text(driving, "nitro label", "NITRO  [" + K(Menus.GameOptions.Nitro).ToUpperInvariant() + "]", 14, TextAnchor.MiddleLeft);
        Place(nitroLabel, 1, 0, -318, 60, 290, 22, 0, 0);

        // The keys in force: the race's pause has no settings, so they cannot change during the race. Between
        // the rev counter on the left and the controls hint on the right.
        var keysBack = Image(driving, "keys back", Panel);
        Place(keysBack, 0.5f, 0, KeysLeft + KeysWidth / 2f - 640f, 14, KeysWidth, 28, 0.5f, 0);
        var keys = Text(driving, "keys",
            K(Menus.GameOptions.Forward) + " / " + K(Menus.GameOptions.Back) + "  gas, brake   " + K(Menus.GameOptions.Left) + " / " + K(Menus.GameOptions.Right)
            + "  steer   " + K(Menus.GameOptions.Fire) + "  handbrake   " + K(Menus.GameOptions.Recover) + "  back on the route   "
            + K(Menus.GameOptions.CameraView) + "  view   F4  route", 15, TextAnchor.MiddleCenter);
        keys.Color = new Color(1f, 1f, 1f, 0.85f);
        Place(keys, 0.5f, 0, KeysLeft + KeysWidth / 2f - 640f, 16, KeysWidth, 24, 0.5f, 0);

        // On the grid the race waits for the player: the countdown starts from this card, never by itself.
        var card = Group(root, "race start");
        var cardBack = Image(card, "back", Panel);
        Place(cardBack, 0.5f, 0.5f, 0, 40, 620, 250, 0.5f, 0.5f);
        var cardTitle = Text(card, "title", "STREET RACE", 48, TextAnchor.MiddleCenter);
        cardTitle.Color = new Color(1f, 0.85f, 0.2f, 1f);
        Place(cardTitle, 0.5f, 0.5f, 0, 122, 600, 60, 0.5f, 0.5f);
        static string Money(int n) => "$" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var cardText = Text(card, "text",
            RaceScene.Laps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " laps of the ring road, the clock runs from GO\n1st " + Money(RaceScene.Rewards[0])
            + "   2nd " + Money(RaceScene.Rewards[1]) + "   3rd " + Money(RaceScene.Rewards[2]), 20, TextAnchor.MiddleCenter);
        Place(cardText, 0.5f, 0.5f, 0, 60, 600, 56, 0.5f, 0.5f);
        var start = Button(card, "start", "START  [ENTER]", 22, Blue);
        Place(start, 0.5f, 0.5f, 0, -4, 240, 54, 0.5f, 0.5f);
        var cardKeys = Text(card, "keys", "or press " + K(Menus.GameOptions.Forward) + " (gas)", 16, TextAnchor.MiddleCenter);
        cardKeys.Color = new Color(1f, 1f, 1f, 0.8f);
        Place(cardKeys, 0.5f, 0.5f, 0, -50, 600, 24, 0.5f, 0.5f);
        card.SetActive(false);

        var result = Group(root, "race result");
        var back = Image(result, "back", Panel);
        Place(back, 0.5f, 0.5f, 0, 0, 620, 320, 0.5f, 0.5f);
        var title = Text(result, "title", "1ST PLACE", 52, TextAnchor.MiddleCenter);
        title.Color = new Color(1f, 0.85f, 0.2f, 1f);
        Place(title, 0.5f, 0.5f, 0, 92, 600, 70, 0.5f, 0.5f);
        var text = Text(result, "text", "", 24, TextAnchor.MiddleCenter);
        Place(text, 0.5f, 0.5f, 0, 10, 600, 80, 0.5f, 0.5f);
        var city = Button(result, "back to the city", "BACK TO THE CITY  [ENTER]", 20, Blue);
        Place(city, 0.5f, 0.5f, -140, -100, 260, 54, 0.5f, 0.5f);
        var again = Button(result, "race again", "RACE AGAIN  [R]", 20, Blue);
        Place(again, 0.5f, 0.5f, 140, -100, 240, 54, 0.5f, 0.5f);
        result.SetActive(false);

        var pause = Group(root, "pause");
        var pauseBack = Image(pause, "back", Panel);
        Place(pauseBack, 0.5f, 0.5f, 0, 0, 520, 240, 0.5f, 0.5f);
        var pauseTitle = Text(pause, "title", "PAUSED", 44, TextAnchor.MiddleCenter);
        Place(pauseTitle, 0.5f, 0.5f, 0, 60, 500, 60, 0.5f, 0.5f);
        var resume = Button(pause, "resume", "RESUME  [ESC]", 20, Blue);
        Place(resume, 0.5f, 0.5f, -120, -50, 210, 54, 0.5f, 0.5f);
        var leave = Button(pause, "back to the city", "BACK TO THE CITY", 20, Blue);
        Place(leave, 0.5f, 0.5f, 120, -50, 230, 54, 0.5f, 0.5f);
        pause.SetActive(false);

        return new RaceHudParts
        {
            Canvas = canvas, Driving = driving, Position = pos, Lap = lap, Time = time, Countdown = count,
            NitroBar = nitroBar, StartCard = card, Start = start, Result = result, ResultTitle = title, ResultText = text, BackToCity = city,
            RaceAgain = again, Pause = pause, Resume = resume, PauseBack = leave,
        };
    }
}
