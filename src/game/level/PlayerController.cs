using System.Collections;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The player's state in a level: money, the mission goals and counters, the heads-up display, and the
/// three endings (win, loss, death). Goals are tested every 5th frame, the display refreshed every 20th.
/// Add it after the <see cref="WeaponController"/> on "FPSController": the set loads the stored magazines
/// when created, and the spare magazine given here to an empty first weapon must come after that load.
/// </summary>
public class PlayerController : Behaviour
{
    public bool isActive;
    public int money;
    public bool missionFlag_Kills;
    public int missionFlag_KillsNeed;
    public bool missionFlag_ObjectDestruction;
    public int missionFlag_ObjectDestructionNeed;
    public bool survive;
    public bool missionFlag_Distance;
    public bool missionFlag_Timer;
    public int mission_Kills;
    public int ObjectDestruction;
    public float mission_Distance;
    public float mission_Timer;
    public float boss_kill;
    public Vector3 mission_Target;
    public UiText?[] wtxt = new UiText?[7];
    public UiText? weapontxt;
    public UiImage? weaponimage;
    public Texture?[] weaponImass = Array.Empty<Texture?>();
    public UiText? score1;
    public UiText? Time2;
    public UiText? Kills1;
    public UiText? Destroy1;
    public UiText? Destroy2;
    public Player? player;
    public SceneObject? hpbar;
    public float starthp;
    public WeaponController? wc;
    public GameController? cc;

    // Held for the scene's content; no behaviour reads them.
    public UiText? score2;
    public UiText? health1;
    public UiText? health2;
    public UiText? Time1;
    public UiText? Kills2;
    public UiText? targetText;

    static PlayerController? _instance;

    /// <summary>Full-health value of the bar, set at the first frame.</summary>
    public const float FullHealth = 2000f;
    /// <summary>Paid for a completed kill or countdown goal.</summary>
    public const int GoalReward = 1000;
    /// <summary>Taken at death (money never goes below zero).</summary>
    public const int DeathPenalty = 300;
    /// <summary>Starting money while the menu has never saved its data.</summary>
    public const int FirstRunMoney = 500;
    /// <summary>How long the lose screen shows before the level starts again, real seconds.</summary>
    public const float LoseScreenSeconds = 4f;

    /// <summary>What the lose screen says happened.</summary>
    public string loseReason = "The level starts again.";

    Routine? wguiAllRoutine;

    // PERF: the display is refreshed every 20th frame; each text is rebuilt only when its numbers change,
    // so a steady display allocates nothing.
    readonly ShownText[] slotShown = { new(), new(), new(), new(), new(), new(), new() };
    readonly ShownText weaponShown = new(), scoreShown = new(), killsGoalShown = new(), killsSurviveShown = new(),
        bestShown = new(), timeShown = new(), destroy1Shown = new(), destroy2Shown = new();

    /// <summary>
    /// The cached instance while it exists, else the first in the scene, else a bare one on a new object
    /// named "GameController" (the player's own object is "FPSController"; the bare one is only a stand-in).
    /// </summary>
    public static PlayerController Instance
    {
        get
        {
            if (_instance) return _instance!;
            _instance = Objects.FindFirst<PlayerController>();
            if (_instance) return _instance!;
            _instance = new SceneObject("GameController").AddComponent<PlayerController>();
            return _instance;
        }
    }

    /// <summary>
    /// The money kept for the stored district. The menu's location fallback is 1 here, while the level itself
    /// starts from location 0. A district's first visit starts with the first-run money, whichever way the
    /// player came: through the menu (which writes "Score" before any district money exists) as well as
    /// straight in.
    /// </summary>
    public static int StoredMoney()
    {
        int loc = Store.GetInt(ProgressKeys.Location, 1);
        return Store.Has(ProgressKeys.ScoreOf(loc)) ? Store.GetInt(ProgressKeys.ScoreOf(loc), 0) : FirstRunMoney;
    }

    public override void OnCreate()
    {
        isActive = true;
        wc = GetComponent<WeaponController>();
        money = StoredMoney();
        UpdateWGUIALL();
        cc = Objects.FindFirst<GameController>();
        UpdateScore();
        if (wc != null && wc.weapons.Length > 0)
        {
            wc.ChangeWeaponTo(0);
            var first = wc.weapons[0];
            if (first != null && first.bulletsMag < 1) first.bulletsMag += 1;
        }
    }

