using System.Globalization;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>What wins a level.</summary>
public enum LevelGoalKind
{
    /// <summary>No goal: survival mode, or a level played only for its missions.</summary>
    None,
    /// <summary>Walk (or drive) to the beacon: the player state's reach-a-point goal.</summary>
    Reach,
    /// <summary>Bring down the marked targets: the player state's destruction goal.</summary>
    Destroy,
    /// <summary>Kill a number of enemies.</summary>
    Kills,
    /// <summary>Stay alive until a countdown runs out.</summary>
    Survive,
}

/// <summary>
/// The level's own goal beside the player's state: tests the kill and countdown goals that win the level
/// (the mission goals of the same kinds only pay), keeps the goal line on the display up to date, and at a
/// win pays the level's reward, works out and stores the stars and fills the win screen.
/// </summary>
public class LevelGoal : Behaviour
{
    public LevelGoalKind kind;
    /// <summary>The 1-based level this goal belongs to, and how many levels its location has.</summary>
    public int level = 1;
    public int levels = 1;
    /// <summary>Kills needed, or destruction targets.</summary>
    public int need;
    /// <summary>Length of the countdown goal, seconds.</summary>
    public float seconds;
    /// <summary>The reach goal's place as the goal line names it ("the beacon").</summary>
    public string place = "the beacon";
    /// <summary>A win within this many seconds earns a star.</summary>
    public float par;
    /// <summary>Money paid at a win.</summary>
    public int reward;

    public PlayerController? pc;
    public UiText? line;

    // The win screen.
    public UiText? winTitle;
    public UiText? winText;
    public UiImage? winStars;
    /// <summary>Pictures of 0 … 3 stars.</summary>
    public Texture?[] starPictures = Array.Empty<Texture?>();
    public SceneObject? nextButton;

    /// <summary>Countdown left, seconds.</summary>
    public float timeLeft;
    /// <summary>Seconds of play since the level began.</summary>
    public float elapsed;
    /// <summary>Stars earned at the win; 0 before.</summary>
    public int stars;
    public bool won;

    /// <summary>More than this share of full health left at the win earns a star.</summary>
    public const float HealthForStar = 0.5f;

    // PERF: the goal line is rebuilt only when its number changes.
    int shownNumber = int.MinValue, shownVersion = -1;
    // The reach line's words before the number, made once for the place they name.
    string? reachLabel, reachLabelPlace;

    public override void OnCreate()
    {
        timeLeft = seconds;
    }

    public override void OnStart()
    {
        timeLeft = seconds;
        pc ??= Objects.FindFirst<PlayerController>();
        if (pc != null && kind == LevelGoalKind.Destroy)
        {
            pc.missionFlag_ObjectDestruction = true;
            pc.missionFlag_ObjectDestructionNeed = need;
        }
        if (pc != null && kind == LevelGoalKind.Reach) pc.missionFlag_Distance = true;
        UpdateLine();
    }

    // PERF: every frame on the player; two float steps, goal tests on every 5th frame, the line on every 10th.
    public override void OnFrame()
    {
        if (pc == null || won) return;
        if (pc.isActive)
        {
            elapsed += Time.Delta;
            if (kind == LevelGoalKind.Survive) timeLeft = MathF.Max(0f, timeLeft - Time.Delta);
            if (Time.FrameCount % 5 == 0) TestGoal();
        }
        if (Time.FrameCount % 10 == 0) UpdateLine();
    }

    void TestGoal()
    {
        if (kind == LevelGoalKind.Kills && pc!.mission_Kills >= need) pc.Win();
        else if (kind == LevelGoalKind.Survive && timeLeft <= 0f) pc!.Win();
        // The player's state tests the beacon only while the player walks; a car driven up to it counts too.
        else if (kind == LevelGoalKind.Reach && !pc!.Owner.ActiveInHierarchy && FlatDistance(pc.Transform.Position, pc.mission_Target) <= ReachByCar) pc.Win();
    }

    /// <summary>A car whose driver sits this close to the beacon, flat, has reached it (metres).</summary>
    public const float ReachByCar = 3f;

