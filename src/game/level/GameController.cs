using System.Collections;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The controller of one level scene: reads the stored location and level at the first frame, opens the
/// tutorial or the shop start, keeps the live-bot count and cap, spawns bots around the player, pauses,
/// leaves to the menu with progress saved and restarts the level. It also holds the shared templates and
/// screens other components fetch through <see cref="Instance"/>.
/// </summary>
public class GameController : Behaviour
{
    public Transform? player;
    public PlayerController? playerController;
    public WeaponController? playerWeapons;
    public int botMax;
    public int botNum;
    public float botAddDelay;
    public float radius;
    public Template[] bot = Array.Empty<Template>();
    public int currentLevel;
    public SceneObject? ScreenWin;
    public SceneObject? ScreenLose;
    public SceneObject? tutor;
    public bool tutorOpened;
    public SceneObject? GAME;
    public SceneObject? SHOP;
    public bool shopOpened;
    public SceneObject? miss;
    public SceneObject? Nextwave;
    public Control? cc;
    public int waveNumber;
    public int waveMAX;
    public int botInWave;
    public bool endwave;
    public Template? Blood_man;
    public Template? Blood_woman;
    public Template? Explosion;
    public Template? fx_fire;
    public Template? COIN;
    public Template? _medkit;
    public Shop? shop;

    // Held for the scene's content; no behaviour of the controller reads them.
    public SceneObject[] missions = Array.Empty<SceneObject>();
    public SceneObject? MissionInfo;
    public SceneObject? joy1;
    public SceneObject? joy2;
    public SceneObject? miss1;
    public SceneObject? miss2;
    public SceneObject? missdet;
    public Template? Boss;
    public SceneObject? nextwavetext;
    public int cupOfBot;
    public float time2newWave;
    public float cupoftime;
    public int botmulti;
    public SceneObject? tutorl;
    public float _t;
    public bool MakeBotArroundPlayer;

    static GameController? _instance;

    Routine? missionRoutine;
    Routine? replayRoutine;

    // The pause also holds bots that start while it lasts (a spawner's first bot behind the tutorial).
    bool paused, heldForStoppedTime;
    int pausedBotCount;
    static readonly List<SceneObject> tagged = new();

    /// <summary>True while <see cref="SetPause"/> holds the player and the bots.</summary>
    public bool IsPaused => paused;

    /// <summary>
    /// The level's controller: the cached one while it exists, else the first in the scene, else a bare
    /// one on a new object named "GameController" (no templates, screens or player).
    /// </summary>
    public static GameController Instance
    {
        get
        {
            if (_instance) return _instance!;
            _instance = Objects.FindFirst<GameController>();
            if (_instance) return _instance!;
            _instance = new SceneObject("GameController").AddComponent<GameController>();
            return _instance;
        }
    }

    public override void OnStart()
    {
        cc = Objects.FindFirst<Control>();
        int loc = Store.GetInt(ProgressKeys.Location, 0);
        currentLevel = Store.GetInt(ProgressKeys.LevelCurrent(loc), 0);
        Log.Warning("Loaded Level: " + currentLevel);
        LoadMission();
    }

    public void LoadMission()
    {
        OpenTutor();
        var pc = SceneObject.Find("FPSController")?.GetComponent<PlayerController>();
        pc?.UpdMissionGUI();
    }

    /// <summary>
    /// Shows the tutorial while the stored counter is 1 or more (or absent, taken as 2), otherwise resumes
    /// play and opens the shop start. The counter falls by one at every level start, below zero too.
    /// </summary>
    public void OpenTutor()
    {
        if (tutorOpened) return;
        int taken;
        if (!Store.Has(ProgressKeys.Tutor))
        {
            tutor?.SetActive(true);
            taken = 2;
        }
        else
        {
            taken = Store.GetInt(ProgressKeys.Tutor);
            if (taken >= 1)
            {
                tutor?.SetActive(true);
            }
            else
            {
                SetPause(true);
                StartShop();
            }
        }
        Store.SetInt(ProgressKeys.Tutor, MathX.SaturatingAdd(taken, -1));
        tutorOpened = true;
    }

    /// <summary>True resumes the player and the living bots and runs time; false pauses them and stops time.</summary>
    public void SetPause(bool on)
    {
        PauseTagged("Player", on);
        PauseTagged("bot", on);
        Time.Scale = on ? 1f : 0f;
        paused = !on;
        heldForStoppedTime = false;
        pausedBotCount = botNum;
    }

    // PERF: every frame; a few compares unless time stops or starts, or a bot starts during a pause.
    public override void OnFrame()
    {
        // Time stopped by something other than the pause (a full-screen ad) must not leave the bots
        // shooting a player who cannot move; they wait with it and go on when it runs again.
        bool stopped = !paused && Time.Scale == 0f;
        if (stopped != heldForStoppedTime)
        {
            heldForStoppedTime = stopped;
            pausedBotCount = botNum;
            PauseTagged("bot", !stopped);
            return;
        }
        // A bot raises the live count when it starts; one made during the pause must stand still too.
        if ((!paused && !heldForStoppedTime) || botNum == pausedBotCount) return;
        pausedBotCount = botNum;
        PauseTagged("bot", false);
    }

    // Dead bodies keep their state: a bot mid-death is not woken up again.
    static void PauseTagged(string tag, bool on)
    {
        tagged.Clear();
        SceneObject.FindAllWithTag(tag, tagged);
        foreach (var o in tagged)
        {
            var p = o.GetComponent<Player>();
            if (p != null && p.health > 0) p.SetActive(on);
        }
        tagged.Clear();
    }

