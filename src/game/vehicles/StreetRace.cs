using System.Globalization;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

public enum RaceState { Ready, Countdown, Racing, Finished }

/// <summary>
/// Runs a street race: holds every car on the grid while the start card waits for the player and through
/// the countdown that follows it, lets them go (the race's clock runs from GO), counts the
/// laps, puts a car that leaves the course back on the route, and when the player crosses the line
/// for the last time gives the placing and pays its reward into the player's money.
/// </summary>
public class StreetRace : Behaviour
{
    public AIPath? path;
    public int laps = 2;
    /// <summary>Every car of the race, the player's among them.</summary>
    public RaceProgress[] racers = Array.Empty<RaceProgress>();
    public RaceProgress? player;
    public CarControleScript? playerCar;
    public AICarScript[] rivals = Array.Empty<AICarScript>();
    /// <summary>Seconds of "3, 2, 1" before the start.</summary>
    public float countdown = 3f;
    /// <summary>Money for first, second, third … place; places past the end of the list earn nothing.</summary>
    public int[] rewards = { 1000, 500, 250 };
    /// <summary>The course: a car whose position leaves it goes back on the route.</summary>
    public Boundary boundary = new();
    /// <summary>Lower than this, metres, and a car has fallen off the world.</summary>
    public float floorHeight = -5f;
    /// <summary>The burst over the line when the player finishes.</summary>
    public Template? finishEffect;
    /// <summary>The car screen, whose driving state and car identity let the rev counter show.</summary>
    public Control? control;
    public Cameras? playerCameras;
    /// <summary>The level scene the race's way out goes back to when the race was not entered from a level.</summary>
    public string cityScene = "";
    /// <summary>A rival over the line drives on round at this speed, km/h, out of the way of those still racing.</summary>
    public float cruiseSpeed = 40f;

    public UiText? positionText, lapText, timeText, countdownText, nitroText;
    public UiImage? nitroBar;
    public CarControlNitro? nitro;
    public SceneObject? resultPanel;
    /// <summary>The card on the grid that waits for the player before the countdown; without one the countdown runs at once.</summary>
    public SceneObject? startCard;
    public UiText? resultTitle, resultText;

    public RaceState State { get; private set; } = RaceState.Countdown;
    public float RaceTime { get; private set; }
    /// <summary>The player's place once over the line, else 0.</summary>
    public int Placing { get; private set; }
    public int Reward { get; private set; }
    /// <summary>The player's money after the reward.</summary>
    public int MoneyAfter { get; private set; }
    public int Resets { get; private set; }

    float left;
    float goShown;
    int finishedCount;
    int shownPosition = -1, shownLap = -1, shownTenths = -1, shownCount = int.MinValue, shownNitro = -1;
    Vector2 nitroBarSize;

    public override void OnStart()
    {
        // The clock's texts are made once, before the race, so a race under way makes no new strings.
        if (TimeTexts[^1] == null) for (int i = 0; i < TimeTexts.Length; i++) TimeText(i / 10f + 0.01f);
        left = countdown;
        State = startCard != null ? RaceState.Ready : RaceState.Countdown;
        startCard?.SetActive(State == RaceState.Ready);
        Hold(true);
        if (control != null)
        {
            if (playerCameras != null) control.name_car = playerCameras.name_car;
            control.by_auto_btn?.SetActive(true);
        }
        resultPanel?.SetActive(false);
        if (nitroBar != null) nitroBarSize = nitroBar.Rect.Size;
        Log.Info("street race: " + racers.Length.ToString(CultureInfo.InvariantCulture) + " cars, "
            + laps.ToString(CultureInfo.InvariantCulture) + " laps");
    }

    /// <summary>The player is ready: the card goes and the countdown starts.</summary>
    public void Begin()
    {
        if (State != RaceState.Ready) return;
        State = RaceState.Countdown;
        left = countdown;
        startCard?.SetActive(false);
        Log.Info("street race: countdown");
    }

    void Hold(bool on)
    {
        if (playerCar != null) playerCar.held = on;
        foreach (var r in rivals) r.held = on;
    }

    /// <summary>Waypoints a car passes from the grid to the finish: the start line, then every waypoint once a lap.</summary>
    public int PassesToFinish => 1 + laps * (path != null ? path.WaypointCount : 0);

    // PERF: every frame; loops over the few cars, texts from caches.
    public override void OnFrame()
    {
        if (State == RaceState.Ready) { }
        else if (State == RaceState.Countdown)
        {
            left -= Time.Delta;
            if (left <= 0f)
            {
                State = RaceState.Racing;
                Hold(false);
                goShown = 1f;
                Log.Info("street race: go");
            }
        }
        else
        {
            // The clock counts from GO: the card and the countdown before it are not the race.
            if (State == RaceState.Racing) RaceTime += Time.Delta;
            goShown -= Time.Delta;
            Judge();
        }
        Show();
    }

    void Judge()
    {
        int finishAt = PassesToFinish;
        for (int i = 0; i < racers.Length; i++)
        {
            var r = racers[i];
            if (r == null) continue;
            if (!r.finished && r.passed >= finishAt)
            {
                r.finished = true;
                r.finishOrder = ++finishedCount;
                r.finishTime = RaceTime;
                var ai = r.GetComponent<AICarScript>();
                if (ai != null) ai.topSpeed = MathF.Min(ai.topSpeed, cruiseSpeed);
                if (r == player) PlayerFinished();
            }
            if (!r.finished && OffCourse(r.Transform.Position))
            {
                var ai = r.GetComponent<AICarScript>();
                if (ai != null) ai.PutBackOnRoute();
                else r.PutBack();
                Resets++;
            }
        }
    }

