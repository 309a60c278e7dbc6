/*
 * Covers AdManager as a single instance that requests a storage permission and supplies the store
 * identifier. The constructor installs a scripted ad service and a recording permission bridge
 * before any manager is added, so requests land in the bridge's list.
 */
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.Advertisements;

namespace Blocktown.Game.Tests.Ads;

public sealed class AdManagerTests : IDisposable
{
    readonly TestScene scene = new();
    readonly RecordingBridge bridge = new();

    /// <summary>
    /// Reports every permission as not granted, so a manager has cause to ask, and only records the
    /// request: the callbacks are never invoked.
    /// </summary>
    sealed class RecordingBridge : IPermissionBridge
    {
        public readonly List<string> Asked = new();
        public bool IsGranted(string permission) => false;
        public void Request(IReadOnlyList<string> permissions, PermissionCallbacks callbacks) => Asked.AddRange(permissions);
    }

    public AdManagerTests()
    {
        Platform.Ads.Service = new ScriptedAdService();
        Permissions.Bridge = bridge;
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_first_manager_asks_once_for_the_storage_permission()
    {
        scene.Add<AdManager>("AdManager");
        scene.Step();
        Assert.Equal(new[] { "android.permission.READ_EXTERNAL_STORAGE" }, bridge.Asked);
    }

    [Fact]
    public void A_manager_made_after_another_is_recorded_removes_its_own_component_and_asks_nothing()
    {
        var first = AdManager.Instance;
        scene.Step();
        // Drops what the first manager asked for, so the empty list below speaks for the later one
        // alone.
        bridge.Asked.Clear();
        var later = scene.Add<AdManager>("later");
        scene.Step();
        Assert.Empty(bridge.Asked);
        Assert.False(later.IsAlive);
        Assert.True(later.Owner.IsAlive);
        Assert.Same(first, AdManager.Instance);
    }

    [Fact]
    public void The_store_id_is_the_android_identifier_of_the_manager_asset()
    {
        scene.Add<AdManager>("AdManager", m => m.adInfo = new AdInfo { GooglePlayID = "droid", AppStoreID = "fruit" });
        Assert.Equal("droid", AdManager.GetStoreId());
    }
}
