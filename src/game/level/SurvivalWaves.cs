using System.Globalization;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Survival mode of a level scene, on when the stored level is the survival marker: the player's state
/// shows kills and the best score, no level goal or mission runs, and the level controller's waves send
/// bots around the player. A cleared wave shows the next-wave card; its control (<see cref="NextWave"/>)
/// starts the next one. The last wave brings the boss near the player and never runs dry: it keeps sending
/// bots until the player falls, so the best score can always grow. Each cleared wave leaves a health pack. The wanted level stays at 0, so the
/// waves alone decide how many bots come.
/// </summary>
public sealed class SurvivalWaves : Behaviour
{
    public GameController? level;
    public PlayerController? player;
    /// <summary>The car controls, whose wanted level survival holds at 0: the waves are the enemies.</summary>
    public Control? wanted;
    /// <summary>The boss spawner, moved near the player when the last wave begins.</summary>
    public botIsBosVarnok? boss;
    /// <summary>The mission markers and everything else of a goal that survival has no use for.</summary>
    public SceneObject?[] hiddenInSurvival = Array.Empty<SceneObject?>();
    /// <summary>Walkable points of the district; the boss comes from one of them.</summary>
    public Vector3[] bossPoints = Array.Empty<Vector3>();
    public UiText? waveText;
    public UiText? clearedText;
    /// <summary>The start card's title and words, which say what survival is about.</summary>
    public UiText? startTitle;
    public UiText? startText;

    /// <summary>Bots in the first wave (the level's own wave size when it has one) and how many more each later wave has.</summary>
    public int firstWave = 6, moreEachWave = 2;
    /// <summary>Live bots at most in the first wave; each later wave allows one more.</summary>
    public int liveCap = 2;
    /// <summary>Seconds of game time between spawn attempts.</summary>
    public float spawnDelay = 2.5f;
    /// <summary>The boss comes from a point this far from the player, or the nearest to it.</summary>
    public float bossDistance = 22f;

    float _t;
    int shownWave = -1, shownCleared = -1;
    bool on;

    /// <summary>Whether this level runs as survival.</summary>
    public bool IsOn => on;

    public override void OnStart()
    {
        if (level == null || player == null || level.currentLevel != ProgressKeys.SurvivalLevel)
        {
            Enabled = false;
            return;
        }
        on = true;
        // Survival has no goal to win: only kills and the best score.
        player.missionFlag_Distance = false;
        player.missionFlag_ObjectDestruction = false;
        player.missionFlag_Kills = false;
        player.missionFlag_Timer = false;
        player.survive = true;
        player.UpdMissionGUI();
        player.UpdateMissionGUI();
        foreach (var o in hiddenInSurvival) o?.SetActive(false);
        // The level's own wave values: the last wave and the first wave's bots.
        level.waveNumber = 1;
        if (level.botInWave > 0) firstWave = level.botInWave;
        level.botInWave = firstWave;
        level.botMax = liveCap;
        level.endwave = false;
        if (startTitle != null) startTitle.Text = "SURVIVAL";
        if (startText != null)
            startText.Text = "Hold out against waves of enemies.\nClear a wave, then start the next when you are ready:\nthe last one brings the boss.\nBest score: "
                + Num(Store.GetInt(ProgressKeys.MaxKill, 0)) + " kills";
        // The first bots come a moment after play begins, not on its first frame.
        _t = spawnDelay;
        ShowWave();
    }

    // PERF: every frame in survival; a timer, an attempt every few seconds, a text only when the wave changes.
    public override void OnFrame()
    {
        if (!on || level == null || player == null) return;
        // Offences raise no wanted level here: bots sent for it would fill the waves' live-bot cap.
        if (wanted != null)
        {
            wanted.mission = true;
            wanted.status = 0;
            wanted.aggression = 0;
        }
        if (level.waveNumber == level.waveMAX && player.mission_Kills >= level.botInWave)
            level.botInWave += BotsIn(level.waveNumber);
        _t -= Time.Delta;
        if (_t <= 0f)
        {
            _t = spawnDelay;
            level.MakeBotinWave();
        }
        if (level.endwave && shownCleared != level.waveNumber)
        {
            shownCleared = level.waveNumber;
            if (clearedText != null) clearedText.Text = "WAVE " + Num(level.waveNumber) + " CLEARED";
            // A cleared wave leaves a health pack at the player's feet: the breath between waves.
            if (level._medkit != null)
                Objects.Instantiate(level._medkit, player.Transform.Position + new Vector3(0f, 0.35f, 0f), Quaternion.Identity);
        }
        ShowWave();
    }

    /// <summary>Starts the next wave once the current one is cleared (the next-wave card's control).</summary>
    public void NextWave()
    {
        if (!on || level == null || !level.endwave || level.waveNumber >= level.waveMAX) return;
        level.waveNumber++;
        level.botInWave += BotsIn(level.waveNumber);
        level.botMax = liveCap + level.waveNumber - 1;
        level.endwave = false;
        level.Nextwave?.SetActive(false);
        if (level.waveNumber == level.waveMAX) BringBossNear();
        _t = spawnDelay;
        ShowWave();
    }

    int BotsIn(int wave) => firstWave + moreEachWave * (wave - 1);

    // The boss spawner stands far out in the district; the player may be anywhere by the last wave.
    void BringBossNear()
    {
        if (boss == null || bossPoints.Length == 0) return;
        var at = player!.Transform.Position;
        int best = -1;
        float bestGap = float.MaxValue;
        for (int i = 0; i < bossPoints.Length; i++)
        {
            float gap = MathF.Abs(Vector3.Distance(bossPoints[i], at) - bossDistance);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }
        boss.Transform.Position = bossPoints[best];
    }

    void ShowWave()
    {
        if (waveText == null || level == null || level.waveNumber == shownWave) return;
        shownWave = level.waveNumber;
        waveText.Text = level.waveNumber >= level.waveMAX
            ? "WAVE " + Num(level.waveNumber) + "/" + Num(level.waveMAX) + "  BOSS"
            : "WAVE " + Num(level.waveNumber) + "/" + Num(level.waveMAX);
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