    bool OffCourse(Vector3 p) => p.Y < floorHeight || !boundary.Contains(p);

    /// <summary>The player's place now: finished cars by their order, the rest by how far round they are.</summary>
    public int PlayerPosition()
    {
        if (player == null) return 0;
        if (player.finished) return player.finishOrder;
        int ahead = 0;
        float mine = player.Progress;
        for (int i = 0; i < racers.Length; i++)
        {
            var r = racers[i];
            if (r == null || r == player) continue;
            if (r.finished || r.Progress > mine) ahead++;
        }
        return ahead + 1;
    }

    /// <summary>The lap the player is on, 1 … laps.</summary>
    public int PlayerLap()
    {
        if (player == null || path == null || path.WaypointCount == 0) return 1;
        return Math.Clamp((player.passed - 1) / path.WaypointCount + 1, 1, laps);
    }

    void PlayerFinished()
    {
        State = RaceState.Finished;
        Placing = player!.finishOrder;
        Reward = Placing - 1 < rewards.Length ? rewards[Placing - 1] : 0;
        MoneyAfter = Pay(Reward);
        if (playerCar != null) playerCar.held = true;
        if (finishEffect != null && player != null)
            Objects.Instantiate(finishEffect, player.Transform.TransformPoint(player.middleOffset) + new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        if (resultTitle != null) resultTitle.Text = PlaceText(Placing) + " PLACE";
        if (resultText != null)
            resultText.Text = "Time " + TimeText(RaceTime) + "\nReward $" + Reward.ToString(CultureInfo.InvariantCulture)
                + "    Money $" + MoneyAfter.ToString(CultureInfo.InvariantCulture);
        resultPanel?.SetActive(true);
        Log.Info("street race: finished " + PlaceText(Placing) + " in " + TimeText(RaceTime) + ", reward " + Reward.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Adds the reward to the money the level keeps for the stored location (read and written as the level
    /// itself reads and writes it) and gives the new sum.
    /// </summary>
    public static int Pay(int reward)
    {
        int loc = Store.GetInt(ProgressKeys.Location, 1);
        int money = MathX.SaturatingAdd(PlayerController.StoredMoney(), reward);
        Store.SetInt(ProgressKeys.ScoreOf(loc), money);
        return money;
    }

    /// <summary>The player's car, spun into a wall or on its roof, back on the route at its last waypoint.</summary>
    public void PutPlayerBack()
    {
        if (State != RaceState.Racing || player == null) return;
        player.PutBack();
        Resets++;
    }

    /// <summary>Back to the city this race was entered from (the district's level when it was opened directly).</summary>
    public void BackToCity()
    {
        Time.Scale = 1f;
        var back = RaceEntry.ReturnScene;
        if (back.Length == 0 || !Scenes.Exists(back)) back = cityScene;
        if (back.Length > 0 && Scenes.Exists(back)) Scenes.Load(back);
        else Scenes.Load("Menu");
    }

    public void RaceAgain()
    {
        Time.Scale = 1f;
        Scenes.Reload();
    }

    void Show()
    {
        if (countdownText != null)
        {
            int count = State == RaceState.Countdown ? (int)MathF.Ceiling(left) : goShown > 0f ? 0 : -1;
            if (count != shownCount)
            {
                shownCount = count;
                countdownText.Enabled = count >= 0;
                countdownText.Text = count > 0 ? Digits(count) : "GO!";
            }
        }
        if (positionText != null)
        {
            int pos = PlayerPosition();
            if (pos != shownPosition)
            {
                shownPosition = pos;
                positionText.Text = "POS " + Digits(pos) + "/" + Digits(racers.Length);
            }
        }
        if (lapText != null)
        {
            int lap = PlayerLap();
            if (lap != shownLap)
            {
                shownLap = lap;
                lapText.Text = "LAP " + Digits(lap) + "/" + Digits(laps);
            }
        }
        if (timeText != null)
        {
            int tenths = (int)(RaceTime * 10f);
            if (tenths != shownTenths)
            {
                shownTenths = tenths;
                timeText.Text = TimeText(RaceTime);
            }
        }
        if (nitro != null && nitroBar != null)
        {
            int v = (int)nitro.nitroVolume;
            if (v != shownNitro)
            {
                shownNitro = v;
                float full = MathF.Max(1f, nitro.maxNitrovolume);
                nitroBar.Rect.Size = new Vector2(nitroBarSize.X * Math.Clamp(v / full, 0f, 1f), nitroBarSize.Y);
            }
        }
    }

    static readonly string[] DigitTexts = new string[64];
    /// <summary>Every tenth of a second up to ten minutes.</summary>
    static readonly string[] TimeTexts = new string[6000];

    static string Digits(int n)
    {
        if ((uint)n >= DigitTexts.Length) return n.ToString(CultureInfo.InvariantCulture);
        return DigitTexts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"m:ss.t" to the tenth of a second.</summary>
    public static string TimeText(float seconds)
    {
        int tenths = Math.Max(0, (int)(seconds * 10f));
        if (tenths < TimeTexts.Length && TimeTexts[tenths] is { } cached) return cached;
        int m = tenths / 600, s = tenths / 10 % 60, t = tenths % 10;
        var text = m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture) + "." + t.ToString(CultureInfo.InvariantCulture);
        if (tenths < TimeTexts.Length) TimeTexts[tenths] = text;
        return text;
    }

    public static string PlaceText(int place) => place switch
    {
        1 => "1ST",
        2 => "2ND",
        3 => "3RD",
        _ => place.ToString(CultureInfo.InvariantCulture) + "TH",
    };
}
