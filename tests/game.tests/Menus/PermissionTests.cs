/*
 * Checks the permission calls against replaceable bridges. AndroidPermissions.RequestPermission
 * returns its result at once, while a bridge answers through callbacks that may come later, so the
 * tests use one bridge that holds its answer back and one that gives it immediately.
 * Permissions.Bridge is static; a test that needs its own bridge sets it before making the call.
 */
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Menus;

public sealed class PermissionTests : IDisposable
{
    readonly TestScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Keeps the callbacks in Pending so that a test can answer after the request has returned, and
    /// counts the checks made.
    /// </summary>
    sealed class LaterBridge : IPermissionBridge
    {
        public PermissionCallbacks? Pending;
        public int Checks;
        public bool IsGranted(string permission) { Checks++; return false; }
        public void Request(IReadOnlyList<string> permissions, PermissionCallbacks callbacks) => Pending = callbacks;
    }

    /// <summary>
    /// Calls back before Request returns, so the caller can already pass the answer on as its
    /// result.
    /// </summary>
    sealed class AtOnceBridge : IPermissionBridge
    {
        public bool IsGranted(string permission) => false;
        public void Request(IReadOnlyList<string> permissions, PermissionCallbacks callbacks) => callbacks.DeniedForever?.Invoke(permissions[0]);
    }

    [Fact]
    public void A_request_the_system_answers_later_returns_denied_and_the_late_answer_changes_nothing()
    {
        var bridge = new LaterBridge();
        Permissions.Bridge = bridge;
        // No callback has run by the time this returns, and Denied is the result in that case.
        // Granting afterwards must also run without throwing.
        var status = AndroidPermissions.RequestPermission(AndroidPermissions.STORAGE_PERMISSION);
        Assert.Equal(AndroidPermissions.PermissionStatus.Denied, status);
        bridge.Pending!.Granted!(AndroidPermissions.STORAGE_PERMISSION);
        Assert.Equal(AndroidPermissions.PermissionStatus.Denied, status);
    }

    [Fact]
    public void An_answer_given_inside_the_request_is_returned()
    {
        Permissions.Bridge = new AtOnceBridge();
        Assert.Equal(AndroidPermissions.PermissionStatus.DeniedForever, AndroidPermissions.RequestPermission(AndroidPermissions.VIBRATE_PERMISSION));
    }

    [Fact]
    public void Off_android_the_check_is_true_without_asking_the_bridge()
    {
        var bridge = new LaterBridge();
        Permissions.Bridge = bridge;
        // The bridge would say false, so true together with a count of 0 shows that it was not
        // consulted.
        Assert.True(AndroidPermissions.CheckPermission(AndroidPermissions.STORAGE_PERMISSION));
        Assert.Equal(0, bridge.Checks);
    }

    [Fact]
    public void The_desktop_bridge_grants_every_request_a_frame_later_without_asking()
    {
        var granted = new List<string>();
        var desktop = Permissions.Desktop;
        // The list is still empty right after the request and filled by the next Step, in the
        // order asked. Code relying on the grant must therefore wait a frame.
        desktop.Request(new[] { "a", "b" }, new PermissionCallbacks { Granted = granted.Add });
        Assert.Empty(granted);
        scene.Step();
        Assert.Equal(new[] { "a", "b" }, granted);
        Assert.True(desktop.IsGranted("anything"));
        Assert.Equal(0, desktop.Waiting);
    }

    [Fact]
    public void A_bridge_put_in_for_a_run_gives_way_to_the_desktop_one_when_the_engine_starts_again()
    {
        // The static property would otherwise keep this bridge across the restart, so starting the
        // engine has to put the desktop one back.
        Permissions.Bridge = new LaterBridge();
        scene.Restart();
        Assert.Same(Permissions.Desktop, Permissions.Bridge);
    }

    [Fact]
    public void The_constants_are_the_system_permission_names()
    {
        // Android identifies permissions by these exact strings, so a changed letter would ask for
        // a permission that does not exist.
        Assert.Equal("android.permission.READ_EXTERNAL_STORAGE", AndroidPermissions.STORAGE_PERMISSION);
        Assert.Equal("android.permission.ACCESS_NETWORK_STATE", AndroidPermissions.NETWORK_STATE_PERMISSION);
        Assert.Equal("android.permission.ACCESS_WIFI_STATE", AndroidPermissions.WIFI_STATE_PERMISSION);
        Assert.Equal("android.permission.VIBRATE", AndroidPermissions.VIBRATE_PERMISSION);
        Assert.Equal("android.permission.READ_PHONE_STATE", AndroidPermissions.READ_PHONE_STATE_PERMISSION);
        Assert.Equal("android.permission.WRITE_EXTERNAL_STORAGE", AndroidPermissions.WRITE_EXTERNAL_STORAGE_PERMISSION);
        // The numeric values are fixed too, so reordering the enum members fails here.
        Assert.Equal((0, 1, 2), ((int)AndroidPermissions.PermissionStatus.Granted, (int)AndroidPermissions.PermissionStatus.Denied, (int)AndroidPermissions.PermissionStatus.DeniedForever));
    }
}
