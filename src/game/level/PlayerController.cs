using System.Collections;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The player's state in a level: money, the mission goals and counters, the heads-up display, and the
/// three endings (win, loss, death). Goals are tested every 5th frame, the display refreshed every 20th.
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
    public Player? player;
    public SceneObject? hpbar;
    public float starthp;
    public WeaponController? wc;
    public GameController? cc;

    static PlayerController? _instance;

    /// <summary>Full-health value of the bar, set at the first frame.</summary>
    public const float FullHealth = 2000f;
    /// <summary>Paid for a completed kill or countdown goal.</summary>
    public const int GoalReward = 1000;
    /// <summary>Taken at death (money never goes below zero).</summary>
    public const int DeathPenalty = 300;
    /// <summary>Starting money while the menu has never saved its data.</summary>
    public const int FirstRunMoney = 500;

    Routine? wguiAllRoutine;

    /// <summary>
    /// The cached instance while it exists, else the first in the scene, else a bare one on a new object
    /// named "GameController", which is the name the level's content expects to find it under.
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

    public override void OnCreate()
    {
        isActive = true;
        wc = GetComponent<WeaponController>();
        // The menu's location fallback is 1 here, while the level itself starts from location 0.
        int loc = Store.GetInt(ProgressKeys.Location, 1);
        money = Store.Has(ProgressKeys.Score) ? Store.GetInt(ProgressKeys.ScoreOf(loc), 0) : FirstRunMoney;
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
            money += GoalReward;
            UpdateScore();
            missionFlag_Kills = false;
            Objects.FindFirst<missioncontroller>()?.ShowAll();
            CalmWantedLevel();
            HideKillsText();
            UpdateMissionGUI();
            RemoveBots();
        }
        if (missionFlag_Timer && mission_Timer <= 0f)
        {
            mission_Timer = 0f;
            money += GoalReward;
            UpdateScore();
            missionFlag_Timer = false;
            HideTimeText();
            UpdateMissionGUI();
            Objects.FindFirst<missioncontroller>()?.ShowAll();
            CalmWantedLevel();
            RemoveBots();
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
    }

    public void UpdateHealth()
    {
        if (hpbar == null || player == null) return;
        var s = hpbar.Transform.LocalScale;
        hpbar.Transform.LocalScale = new Vector3(player.health / starthp, s.Y, s.Z);
    }

    public void UpdateWGUI()
    {
    }

    public void UpdateWeaponGUI()
    {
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
    }

    void HideKillsText()
    {
    }

    void HideTimeText()
    {
    }

    public void UpdMissionGUI()
    {
    }

    public void UpdateMissionGUI()
    {
        if (survive)
        {
            int best = Store.GetInt(ProgressKeys.MaxKill, 0);
            if (best < mission_Kills)
            {
                Store.SetInt(ProgressKeys.MaxKill, mission_Kills);
                Log.Info(Store.GetInt(ProgressKeys.MaxKill, 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    public void Win()
    {
        isActive = false;
        Log.Warning("YOU WIN!");
        LevelController()?.ScreenWin?.SetActive(true);
        Time.Scale = 0f;
        int loc = Store.GetInt(ProgressKeys.Location, 0);
        int current = Store.GetInt(ProgressKeys.LevelCurrent(loc), 0);
        int ended = Store.GetInt(ProgressKeys.LevelEnded(loc), 0);
        if (current > ended) Store.SetInt(ProgressKeys.LevelEnded(loc), ended + 1);
        Store.SetInt(ProgressKeys.ScoreOf(loc), money);
        SendMessage("StopController");
    }

    public void Lose()
    {
        if (survive && Store.GetInt(ProgressKeys.MaxKill, 0) < mission_Kills) Store.SetInt(ProgressKeys.MaxKill, mission_Kills);
        isActive = false;
        Log.Warning("YOU LOSE!");
        LevelController()?.ScreenLose?.SetActive(true);
        Time.Scale = 0f;
        Store.SetInt(ProgressKeys.ScoreOf(Store.GetInt(ProgressKeys.Location, 0)), money);
        SendMessage("StopController");
        // A level without its controller would otherwise stay stopped on the lose screen for good.
        (cc ? cc! : GameController.Instance).Replay();
    }

    public void Death()
    {
        isActive = false;
        Log.Warning("YOU DIE!");
        money = Math.Max(0, money - DeathPenalty);
        UpdateScore();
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
        (w.bulletsMag * w.bulletsMagSize).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The countdown as minutes and two-digit seconds ("Time: 1:05").</summary>
    public static string TimeText(float seconds)
    {
        int t = (int)seconds;
        int minutes = t / 60;
        int secs = t % 60;
        return secs <= 9 ? "Time: " + minutes + ":0" + secs : "Time: " + minutes + ":" + secs;
    }
}
