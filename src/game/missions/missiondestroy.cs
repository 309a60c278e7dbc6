using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case; the name stays as the content refers to it.
#pragma warning disable CS8981

/// <summary>A marker whose mission is to kill 15 enemies at the top wanted level.</summary>
public class missiondestroy : MissionMarker
{
    // Held for the scene's content; no behaviour reads them.
    public SceneObject? kills1;
    public SceneObject? kills2;

    /// <summary>The kill mission always runs at the top wanted level.</summary>
    public const int Wanted = 5;
    public const int KillsNeeded = 15;

    protected override void Begin(SceneObject player)
    {
        FixWantedLevel(Wanted);
        if (pc != null)
        {
            // Kills made before the mission count towards it.
            pc.missionFlag_Kills = true;
            pc.missionFlag_KillsNeed = KillsNeeded;
        }
        if (miss != null) miss.Enabled = true;
        List()?.HideOther(Owner);
        RefreshGoals(player);
        ShowNotice("Kill cops around and survive");
        Mission();
    }
}
