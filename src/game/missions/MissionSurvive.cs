using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A marker whose mission is to outlast a countdown with the wanted level raised.</summary>
public class MissionSurvive : MissionMarker
{
    /// <summary>The countdown is drawn from these whole seconds, both ends included.</summary>
    public const int MinSeconds = 40, MaxSeconds = 179;

    protected override void Begin(SceneObject player)
    {
        FixWantedLevel(Rand.Range(WantedMin, WantedMax + 1));
        StartCountdown(Rand.Range(MinSeconds, MaxSeconds + 1));
        float seconds = pc != null ? pc.mission_Timer : 0f;
        ShowNotice("Survive in " + seconds.ToString(CultureInfo.InvariantCulture));
        RefreshGoals(player);
        List()?.HideOther(Owner);
        Mission();
    }
}
