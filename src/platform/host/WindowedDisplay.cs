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
        using var held = Hold();
        return held != null;
    }

    /// <summary>
    /// A connection to the display, kept open while the window library starts. An X server started
    /// without -noreset resets whenever its last client leaves; were our probe the last one, the server
    /// could be resetting just as the window library connects, and that start fails.
    /// Null when no display answers; on other systems a connection that holds nothing.
    /// </summary>
    public static IDisposable? Hold()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            // A display server that is still starting refuses for a moment: ask a few times.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var d = XOpenDisplay(name);
                if (d != IntPtr.Zero) return new Connection(d);
                Thread.Sleep(150);
            }
            return null;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Why the held display cannot take an OpenGL window, or null when it can. The window library
    /// crashes the process when its window cannot be made, so ask for GLX 1.3 first, as it needs.
    /// </summary>
    public static string? CannotDraw(IDisposable held)
    {
        if (held is not Connection { Display: var d } || d == IntPtr.Zero) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "cannot open a window: OpenGL (libGL.so.1) is not installed";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var qe) ||
            !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var qv)) return "cannot open a window: the OpenGL library has no GLX";
        unsafe
        {
            int a = 0, b = 0;
            var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)qe;
            var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)qv;
            if (queryExtension(d, &a, &b) == 0 || queryVersion(d, &a, &b) == 0 || a < 1 || a == 1 && b < 3)
                return $"cannot open a window on display {Environment.GetEnvironmentVariable("DISPLAY")}: it offers no OpenGL (GLX 1.3)";
        }
        return null;
    }

    sealed class Connection(IntPtr display) : IDisposable
    {
        IntPtr display = display;

        public IntPtr Display => display;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
