using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A button that opens the privacy policy page in the system browser. The address is a setting of the
/// product that the content puts in <see cref="URL"/>; only http and https addresses are opened.
/// </summary>
public class PrivacyPolicy : Behaviour
{
    public string URL = "";

    public void OpenPolicy() => Links.Open(URL);
}
