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

    /// <summary>
    /// The OpenGL renderer the held display gives a new context ("llvmpipe (LLVM 15.0.6, 256 bits)"), asked
    /// through a throwaway 1 × 1 off-screen context before the window opens, so the window can be made
    /// without multi-sampled buffers where they only cost; "" when it cannot be told (other systems, no
    /// off-screen buffers): the caller then keeps its choice.
    /// </summary>
    public static string ProbeRenderer(IDisposable held)
    {
        if (held is not Connection { Display: var d } || d == IntPtr.Zero) return "";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "";
        IntPtr F(string name) => NativeLibrary.TryGetExport(gl, name, out var f) ? f : IntPtr.Zero;
        IntPtr choose = F("glXChooseFBConfig"), create = F("glXCreateNewContext"), pbuffer = F("glXCreatePbuffer"),
            makeCurrent = F("glXMakeContextCurrent"), destroyPbuffer = F("glXDestroyPbuffer"),
            destroyContext = F("glXDestroyContext"), getString = F("glGetString"), free = IntPtr.Zero,
            currentContext = F("glXGetCurrentContext"), currentDraw = F("glXGetCurrentDrawable"), currentRead = F("glXGetCurrentReadDrawable"),
            currentDisplay = F("glXGetCurrentDisplay");
        var x11 = NativeLibrary.TryLoad("libX11.so.6", out var xl) && NativeLibrary.TryGetExport(xl, "XFree", out free);
        if (choose == IntPtr.Zero || create == IntPtr.Zero || pbuffer == IntPtr.Zero || makeCurrent == IntPtr.Zero ||
            destroyPbuffer == IntPtr.Zero || destroyContext == IntPtr.Zero || getString == IntPtr.Zero || !x11 ||
            currentContext == IntPtr.Zero || currentDraw == IntPtr.Zero || currentRead == IntPtr.Zero || currentDisplay == IntPtr.Zero) return "";
        unsafe
        {
            const int GlxDrawableType = 0x8010, GlxPbufferBit = 0x4, GlxRenderType = 0x8011, GlxRgbaBit = 0x1,
                GlxRgbaType = 0x8014, GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040, GlRenderer = 0x1F01;
            int* attribs = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
            int count = 0;
            var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)choose)(d, XDefaultScreen(d), attribs, &count);
            if (configs == null || count <= 0) return "";
            var config = configs[0];
            ((delegate* unmanaged<IntPtr*, int>)free)(configs);
            var context = ((delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)create)(d, config, GlxRgbaType, IntPtr.Zero, 1);
            if (context == IntPtr.Zero) return "";
            int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            var surface = ((delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)pbuffer)(d, config, size);
            string name = "";
            if (surface != IntPtr.Zero)
            {
                // Whatever context this thread had (a window already open) is made current again afterwards.
                var keptContext = ((delegate* unmanaged<IntPtr>)currentContext)();
                var keptDraw = ((delegate* unmanaged<IntPtr>)currentDraw)();
                var keptRead = ((delegate* unmanaged<IntPtr>)currentRead)();
                var keptDisplay = ((delegate* unmanaged<IntPtr>)currentDisplay)();
                var current = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int>)makeCurrent;
                if (current(d, surface, surface, context) != 0)
                {
                    var p = ((delegate* unmanaged<uint, IntPtr>)getString)(GlRenderer);
                    if (p != IntPtr.Zero) name = Marshal.PtrToStringAnsi(p) ?? "";
                    if (keptContext != IntPtr.Zero) current(keptDisplay, keptDraw, keptRead, keptContext);
                    else current(d, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
                }
                ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyPbuffer)(d, surface);
            }
            ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(d, context);
            return name;
        }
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

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);
}
