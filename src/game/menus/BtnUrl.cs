using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A button that opens the developer's page of games in the system browser. The address is a setting of
/// the product that the content puts in <see cref="url"/>; only http and https addresses are opened.
/// </summary>
public class BtnUrl : Behaviour
{
    public bool isMoreGames;
    public string url = "";
    /// <summary>Where to say what the link did (the browser opens, or the address to type); none: only the log.</summary>
    public LinkLine? line;

    public void OpenGameURL()
    {
        if (line != null) line.Open(url);
        else Links.Open(url);
    }
}
