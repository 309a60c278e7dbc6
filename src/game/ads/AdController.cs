using Blocktown.Platform;
using Packages.LifetimeManagement;
using Packages.TimeManagement;

namespace Packages.Advertisements;

/// <summary>
/// Starts the ad service, counts real seconds towards the next interstitial and shows one when the
/// interval is up and the service has one ready; shows rewarded videos on request and says how they
/// ended. One persistent controller; a later copy removes its own component.
/// </summary>
public sealed class AdController : LifetimeBehaviour, IUpdatable
{
    static AdController? _instance;

    Action<ShowResult>? cachedCallback;
    Action<ShowResult>? handleShowResult;

    /// <summary>An interstitial is due; while true the interval does not count.</summary>
    public static bool isAvalible;

    /// <summary>Real seconds counted towards the next interstitial.</summary>
    public float cooldown;

    /// <summary>The interval between interstitials, real seconds.</summary>
    public int cooldownTime;

    static string StoreId => AdManager.GetStoreId();
    const string VideoPlacement = "video";
    const string RewardedPlacement = "rewardedVideo";
    const bool TestMode = false;

    /// <summary>The recorded controller, else the first in the scene, else a new one on an object named "AdController".</summary>
    public static AdController Instance
    {
        get
        {
            if (_instance) return _instance!;
            var found = Objects.FindFirst<AdController>();
            if (found != null) { _instance = found; return found; }
            var made = new SceneObject(nameof(AdController)).AddComponent<AdController>();
            if (!_instance) _instance = made;
            return _instance!;
        }
    }

    public static void ShowAd() => Instance.ShowInterstitial();

    public static void ShowRewardedAd(Action<ShowResult>? callback) => Instance.ShowRewarded(callback);

    /// <summary>Shows the interstitial placement at once, whatever the interval and readiness say.</summary>
    public void ShowInternal()
    {
        if (Ads.Service.GetPlacementContent(VideoPlacement) is ShowableAd ad) ad.Show();
    }

    protected override void Construct()
    {
        base.Construct();
        if (_instance && !ReferenceEquals(_instance, this))
        {
            // Disabled at once, so the copy never counts the shared interval before it is gone.
            Enabled = false;
            Objects.Destroy(this);
            return;
        }
        _instance = this;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Scenes.KeepAcrossLoads(Owner);
        Ads.Service.Initialize(StoreId, TestMode);
        cooldown = 90f;
    }

    public override void OnEnable()
    {
        if (!ReferenceEquals(_instance, this)) return;
        this.EnableUpdates();
        isAvalible = false;
    }

    public override void OnDisable() => this.DisableUpdates();

    // PERF: every frame for the whole run; a sum and a comparison.
    public void OnUpdate()
    {
        if (isAvalible) return;
        cooldown += Time.UnscaledDelta;
        if (cooldown >= cooldownTime)
        {
            isAvalible = true;
            cooldown = 0f;
            ShowInterstitial();
        }
    }

    void ShowInterstitial()
    {
        var service = Ads.Service;
        // An interval that ended with nothing ready stays due, and the count stays stopped.
        if (!service.IsReady(VideoPlacement) || !isAvalible) return;
        cooldown = 0f;
        var content = service.GetPlacementContent(VideoPlacement);
        Log.Info("SHOW INTERVAL!!!!!!!!!!!!!!!");
        if (content is ShowableAd ad) ad.Show();
        isAvalible = false;
    }

    void ShowRewarded(Action<ShowResult>? callback)
    {
        var service = Ads.Service;
        if (!service.IsReady(RewardedPlacement)) return;
        cachedCallback = callback;
        if (service.GetPlacementContent(RewardedPlacement) is ShowableAd ad)
            ad.Show(handleShowResult ??= HandleShowResult);
    }

    void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("Video failed to show");
                break;
            case ShowResult.Skipped:
                Log.Warning("The player skipped the video - DO NOT REWARD!");
                break;
        }
        cachedCallback?.Invoke(result);
        cachedCallback = null;
    }
}
