using System.Runtime.InteropServices;

namespace Blocktown.Platform;

/// <summary>
/// Plain OpenGL calls raylib does not wrap: the renderer's name, switching multi-sampled
/// rasterisation off and on, clearing depth and stencil together, a flush, and counting the pixels a draw
/// writes (for the benchmarks). Needs the window's context current (the main thread after InitWindow).
/// </summary>
internal static unsafe class WindowedGl
{
    const uint GlRenderer = 0x1F01, GlMultisample = 0x809D;

    delegate IntPtr GetStringFn(uint name);
    delegate void CapFn(uint cap);
    delegate void ClearFn(uint mask);

    static GetStringFn? getString;
    static CapFn? enable, disable;
    static ClearFn? clear;
    static Action? flush;
    static bool loaded;

    static bool Load()
    {
        if (loaded) return getString != null;
        loaded = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return false;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var gs) ||
            !NativeLibrary.TryGetExport(handle, "glEnable", out var en) ||
            !NativeLibrary.TryGetExport(handle, "glDisable", out var dis)) return false;
        getString = Marshal.GetDelegateForFunctionPointer<GetStringFn>(gs);
        enable = Marshal.GetDelegateForFunctionPointer<CapFn>(en);
        disable = Marshal.GetDelegateForFunctionPointer<CapFn>(dis);
        if (NativeLibrary.TryGetExport(handle, "glFlush", out var fl)) flush = Marshal.GetDelegateForFunctionPointer<Action>(fl);
        if (NativeLibrary.TryGetExport(handle, "glClear", out var cl)) clear = Marshal.GetDelegateForFunctionPointer<ClearFn>(cl);
        return true;
    }

    /// <summary>The OpenGL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when unknown.</summary>
    public static string Renderer()
    {
        if (!Load()) return "";
        var p = getString!(GlRenderer);
        return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
    }

    /// <summary>Rasterisers in software, where multi-sampling costs several times the whole frame.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    const uint GlDepthBit = 0x100, GlStencilBit = 0x400, GlColorBit = 0x4000;

    /// <summary>
    /// Clears colour (when asked), depth and stencil together. Depth alone in a buffer that also holds
    /// stencil is a masked read-modify-write of every pixel in a software rasteriser; clearing both is
    /// a plain fill. False when the call is not available (the caller clears through raylib).
    /// </summary>
    public static bool ClearDepthStencil(bool colour)
    {
        if (!Load() || clear == null) return false;
        clear(GlDepthBit | GlStencilBit | (colour ? GlColorBit : 0u));
        return true;
    }

    /// <summary>Hands what was drawn so far to the rasteriser without waiting for it.</summary>
    public static void Flush()
    {
        if (Load()) flush?.Invoke();
    }

    const uint GlSamplesPassed = 0x8914, GlQueryResult = 0x8866;
    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<uint, uint, void> beginQuery;
    static delegate* unmanaged<uint, void> endQuery;
    static delegate* unmanaged<uint, uint, uint*, void> getQueryObject;
    static uint query;
    static bool queriesLoaded;

    /// <summary>
    /// Starts counting the pixels that pass the depth test (those a software rasteriser shades), until
    /// <see cref="EndPixelCount"/>. False when the calls are not available. Waiting for the count stalls the
    /// pipeline: for measuring only.
    /// </summary>
    public static bool BeginPixelCount()
    {
        if (!queriesLoaded)
        {
            queriesLoaded = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var h)
                && NativeLibrary.TryGetExport(h, "glGenQueries", out var g) && NativeLibrary.TryGetExport(h, "glBeginQuery", out var b)
                && NativeLibrary.TryGetExport(h, "glEndQuery", out var e) && NativeLibrary.TryGetExport(h, "glGetQueryObjectuiv", out var q))
            {
                genQueries = (delegate* unmanaged<int, uint*, void>)g;
                beginQuery = (delegate* unmanaged<uint, uint, void>)b;
                endQuery = (delegate* unmanaged<uint, void>)e;
                getQueryObject = (delegate* unmanaged<uint, uint, uint*, void>)q;
                uint id;
                genQueries(1, &id);
                query = id;
            }
        }
        if (query == 0) return false;
        beginQuery(GlSamplesPassed, query);
        return true;
    }

    /// <summary>The pixels counted since <see cref="BeginPixelCount"/> (waits for the rasteriser).</summary>
    public static long EndPixelCount()
    {
        if (query == 0) return 0;
        endQuery(GlSamplesPassed);
        uint n;
        getQueryObject(query, GlQueryResult, &n);
        return n;
    }

    public static bool SetMultisample(bool on)
    {
        if (!Load()) return false;
        if (on) enable!(GlMultisample); else disable!(GlMultisample);
        return true;
    }
}