    public void StartShop() => GAME?.SetActive(true);

    /// <summary>Hides the shop and saves its magazine counts; the first closing keeps the game panel shown, later ones hide it.</summary>
    public void CloseShop()
    {
        bool wasOpened = shopOpened;
        SHOP?.SetActive(false);
        SceneObject.Find("Shop")?.GetComponent<Shop>()?.SaveShopPrefs();
        if (wasOpened) GAME?.SetActive(false);
        else shopOpened = true;
    }

    /// <summary>Saves the spare magazines, the money and the "levels" marker, then loads the menu.</summary>
    public void LoadMenu()
    {
        // The menu's stored location is read with 1 as its fallback here, unlike the level start's 0.
        int loc = Store.GetInt(ProgressKeys.Location, 1);
        if (playerWeapons != null)
        {
            var weapons = playerWeapons.weapons;
            for (int k = 1; k <= 7; k++)
            {
                if (k - 1 < weapons.Length && weapons[k - 1] != null)
                    Store.SetInt(ProgressKeys.Mags(k, loc), weapons[k - 1].bulletsMag);
            }
        }
        if (playerController != null) Store.SetInt(ProgressKeys.ScoreOf(loc), playerController.money);
        Store.SetInt(ProgressKeys.Levels,
            currentLevel == ProgressKeys.SurvivalLevel ? ProgressKeys.LevelsFromSurvival : ProgressKeys.LevelsBackToList);
        Scenes.Load("Menu");
        Time.Scale = 1f;
    }

    /// <summary>Starts the loaded scene again from its first frame; nothing is stored here.</summary>
    public void Replay()
    {
        Scenes.Load(Scenes.Current.Name);
        Time.Scale = 1f;
    }

    /// <summary>
    /// Starts the level again after <paramref name="realSeconds"/> of real time, so an ending that stopped
    /// time stays on screen a moment first; a second call while one waits changes nothing.
    /// </summary>
    public void ReplayAfter(float realSeconds)
    {
        if (replayRoutine != null) return;
        replayRoutine = StartRoutine(ReplayLater(realSeconds));
    }

    IEnumerator ReplayLater(float realSeconds)
    {
        yield return Wait.RealSeconds(realSeconds);
        replayRoutine = null;
        Replay();
    }

    /// <summary>Opens a link of the level's screens in the system browser.</summary>
    public void OpenGameURL(string url) => Links.Open(url);

    /// <summary>True holds the interstitial count, false lets it run.</summary>
    public void OnIsCountTime(bool flag) => Packages.Advertisements.AdController.isAvalible = flag;

    /// <summary>Holds the interstitial count at 75 seconds at most.</summary>
    public void CheckTime()
    {
        var ads = Packages.Advertisements.AdController.Instance;
        if (ads.cooldown >= 75f) ads.cooldown = 75f;
    }

    /// <summary>The rewarded video's bonus: 200 to the player and to the shop, and the interstitial held off.</summary>
    public void GetReward()
    {
        Log.Info("+200");
        if (playerController) playerController!.money = MathX.SaturatingAdd(playerController.money, 200);
        if (shop) shop!.money = MathX.SaturatingAdd(shop.money, 200);
        Packages.Advertisements.AdController.isAvalible = false;
        CheckTime();
        if (!playerController) return;
        playerController!.UpdateWGUI();
        playerController.UpdateScore();
    }

    public bool CanMakeBot() => botNum < botMax;

    /// <summary>
    /// One spawn attempt on a circle around the player. The drawn whole number is used as radians as it
    /// stands, and the circle's centre sits half a radius off the player on both ground axes.
    /// </summary>
    public void MakeBot()
    {
        if (botNum >= botMax) return;
        if (player == null || bot.Length == 0) return;
        int a = Rand.Range(0, 360);
        var offset = new Vector3(radius * MathF.Cos(a) + radius * 0.5f, 0f, radius * MathF.Sin(a) + radius * 0.5f);
        int status = cc ? cc!.status : 0;
        var template = status < 5 ? bot[0] : bot[Rand.Range(0, bot.Length)];
        Spawn(template, player.Position + offset);
    }

    public bool CanMakeBotinWave()
    {
        if (botNum >= botMax) return false;
        int k = KillsOfPlayer();
        if (botNum + k < botInWave) return true;
        if (waveNumber != waveMAX && k >= botInWave)
        {
            endwave = true;
            Nextwave?.SetActive(true);
        }
        return false;
    }

    public void MakeBotinWave()
    {
        if (endwave || !CanMakeBotinWave()) return;
        if (player == null || bot.Length == 0) return;
        int a = Rand.Range(0, 360);
        var offset = new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a));
        var template = bot[Rand.Range(0, bot.Length)];
        Spawn(template, player.Position + offset);
    }

    int KillsOfPlayer()
    {
        var pc = player?.Owner.GetComponent<PlayerController>();
        return pc != null ? pc.mission_Kills : 0;
    }

    static void Spawn(Template? template, Vector3 position)
    {
        float yaw = Rand.Range(0, 360);
        if (template == null) return;
        Objects.Instantiate(template, position, Quat.Euler(0f, yaw, 0f));
    }

    /// <summary>Hides the mission notice after 3 seconds of game time.</summary>
    public void Mission()
    {
        if (missionRoutine != null) return;
        missionRoutine = StartRoutine(MissionRoutine());
    }

    IEnumerator MissionRoutine()
    {
        yield return Wait.Seconds(3f);
        miss?.SetActive(false);
        missionRoutine = null;
    }
}
