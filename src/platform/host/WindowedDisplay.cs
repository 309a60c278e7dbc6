using System.Runtime.InteropServices;

namespace Blocktown.Platform;

/// <summary>
/// Whether a window can be opened at all. On Linux the windowing library kills the process when no X
/// display answers, so ask the X library first.
/// </summary>
internal static partial class WindowedDisplay
{
    public const string NoDisplayMessage = "no display: run under xvfb-run or set DISPLAY";

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        try
        {
            // A display server that is still starting refuses for a moment: ask a few times.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var d = XOpenDisplay(name);
                if (d != IntPtr.Zero)
                {
                    XCloseDisplay(d);
                    return true;
                }
                Thread.Sleep(150);
            }
            return false;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
