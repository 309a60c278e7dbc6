using Blocktown.Game;
using Blocktown.Platform;
using Packages.LifetimeManagement;

namespace Packages.Advertisements;

/// <summary>
/// The persistent holder of the ad service's game identifier. The first one asks for the storage
/// permission when it is made (the answer is not used) and survives scene loads; a later one removes
/// its own component.
/// </summary>
public sealed class AdManager : LifetimeBehaviour
{
    static AdManager? _instance;

    public AdInfo? adInfo;

    /// <summary>The recorded manager, else the first in the scene, else a new one on an object named "AdManager".</summary>
    public static AdManager Instance
    {
        get
        {
            if (_instance) return _instance!;
            var found = Objects.FindFirst<AdManager>();
            if (found != null) { _instance = found; return found; }
            var made = new SceneObject(nameof(AdManager)).AddComponent<AdManager>();
            // Inside a scene build the component's creation waits for the build's end; record it now so
            // a second call meanwhile makes no other.
            if (!_instance) _instance = made;
            return _instance!;
        }
    }

    public static string GetStoreId() => Instance.GetStoreIdInternal();

    string GetStoreIdInternal() => adInfo?.GooglePlayID ?? "";

    protected override void Construct()
    {
        base.Construct();
        if (_instance && !ReferenceEquals(_instance, this))
        {
            Enabled = false;
            Objects.Destroy(this);
            return;
        }
        // Two managers placed in one scene would otherwise both live: the first to be made is the one.
        _instance = this;
        AndroidPermissions.RequestPermission(AndroidPermissions.STORAGE_PERMISSION);
    }

    protected override void Initialize()
    {
        base.Initialize();
        Scenes.KeepAcrossLoads(Owner);
    }
}
