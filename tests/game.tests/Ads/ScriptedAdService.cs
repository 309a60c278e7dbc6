using Blocktown.Platform;

namespace Blocktown.Game.Tests.Ads;

/// <summary>
/// An ad service driven by the test: which placements are ready, whether their content is showable, and
/// how each show ends. Shows wait until the test finishes them, as a real card would.
/// </summary>
sealed class ScriptedAdService : IAdService
{
    public readonly HashSet<string> Ready = new();
    public bool Showable = true;
    public string? GameId;
    public bool? TestMode;
    public int InitializeCalls;
    public readonly List<(string placement, bool withCallback)> Shows = new();
    readonly List<Action<ShowResult>?> open = new();

    public bool IsInitialized => InitializeCalls > 0;

    public void Initialize(string gameId, bool testMode)
    {
        InitializeCalls++;
        GameId = gameId;
        TestMode = testMode;
    }

    public bool IsReady(string placementId) => Ready.Contains(placementId);

    public PlacementContent? GetPlacementContent(string placementId) =>
        Showable ? new ShowableAd(placementId, (ad, cb) => { Shows.Add((ad.PlacementId, cb != null)); open.Add(cb); }) : new PlacementContent(placementId);

    /// <summary>End the oldest show still open with this result.</summary>
    public void Finish(ShowResult result)
    {
        var cb = open[0];
        open.RemoveAt(0);
        cb?.Invoke(result);
    }

    public int Open => open.Count;
}
