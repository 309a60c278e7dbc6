using System.Runtime.InteropServices;

namespace Blocktown.Platform;

/// <summary>
/// Keeps the display from dimming or sleeping while <see cref="Screen.KeepAwake"/> is set and a window is
/// open. Best effort, per system: on Windows the thread asks for the display to stay on; on Linux under
/// X11 (XWayland too) the screensaver's idle timer is reset every 30 real seconds, as video players do;
/// elsewhere, or when the library is missing, nothing is held and one line says so.
/// </summary>
public static partial class DisplaySleep
{
    const float PokeInterval = 30f;
    static readonly Module module = new();
    static bool holding, unavailable;
    static float sincePoke;
    static nint display;

    /// <summary>Whether the display is being held awake now.</summary>
    public static bool Holding => holding;

    internal static void Ensure() => Engine.AddModule(module);

    static void Update()
    {
        bool want = Screen.KeepAwake && Screen.HasWindow && !unavailable;
        if (want != holding)
        {
            holding = want;
            sincePoke = PokeInterval;
            if (OperatingSystem.IsWindows()) WindowsHold(want);
        }
        if (!holding || OperatingSystem.IsWindows()) return;
        sincePoke += Time.UnscaledDelta;
        if (sincePoke < PokeInterval) return;
        sincePoke = 0f;
        if (OperatingSystem.IsLinux()) X11Poke();
        else GiveUp("this system");
    }

    static void GiveUp(string why)
    {
        unavailable = true;
        holding = false;
        Log.Info($"keep-awake: not available on {why}; the display may dim during long play");
    }

    static void X11Poke()
    {
        try
        {
            if (display == 0) display = XOpenDisplay(0);
            if (display == 0) { GiveUp("a display without X11"); return; }
            XResetScreenSaver(display);
            XFlush(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            GiveUp("a system without libX11");
        }
    }

    static void WindowsHold(bool on)
    {
        const uint Continuous = 0x80000000, SystemRequired = 0x1, DisplayRequired = 0x2;
        try { SetThreadExecutionState(on ? Continuous | SystemRequired | DisplayRequired : Continuous); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { GiveUp("this Windows"); }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);

    sealed class Module : EngineModule
    {
        public override void EndFrame() => Update();

        public override void Shutdown()
        {
            if (holding && OperatingSystem.IsWindows()) WindowsHold(false);
            holding = false;
        }
    }
}
