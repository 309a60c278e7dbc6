using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A button that opens the privacy policy page in the system browser. The address is a setting of the
/// product that the content puts in <see cref="URL"/>; only http and https addresses are opened.
/// </summary>
public class PrivacyPolicy : Behaviour
{
    public string URL = "";
    /// <summary>Where to say what the link did (the browser opens, or the address to type); none: only the log.</summary>
    public LinkLine? line;

    public void OpenPolicy()
    {
        if (line != null) line.Open(URL);
        else Links.Open(URL);
    }
}
