using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The banner across the top of the screen when a mission ends: whether it was done or failed, and what
/// it paid. It stays a few seconds of real time, so a pause or an ending does not hold it up.
/// </summary>
public class MissionBanner : Behaviour
{
    public SceneObject? panel;
    public UiText? title;
    public UiText? line;
    /// <summary>Real seconds the banner stays.</summary>
    public float seconds = 5f;
    public float left;

    public const string Done = "mission complete";
    public const string Failed = "mission failed";

    /// <summary>Shows the level's banner, if it has one.</summary>
    public static void Tell(string heading, string detail) => Objects.FindFirst<MissionBanner>()?.Show(heading, detail);

    public void Show(string heading, string detail)
    {
        if (title != null) title.Text = heading;
        if (line != null) line.Text = detail;
        panel?.SetActive(true);
        left = seconds;
    }

    // PERF: every frame; one float step while shown.
    public override void OnFrame()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDelta;
        if (left <= 0f) panel?.SetActive(false);
    }

    /// <summary>What a finished mission paid, as the banner says it: "+ $ 1000".</summary>
    public static string Paid(int money) => "+ $ " + money.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
