namespace Blocktown.Platform;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult
{
    /// <summary>Nothing could be shown (no window, another card up, an unknown placement).</summary>
    Failed = 0,
    /// <summary>Closed early with the skip control.</summary>
    Skipped = 1,
    /// <summary>Watched to its end.</summary>
    Finished = 2,
}

/// <summary>
/// A placement-based advertising service: initialised once with the game's identifier, asked whether a
/// placement has something ready, and asked for that placement's content, which may be showable.
/// Finish callbacks always arrive on the main thread, never from inside the call that starts the show.
/// </summary>
public interface IAdService
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>The placement's content, or null when the service knows no such placement.</summary>
    PlacementContent? GetPlacementContent(string placementId);
}

/// <summary>What a placement holds at the moment it is asked for.</summary>
public class PlacementContent
{
    public string PlacementId { get; }
    public PlacementContent(string placementId) => PlacementId = placementId;
}

/// <summary>Placement content that is an advertisement and can be shown.</summary>
public sealed class ShowableAd : PlacementContent
{
    readonly Action<ShowableAd, Action<ShowResult>?> show;

    public ShowableAd(string placementId, Action<ShowableAd, Action<ShowResult>?> show) : base(placementId) => this.show = show;

    /// <summary>Show it; <paramref name="finished"/> (may be null) hears how it ended, on a later frame.</summary>
    public void Show(Action<ShowResult>? finished = null) => show(this, finished);
}

/// <summary>
/// The ad service the game talks to: our own local one by default (see <see cref="LocalAdService"/>);
/// tests put a scripted one in its place. Engine reset puts a fresh local one back.
/// </summary>
public static class Ads
{
    static IAdService? service;
    static readonly AdsModule module = new();

    public static IAdService Service
    {
        get
        {
            Engine.AddModule(module);
            return service ??= new LocalAdService();
        }
        set
        {
            Engine.AddModule(module);
            if (service is LocalAdService old && !ReferenceEquals(old, value)) old.Close();
            service = value;
        }
    }

    /// <summary>The local service, when it is the one in use.</summary>
    public static LocalAdService? Local => service as LocalAdService;

    sealed class AdsModule : EngineModule
    {
        // After input (−1000) has read the devices, before the interface module (100) clicks buttons.
        public override int Order => 50;

        public override void BeginFrame() => (service as LocalAdService)?.BeginFrame();

        public override void DrawOverlay() => (service as LocalAdService)?.DrawCard();

        public override void Reset()
        {
            (service as LocalAdService)?.Close();
            service = null;
        }

        public override void Shutdown() => (service as LocalAdService)?.Close();
    }
}
