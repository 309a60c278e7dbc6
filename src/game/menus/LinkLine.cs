using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A short line under the menu's link buttons that says what a link did: the browser is opening the
/// address, or none opened and the address to type by hand. It goes after <see cref="seconds"/>, or with the links' page.
/// </summary>
public class LinkLine : Behaviour
{
    public SceneObject? strip;
    public UiText? text;
    /// <summary>The page the links are on: the line goes with it.</summary>
    public SceneObject? page;
    public float seconds = 8f;
    float left;

    public static string Line(string url, bool opened) =>
        opened ? "Opening " + url + " in your browser" : "No browser opened: visit " + url + " by hand";

    /// <summary>Opens the address and says on the line what came of it.</summary>
    public void Open(string url)
    {
        bool opened = Links.Open(url);
        if (text != null) text.Text = Line(url, opened);
        left = seconds;
        strip?.SetActive(true);
    }

    // PERF: every frame; one compare while nothing shows.
    public override void OnFrame()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDelta;
        if (page != null && !page.ActiveInHierarchy) left = 0f;
        if (left <= 0f) strip?.SetActive(false);
    }
}
