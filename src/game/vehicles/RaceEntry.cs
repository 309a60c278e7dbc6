using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The street race's marker in a level: walking into it keeps the level's money and magazines, as
/// leaving for the menu does, and opens the race. The race's way out comes back to the scene the
/// player entered it from.
/// </summary>
public class RaceEntry : Behaviour
{
    /// <summary>The race scene of this district.</summary>
    public string raceScene = "";
    public Control? control;

    /// <summary>The scene the last race was entered from; the race goes back there.</summary>
    public static string ReturnScene { get; set; } = "";

    bool leaving;

    public override void OnTriggerEnter(Collider other)
    {
        if (leaving || other.Tag != "Player" || Time.Scale == 0f) return;
        if (control != null && control.Driving) return;
        Enter();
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
