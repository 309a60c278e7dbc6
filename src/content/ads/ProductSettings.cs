namespace Blocktown.Content.Ads;

/// <summary>
/// The product's own settings, in one place: the pages the link buttons open, the ad service's game
/// identifier, and the ad timings. Components get these through their fields; none holds them itself.
/// </summary>
public static class ProductSettings
{
    /// <summary>The developer's page of games (MORE GAMES).</summary>
    public const string MoreGamesPage = "https://blocktown.example.org/games";
    /// <summary>The privacy policy page (PRIVACY).</summary>
    public const string PrivacyPolicyPage = "https://blocktown.example.org/privacy";
    /// <summary>The game identifier the ad service is initialised with.</summary>
    public const string AdGameId = "blocktown-desktop";

    /// <summary>
    /// Real seconds between interstitials. Five minutes: on a desktop a full-screen card in the middle of
    /// play is a real interruption, so one comes only every few missions' worth of play; the first comes
    /// three and a half minutes in (the count starts at 90), and a watched reward pushes the next one to
    /// at least 225 s away.
    /// </summary>
    public const int InterstitialInterval = 300;

    /// <summary>Real seconds until a placement is ready, after start-up and after each show.</summary>
    public const float AdReadySeconds = 3f;
}
