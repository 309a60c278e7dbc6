using System.Runtime.InteropServices;

namespace Blocktown.Platform;

/// <summary>
/// Where progress, the log and screenshots are kept when the command line does not say. Only absolute
/// folders count: a relative one would follow whatever folder the game was started from. On Linux and
/// the like: $XDG_DATA_HOME/blocktown, else the home folder's .local/share/blocktown, the home folder
/// being $HOME when that is an existing absolute folder, else the one the user database gives. On Windows:
/// %APPDATA%\Blocktown, else the local application data folder. Null when none of them is usable.
/// </summary>
public static partial class DataFolder
{
    public static string? Default() => Choose(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows(),
        Directory.Exists,
        AccountHome,
        static f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The choice itself, over what the environment offers (tests pass their own).</summary>
    public static string? Choose(Func<string, string?> environment, bool windows, Func<string, bool> folderExists,
        Func<string?> accountHome, Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (windows)
        {
            foreach (var f in new[] { Environment.SpecialFolder.ApplicationData, Environment.SpecialFolder.LocalApplicationData })
            {
                var d = specialFolder(f);
                if (Usable(d)) return Path.Combine(d, "Blocktown");
            }
            return null;
        }
        var xdg = environment("XDG_DATA_HOME");
        if (Usable(xdg)) return Path.Combine(xdg!, "blocktown");
        var home = environment("HOME");
        if (!Usable(home) || !folderExists(home!)) home = accountHome();
        if (!Usable(home) || !folderExists(home!)) return null;
        return Path.Combine(home!, ".local", "share", "blocktown");
    }

    static bool Usable(string? d) => !string.IsNullOrEmpty(d) && Path.IsPathFullyQualified(d);

    /// <summary>The home folder in the user database, whatever $HOME says.</summary>
    static string? AccountHome()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var entry = getpwuid(getuid());
            if (entry == IntPtr.Zero) return null;
            // struct passwd: name, password, uid, gid, gecos, dir (two pointers, two 32-bit ids, a pointer, then dir)
            var dir = Marshal.ReadIntPtr(entry, 3 * IntPtr.Size + 8);
            return dir == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libc")]
    private static partial uint getuid();

    [LibraryImport("libc")]
    private static partial IntPtr getpwuid(uint uid);
}