    public override void OnStart()
    {
        starthp = FullHealth;
    }

    // PERF: every frame on the player; goal tests and display refreshes run on their frames only and
    // allocate only when a goal completes or a shown number changes.
    public override void OnFrame()
    {
        if (isActive)
        {
            mission_Timer -= Time.Delta;
            if (Time.FrameCount % 5 == 0) TestGoals();
        }
        if (Time.FrameCount % 20 == 0)
        {
            UpdateWGUI();
            UpdateHealth();
            UpdateMissionGUI();
            UpdateWeaponGUI();
        }
        HoldHeight();
    }

    void TestGoals()
    {
        if (missionFlag_Distance)
        {
            mission_Distance = Vector3.Distance(Transform.Position, mission_Target);
            if (mission_Distance <= 2.0f) Win();
        }
        if (missionFlag_Kills && mission_Kills >= missionFlag_KillsNeed)
        {
            money = MathX.SaturatingAdd(money, GoalReward);
            UpdateScore();
            missionFlag_Kills = false;
            Objects.FindFirst<missioncontroller>()?.ShowAll();
            CalmWantedLevel();
            HideKillsText();
            UpdateMissionGUI();
            RemoveBots();
            MissionBanner.Tell(MissionBanner.Done, "Cops cleared  " + MissionBanner.Paid(GoalReward));
        }
        if (missionFlag_Timer && mission_Timer <= 0f)
        {
            mission_Timer = 0f;
            // The same countdown times a delivery: running out while its arrow still guides is a failure.
            var delivery = Objects.FindFirst<arrow>();
            bool failed = delivery != null && delivery.Guiding;
            if (!failed)
            {
                money = MathX.SaturatingAdd(money, GoalReward);
                UpdateScore();
            }
            missionFlag_Timer = false;
            HideTimeText();
            UpdateMissionGUI();
            if (failed) delivery!.Fail();
            Objects.FindFirst<missioncontroller>()?.ShowAll();
            CalmWantedLevel();
            RemoveBots();
            if (!failed) MissionBanner.Tell(MissionBanner.Done, "Survived  " + MissionBanner.Paid(GoalReward));
        }
        if (missionFlag_ObjectDestruction && ObjectDestruction >= missionFlag_ObjectDestructionNeed) Win();
    }

    static void CalmWantedLevel()
    {
        var control = Objects.FindFirst<Control>();
        if (control == null) return;
        control.mission = false;
        control.status = 0;
        control.aggression = 0;
    }

    static void RemoveBots()
    {
        foreach (var b in Objects.FindAll<BotController>()) Objects.Destroy(b.Owner);
    }

    // Standing on something tall (a car roof, a kerb the mover climbed) eases the player back down to
    // street height, except beside a car, where the character may stand at the car's door.
    void HoldHeight()
    {
        var t = Transform;
        if (t.LocalPosition.Y >= 1.8f && !Car_detected.nearCar)
        {
            var p = t.Position;
            t.Position = Vector3.Lerp(p, new Vector3(p.X, 2.265f, p.Z), MathX.Clamp01(Time.Delta * 1.2f));
        }
    }

    public void UpdateScore()
    {
        // PERF: the money is written into the text as digits; a kill builds no string.
        if (score1 != null && scoreShown.Needs(score1, money)) scoreShown.Number(score1, money, "$ ", money);
    }

    public void UpdateHealth()
    {
        // Before the first frame the full-health value is not set yet; a bar scaled by it would be infinite.
        if (hpbar == null || player == null || starthp <= 0f) return;
        var s = hpbar.Transform.LocalScale;
        hpbar.Transform.LocalScale = new Vector3(player.health / starthp, s.Y, s.Z);
    }

    public void UpdateWGUI()
    {
        WriteSlotTexts();
        if (wc != null) WriteSlot(wc.currentWeaponId);
    }

