using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The system's run-time permissions, through the platform's bridge. A request returns the answer as it
/// stands when the bridge call returns; on the desktop the bridge grants everything a frame later, so a
/// request returns Denied and the later grant changes nothing anyone reads.
/// </summary>
public static class AndroidPermissions
{
    public const string STORAGE_PERMISSION = "android.permission.READ_EXTERNAL_STORAGE";
    public const string NETWORK_STATE_PERMISSION = "android.permission.ACCESS_NETWORK_STATE";
    public const string WIFI_STATE_PERMISSION = "android.permission.ACCESS_WIFI_STATE";
    public const string VIBRATE_PERMISSION = "android.permission.VIBRATE";
    public const string READ_PHONE_STATE_PERMISSION = "android.permission.READ_PHONE_STATE";
    public const string WRITE_EXTERNAL_STORAGE_PERMISSION = "android.permission.WRITE_EXTERNAL_STORAGE";

    public enum PermissionStatus
    {
        Granted = 0,
        Denied = 1,
        DeniedForever = 2,
    }

    public static PermissionStatus RequestPermission(string permission)
    {
        var status = PermissionStatus.Denied;
        Permissions.Bridge.Request(new[] { permission }, new PermissionCallbacks
        {
            Granted = _ => status = PermissionStatus.Granted,
            Denied = _ => status = PermissionStatus.Denied,
            DeniedForever = _ => status = PermissionStatus.DeniedForever,
        });
        return status;
    }

    /// <summary>The bridge's granted test on Android; true without asking anywhere else.</summary>
    public static bool CheckPermission(string permission) =>
        !OperatingSystem.IsAndroid() || Permissions.Bridge.IsGranted(permission);
}