    /// <summary>The number the goal line shows: metres, objects, kills or whole seconds.</summary>
    public int LineNumber() => kind switch
    {
        // Rounded up, so the line reads 2 m only once the player stands inside the 2 m that wins.
        LevelGoalKind.Reach => pc != null ? (int)MathF.Ceiling(FlatDistance(pc.Transform.Position, pc.mission_Target)) : 0,
        LevelGoalKind.Destroy => pc != null ? pc.ObjectDestruction : 0,
        LevelGoalKind.Kills => pc != null ? pc.mission_Kills : 0,
        LevelGoalKind.Survive => (int)MathF.Ceiling(timeLeft),
        _ => 0,
    };

    public void UpdateLine()
    {
        if (line == null) return;
        int n = LineNumber();
        if (n == shownNumber && line.Version == shownVersion) return;
        shownNumber = n;
        // PERF: as LineText, but the number is written into the line as digits (the metres change as the
        // player goes): no string per change.
        switch (kind)
        {
            case LevelGoalKind.Reach:
                if (!ReferenceEquals(reachLabelPlace, place)) (reachLabel, reachLabelPlace) = ("Reach " + place + " ", place);
                line.SetNumber(reachLabel!, n, " m");
                break;
            case LevelGoalKind.Destroy: line.SetNumbers("Destroyed ", Math.Min(n, need), "/", need); break;
            case LevelGoalKind.Kills: line.SetNumbers("Kills ", Math.Min(n, need), "/", need); break;
            case LevelGoalKind.Survive: { int t = Math.Max(0, n); line.SetNumbers("Survive ", t / 60, ":", t % 60, secondDigits: 2); break; }
            default: line.Text = ""; break;
        }
        shownVersion = line.Version;
        line.Enabled = kind != LevelGoalKind.None;
    }

    /// <summary>The goal in a short line: "Reach the beacon 240 m", "Destroyed 2/5", "Kills 3/15", "Survive 1:45".</summary>
    public static string LineText(LevelGoalKind kind, int number, int need, string place) => kind switch
    {
        LevelGoalKind.Reach => "Reach " + place + " " + Num(number) + " m",
        LevelGoalKind.Destroy => "Destroyed " + Num(Math.Min(number, need)) + "/" + Num(need),
        LevelGoalKind.Kills => "Kills " + Num(Math.Min(number, need)) + "/" + Num(need),
        LevelGoalKind.Survive => "Survive " + Clock(number),
        _ => "",
    };

    /// <summary>Whole seconds as minutes and two-digit seconds (1:45).</summary>
    public static string Clock(int seconds)
    {
        if (seconds < 0) seconds = 0;
        int s = seconds % 60;
        return Num(seconds / 60) + ":" + (s <= 9 ? "0" : "") + Num(s);
    }

    /// <summary>One star for the win, one for more than half the health left, one for a win within par.</summary>
    public static int StarsFor(float healthShare, float seconds, float par)
    {
        int s = 1;
        if (healthShare > HealthForStar) s++;
        if (par > 0f && seconds <= par) s++;
        return s;
    }

    /// <summary>
    /// Called by the player's state as the level is won, before it stores the money: pays the reward,
    /// stores the stars (a replay never lowers them) and fills the win screen.
    /// </summary>
    public void Won()
    {
        if (won || pc == null) return;
        won = true;
        float share = pc.player != null ? pc.player.health / PlayerController.FullHealth : 1f;
        stars = StarsFor(share, elapsed, par);
        pc.money = MathX.SaturatingAdd(pc.money, reward);
        pc.UpdateScore();
        int loc = Store.GetInt(ProgressKeys.Location, 0);
        string key = ProgressKeys.Stars(loc, level);
        if (Store.GetInt(key, 0) < stars) Store.SetInt(key, stars);

        if (winTitle != null) winTitle.Text = "LEVEL " + Num(level) + " COMPLETE";
        if (winText != null)
            winText.Text = "Reward $ " + Num(reward) + "\nTime " + Clock((int)elapsed) + (par > 0f ? "   par " + Clock((int)par) : "");
        if (winStars != null && stars < starPictures.Length) winStars.Texture = starPictures[stars];
        nextButton?.SetActive(level < levels);
        UpdateLine();
    }

    /// <summary>Stores the next level as the location's current one; the caller then starts the scene again.</summary>
    public void ChooseNext()
    {
        int loc = Store.GetInt(ProgressKeys.Location, 0);
        if (level < levels) Store.SetInt(ProgressKeys.LevelCurrent(loc), level + 1);
    }

    static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