    public void UpdateWeaponGUI()
    {
        if (wc == null) return;
        int id = wc.currentWeaponId;
        var w = WeaponAt(id);
        if (weapontxt != null && w != null) WriteAmmo(weapontxt, w, weaponShown);
        if (weaponimage != null && id >= 0 && id < weaponImass.Length && !ReferenceEquals(weaponimage.Texture, weaponImass[id]))
            weaponimage.Texture = weaponImass[id];
    }

    /// <summary>Writes the seven ammunition texts after a quarter second of game time.</summary>
    public void UpdateWGUIALL()
    {
        if (wguiAllRoutine != null) return;
        wguiAllRoutine = StartRoutine(UpdateWGUIALLRoutine());
    }

    IEnumerator UpdateWGUIALLRoutine()
    {
        yield return Wait.Seconds(0.25f);
        WriteSlotTexts();
        wguiAllRoutine = null;
    }

    void WriteSlotTexts()
    {
        for (int i = 0; i < 7; i++) WriteSlot(i);
    }

    void WriteSlot(int i)
    {
        if (i < 0 || i >= 7 || i >= wtxt.Length) return;
        var t = wtxt[i];
        var w = WeaponAt(i);
        if (t != null && w != null) WriteAmmo(t, w, slotShown[i]);
    }

    Weapon? WeaponAt(int i) => wc != null && i >= 0 && i < wc.weapons.Length ? wc.weapons[i] : null;

    static void WriteAmmo(UiText t, Weapon w, ShownText shown)
    {
        // As AmmoText, written as digits.
        int spare = MathX.SaturatingMultiply(w.bulletsMag, w.bulletsMagSize);
        long key = Pack(w.bulletsInMag, spare);
        if (shown.Needs(t, key)) shown.Numbers(t, key, "", w.bulletsInMag, "/", spare);
    }

    static long Pack(int a, int b) => ((long)a << 32) | (uint)b;

    void HideKillsText()
    {
        if (Kills1 != null) Kills1.Enabled = false;
    }

    void HideTimeText()
    {
        if (Time2 != null) Time2.Enabled = false;
    }

    /// <summary>Shows the mission texts of the active goals and hides the others.</summary>
    public void UpdMissionGUI()
    {
        if (Time2 != null) Time2.Enabled = missionFlag_Timer;
        if (Kills1 != null) Kills1.Enabled = missionFlag_Kills;
        if (Destroy1 != null) Destroy1.Enabled = missionFlag_ObjectDestruction;
        if (Destroy2 != null) Destroy2.Enabled = missionFlag_ObjectDestruction;
        if (survive)
        {
            if (Kills1 != null) Kills1.Enabled = true;
            if (Time2 != null)
            {
                Time2.Enabled = true;
                Time2.BestFit = true;
            }
        }
    }

