using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The street race's marker in a level: walking into it keeps the level's money and magazines, as
/// leaving for the menu does, and opens the race. The race's way out comes back to the scene the
/// player entered it from. While a mission runs the flag opens nothing: the level's notice line says the
/// mission comes first, and the race is there once it is over.
/// </summary>
public class RaceEntry : Behaviour
{
    /// <summary>The race scene of this district.</summary>
    public string raceScene = "";
    public Control? control;
    /// <summary>The level's notice line, shared with the missions; the refusal shows there.</summary>
    public UiText? notice;
    /// <summary>How long the refusal stays up, seconds of game time.</summary>
    public float noticeSeconds = 3f;

    public const string MissionFirst = "Finish the mission first";

    /// <summary>The scene the last race was entered from; the race goes back there.</summary>
    public static string ReturnScene { get; set; } = "";

    bool leaving;
    float noticeLeft;

    // PERF: every frame; one float while the refusal shows.
    public override void OnFrame()
    {
        if (noticeLeft <= 0f) return;
        noticeLeft -= Time.Delta;
        // A mission's own notice written over it meanwhile stays for the mission to end.
        if (noticeLeft <= 0f && notice != null && ReferenceEquals(notice.Text, MissionFirst)) notice.Enabled = false;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (leaving || other.Tag != "Player" || Time.Scale == 0f) return;
        if (control != null && control.Driving) return;
        if (control != null && control.mission)
        {
            Refuse();
            return;
        }
        Enter();
    }

    /// <summary>A race now would leave the running mission behind: the flag says so instead.</summary>
    void Refuse()
    {
        if (notice != null)
        {
            notice.Text = MissionFirst;
            notice.Enabled = true;
        }
        noticeLeft = noticeSeconds;
        Log.Info("street race: refused while a mission runs");
    }

    public void Enter()
    {
        if (raceScene.Length == 0 || !Scenes.Exists(raceScene)) return;
        leaving = true;
        SaveLevel();
        ReturnScene = Scenes.Current.Name;
        Log.Info("street race: entering " + raceScene);
        Scenes.Load(raceScene);
    }

    /// <summary>What the level's way out to the menu keeps: the spare magazines of each weapon and the money.</summary>
    static void SaveLevel()
    {
        int loc = Store.GetInt(ProgressKeys.Location, 1);
        var gc = Objects.FindFirst<GameController>();
        var weapons = gc?.playerWeapons?.weapons;
        if (weapons != null)
            for (int k = 1; k <= 7 && k - 1 < weapons.Length; k++)
                if (weapons[k - 1] != null) Store.SetInt(ProgressKeys.Mags(k, loc), weapons[k - 1].bulletsMag);
        var pc = gc?.playerController ?? Objects.FindFirst<PlayerController>();
        if (pc != null) Store.SetInt(ProgressKeys.ScoreOf(loc), pc.money);
    }
}
