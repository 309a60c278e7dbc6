namespace Blocktown.Platform;

/// <summary>
/// The window's drawing area. Without a window it reports a 1280 × 720 screen at 96 dots per inch (tests
/// can set another size and density), and a capture is a transparent black picture of that size.
/// </summary>
public static class Screen
{
    internal static IScreenBackend? backend;
    static int headlessWidth = 1280, headlessHeight = 720;
    static float headlessDpi = 96f;

    public static int Width => backend?.Width ?? headlessWidth;
    public static int Height => backend?.Height ?? headlessHeight;
    /// <summary>Dots per inch: 96 × the window's scale factor.</summary>
    public static float Dpi => backend?.Dpi ?? headlessDpi;
    public static bool HasWindow => backend != null;

    static bool keepAwake;

    /// <summary>Keep the display from dimming or sleeping while a window is open (see <see cref="DisplaySleep"/>).</summary>
    public static bool KeepAwake
    {
        get => keepAwake;
        set
        {
            keepAwake = value;
            if (value) DisplaySleep.Ensure();
        }
    }

    public static bool FullScreen
    {
        get => backend?.FullScreen ?? false;
        set { if (backend != null) backend.FullScreen = value; }
    }

    /// <summary>Resize the window (not while full screen); nothing without a window.</summary>
    public static void SetWindowSize(int width, int height) => backend?.SetWindowSize(width, height);

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public static void SetVSync(bool on) => backend?.SetVSync(on);

    /// <summary>Frames per second at most.</summary>
    public static void SetFrameCap(int fps) => backend?.SetFrameCap(fps);

    /// <summary>
    /// The mouse pointer hidden and held in the window, its motion still read (mouse aim while playing);
    /// off shows the pointer again (menus).
    /// </summary>
    public static bool CursorLocked
    {
        get => backend?.CursorLocked ?? false;
        set { if (backend != null) backend.CursorLocked = value; }
    }

    /// <summary>The size reported without a window (tests and benchmarks of layout).</summary>
    public static void SetHeadlessSize(int width, int height)
    {
        headlessWidth = Math.Max(1, width);
        headlessHeight = Math.Max(1, height);
    }

    /// <summary>The density reported without a window (tests of density-dependent layout); 0 reports none.</summary>
    public static void SetHeadlessDpi(float dpi) => headlessDpi = dpi;

    /// <summary>
    /// The pixels drawn so far this frame (read them after drawing, e.g. from a routine waiting for the end
    /// of the frame). Row 0 of the image is the top of the screen.
    /// </summary>
    public static Image Capture() => Capture(new Rect(0, 0, Width, Height));

    /// <summary>A part of the screen, given in screen pixels with the origin at the bottom-left corner.</summary>
    public static Image Capture(Rect area)
    {
        int w = Math.Max(1, (int)area.Width), h = Math.Max(1, (int)area.Height);
        if (backend == null) return new Image(w, h);
        return backend.Capture((int)area.X, (int)area.Y, w, h);
    }
}

internal interface IScreenBackend
{
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    bool FullScreen { get; set; }
    bool CursorLocked { get; set; }
    void SetWindowSize(int width, int height);
    void SetVSync(bool on);
    void SetFrameCap(int fps);
    Image Capture(int x, int yFromBottom, int width, int height);
}