    /// <summary>Writes the texts of the active goals: kills, the survival best, the countdown, destruction.</summary>
    public void UpdateMissionGUI()
    {
        if (missionFlag_Kills && Kills1 != null)
        {
            long key = Pack(mission_Kills, missionFlag_KillsNeed);
            if (killsGoalShown.Needs(Kills1, key)) killsGoalShown.Numbers(Kills1, key, "Kills: ", mission_Kills, "/", missionFlag_KillsNeed);
        }
        if (survive)
        {
            if (Kills1 != null && killsSurviveShown.Needs(Kills1, mission_Kills))
                killsSurviveShown.Number(Kills1, mission_Kills, "Kills: ", mission_Kills);
            int best = Store.GetInt(ProgressKeys.MaxKill, 0);
            if (Time2 != null && bestShown.Needs(Time2, best)) bestShown.Number(Time2, best, "Best Score: ", best);
            if (best < mission_Kills)
            {
                Store.SetInt(ProgressKeys.MaxKill, mission_Kills);
                Log.Info(Store.GetInt(ProgressKeys.MaxKill, 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        if (missionFlag_Timer && Time2 != null)
        {
            int t = (int)mission_Timer;
            // As TimeText, written as digits.
            if (timeShown.Needs(Time2, t)) timeShown.Numbers(Time2, t, "Time: ", t / 60, ":", t % 60, secondDigits: 2);
        }
        if (missionFlag_ObjectDestruction)
        {
            long key = Pack(ObjectDestruction, missionFlag_ObjectDestructionNeed);
            if (Destroy1 != null && destroy1Shown.Needs(Destroy1, key))
                destroy1Shown.Numbers(Destroy1, key, "Destroyed: ", ObjectDestruction, "/", missionFlag_ObjectDestructionNeed);
            if (Destroy2 != null && destroy2Shown.Needs(Destroy2, key))
                destroy2Shown.Numbers(Destroy2, key, "Destroyed: ", ObjectDestruction, "/", missionFlag_ObjectDestructionNeed);
        }
    }

    public void Win()
    {
        isActive = false;
        Log.Warning("YOU WIN!");
        // The level's reward is money the win stores below.
        Objects.FindFirst<LevelGoal>()?.Won();
        LevelController()?.ScreenWin?.SetActive(true);
        Time.Scale = 0f;
        int loc = Store.GetInt(ProgressKeys.Location, 0);
        int current = Store.GetInt(ProgressKeys.LevelCurrent(loc), 0);
        int ended = Store.GetInt(ProgressKeys.LevelEnded(loc), 0);
        if (current > ended) Store.SetInt(ProgressKeys.LevelEnded(loc), MathX.SaturatingAdd(ended, 1));
        Store.SetInt(ProgressKeys.ScoreOf(loc), money);
        SendMessage("StopController");
    }

    public void Lose()
    {
        if (survive && Store.GetInt(ProgressKeys.MaxKill, 0) < mission_Kills) Store.SetInt(ProgressKeys.MaxKill, mission_Kills);
        isActive = false;
        Log.Warning("YOU LOSE!");
        var screen = LevelController()?.ScreenLose;
        screen?.SetActive(true);
        var what = screen?.Transform.Find("text")?.Owner.GetComponent<UiText>();
        if (what != null) what.Text = loseReason;
        Time.Scale = 0f;
        Store.SetInt(ProgressKeys.ScoreOf(Store.GetInt(ProgressKeys.Location, 0)), money);
        SendMessage("StopController");
        // The lose screen stays up a moment so the player sees what happened; then the level starts again.
        // A level without its controller would otherwise stay stopped on the lose screen for good.
        (cc ? cc! : GameController.Instance).ReplayAfter(LoseScreenSeconds);
    }

    public void Death()
    {
        isActive = false;
        Log.Warning("YOU DIE!");
        SceneObject.Find("sndDie")?.GetComponent<AudioSource>()?.Play();
        int lost = Math.Min(money, DeathPenalty);
        money = Math.Max(0, MathX.SaturatingAdd(money, -DeathPenalty));
        UpdateScore();
        loseReason = "You were killed. It cost you $ " + lost.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".\nThe level starts again.";
        SendMessage("StopController");
        Lose();
    }

    /// <summary>Hides the scene object named "Game"; for the scene's own interface controls.</summary>
    public void HideGameGUI()
    {
        SceneObject.Find("Game")?.SetActive(false);
    }

    static GameController? LevelController() => SceneObject.Find("GameController")?.GetComponent<GameController>();

    /// <summary>A weapon's ammunition as shown: loaded cartridges "/" spare cartridges (12/90).</summary>
    public static string AmmoText(Weapon w) =>
        w.bulletsInMag.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
        MathX.SaturatingMultiply(w.bulletsMag, w.bulletsMagSize).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The countdown as minutes and two-digit seconds ("Time: 1:05").</summary>
    public static string TimeText(float seconds)
    {
        int t = (int)seconds;
        int minutes = t / 60;
        int secs = t % 60;
        return secs <= 9 ? "Time: " + minutes + ":0" + secs : "Time: " + minutes + ":" + secs;
    }

    /// <summary>The numbers a text was last written from, and its version then (anything else written to it since counts).</summary>
    sealed class ShownText
    {
        long key = long.MinValue;
        int version = -1;

        public bool Needs(UiText t, long key) => key != this.key || t.Version != version;

        public void Number(UiText t, long key, string label, long n)
        {
            t.SetNumber(label, n);
            Done(t, key);
        }

        public void Numbers(UiText t, long key, string label, long a, string between, long b, int secondDigits = 1)
        {
            t.SetNumbers(label, a, between, b, secondDigits);
            Done(t, key);
        }

        void Done(UiText t, long key)
        {
            this.key = key;
            version = t.Version;
        }
    }
}
