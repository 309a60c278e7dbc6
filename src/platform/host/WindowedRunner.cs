using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Blocktown.Platform;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Blocktown";
    /// <summary>A 4x multi-sampled window (smooth edges).</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>
    /// Keep multi-sampling on a software OpenGL renderer too. Off by default: there (llvmpipe under Xvfb)
    /// it makes a street-level city frame four to five times slower.
    /// </summary>
    public bool MsaaOnSoftwareRenderer { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second at most (the game's rules count frames, so a fast display must not speed it up).</summary>
    public int TargetFps { get; init; } = 60;
    public bool Resizable { get; init; } = true;
    /// <summary>Esc closes the window (the demo); the game turns this off and uses Esc for its pause.</summary>
    public bool ExitOnEscape { get; init; } = true;
    public bool StartHidden { get; init; }
    /// <summary>
    /// Present each frame one frame late: the drawing is handed to the rasteriser and shown at the next
    /// frame's draw, so the next frame's simulation runs while it is drawn. Null (the default) does this on a
    /// software OpenGL only, whose rasteriser starts when the frame is flushed; a hardware driver already
    /// draws while the next frame is simulated, and there it would only add a frame of latency.
    /// </summary>
    public bool? LatePresent { get; init; }
    /// <summary>The window's icon (the taskbar's and the title bar's picture); none keeps the system's.</summary>
    public PixelBuffer? Icon { get; init; }
}

/// <summary>
/// The open window: raylib's frame around the engine's frame loop, the drawing backend as
/// <see cref="Engine.Drawer"/>, F11 full screen, F12 screenshot into the data folder's screenshots/,
/// F3 debug overlay. Only one window per process.
/// </summary>
public sealed class GameWindow : IDisposable, IScreenBackend
{
    static GameWindow? open;

    readonly RaylibPainter painter;
    readonly RaylibRenderer renderer;
    readonly string startDirectory;
    readonly Stopwatch clock = Stopwatch.StartNew();
    bool overlay, closed, multisampling, latePresent, presentPending;
    int frameCap;
    long presentTicks, frameTicks, lastFrameStart;
    double meanInterval;
    string overlayText = "";
    double overlayUpdated = -1;

    /// <summary>Drawing counts of the last frame.</summary>
    public RenderStats Stats => renderer.Stats;

    /// <summary>Instanced drawing of repeated meshes (on by default).</summary>
    public bool Instancing { get => renderer.Instancing; set => renderer.Instancing = value; }

    /// <summary>Flush the upright pieces to the rasteriser before the ground (off: each frame in one piece); for the benchmarks.</summary>
    internal bool FlushBeforeGround { get => renderer.FlushBeforeGround; set => renderer.FlushBeforeGround = value; }

    public bool OverlayShown { get => overlay; set => overlay = value; }

    /// <summary>The OpenGL renderer's name, as the driver reports it.</summary>
    public string GlRenderer { get; }

    /// <summary>
    /// Multi-sampled drawing, switchable at any time (a graphics setting) when the window was opened with
    /// <see cref="WindowOptions.Msaa"/>; without it this stays false.
    /// </summary>
    public bool Multisampling
    {
        get => multisampling;
        set
        {
            if (value == multisampling || value && !msaaWindow) return;
            if (WindowedGl.SetMultisample(value)) multisampling = value;
        }
    }

    readonly bool msaaWindow;

    /// <summary>
    /// Frames presented one frame late (see <see cref="WindowOptions.LatePresent"/>); switchable at any time,
    /// the frame held back is shown first.
    /// </summary>
    public bool LatePresent
    {
        get => latePresent;
        set
        {
            if (value == latePresent) return;
            if (!value) Present();
            latePresent = value;
        }
    }

    /// <summary>Ticks spent presenting the last frame: the swap (presenting late, inside the draw stage) and the frame cap's wait.</summary>
    public long PresentTicks => presentTicks;

    /// <summary>Set by <see cref="WindowedRunner.Quit"/>: the run loop ends after the current frame.</summary>
    internal static bool quitRequested;

    /// <summary>
    /// Starts the native window: null when it is open, else the one line that says why not. Tests put a
    /// failing start here to walk the failure path without a display.
    /// </summary>
    internal static Func<WindowOptions, string?> startWindow = StartNative;

    /// <summary>Whether the last native start asked for a multi-sampled window.</summary>
    static bool startedMultisampled;

    static string? StartNative(WindowOptions o)
    {
        using var display = WindowedDisplay.Hold();
        if (display == null) return WindowedDisplay.NoDisplayMessage;
        var cannot = WindowedDisplay.CannotDraw(display);
        if (cannot != null) return cannot;
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        // PERF: a software renderer keeps four samples a pixel in a multi-sampled window, clears them all
        // and averages them at every swap even with multi-sampling switched off: ask for a plain window there.
        startedMultisampled = o.Msaa && (o.MsaaOnSoftwareRenderer || !WindowedGl.IsSoftware(WindowedDisplay.ProbeRenderer(display)));
        if (startedMultisampled) flags |= ConfigFlags.Msaa4xHint;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.StartHidden) flags |= ConfigFlags.HiddenWindow;
        // A window library that fails to start says so in several warning lines and leaves raylib half
        // started, where the next window call crashes: keep it quiet, test, and say it in one line.
        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(flags);
        InitWindow(o.Width, o.Height, o.Title);
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsWindowReady()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(name)
            ? "cannot open a window: the window system did not start"
            : $"cannot open a window on display {name}: the window system did not start";
    }

    GameWindow(WindowOptions o)
    {
        startDirectory = Directory.GetCurrentDirectory();
        if (o.Icon != null) SetIcon(o.Icon);
        SetExitKey(o.ExitOnEscape ? KeyboardKey.Escape : KeyboardKey.Null);
        SetFrameCap(o.TargetFps);
        SetWindowMinSize(320, 180);
        GlRenderer = WindowedGl.Renderer();
        msaaWindow = o.Msaa && startedMultisampled;
        multisampling = msaaWindow;
        if (o.Msaa && !o.MsaaOnSoftwareRenderer && WindowedGl.IsSoftware(GlRenderer))
        {
            // Normally the window was made without samples already; should the probe have missed, at least
            // stop sampling.
            if (msaaWindow && WindowedGl.SetMultisample(false)) multisampling = false;
            Log.Info($"software OpenGL ({GlRenderer}): multi-sampling is off to keep the frame rate");
        }
        latePresent = o.LatePresent ?? WindowedGl.IsSoftware(GlRenderer);
        painter = new RaylibPainter();
        renderer = new RaylibRenderer(painter) { BeforeDraw = Present };
        painter.Renderer = renderer;
        Screen.backend = this;
        Engine.Drawer = renderer;
        InterfaceModule.Ensure();
        InterfaceModule.FallbackPointer = static () =>
        {
            var m = GetMousePosition();
            return (new Vector2(m.X, GetScreenHeight() - m.Y), IsMouseButtonDown(MouseButton.Left));
        };
    }

    static unsafe void SetIcon(PixelBuffer icon)
    {
        fixed (Color32* p = icon.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(img);
        }
    }

    /// <summary>Open the window, or null (with the reason in <paramref name="error"/>) when no display can be opened.</summary>
    public static GameWindow? Open(WindowOptions options, out string error)
    {
        error = "";
        if (open != null) { error = "a window is already open"; return null; }
        var failed = startWindow(options);
        if (failed != null) { error = failed; return null; }
        try
        {
            open = new GameWindow(options);
        }
        catch (InvalidOperationException ex)
        {
            // The window opened but cannot draw the game (an OpenGL older than 3.3).
            Engine.Drawer = null;
            Screen.backend = null;
            CloseWindow();
            error = $"cannot draw: {ex.Message}";
            return null;
        }
        return open;
    }

    /// <summary>
    /// One frame: the frame cap's wait, the input, the engine's frame (which draws), the overlay, then the
    /// swap. Presenting late, the frame is flushed to the rasteriser and left to it instead, and shown just
    /// before the next one draws.
    /// </summary>
    public void RunFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long waited = 0;
        if (frameCap > 0 && lastFrameStart != 0)
        {
            long due = lastFrameStart + Stopwatch.Frequency / frameCap;
            if (now < due)
            {
                WaitTime((due - now) / (double)Stopwatch.Frequency);
                long after = Stopwatch.GetTimestamp();
                waited = after - now;
                now = after;
            }
        }
        long t0 = now;
        // The frame's time is the time since the last one started (the first takes a nominal frame).
        float delta = 1f / (frameCap > 0 ? frameCap : 60);
        if (lastFrameStart != 0)
        {
            double interval = (t0 - lastFrameStart) / (double)Stopwatch.Frequency;
            delta = (float)interval;
            meanInterval = meanInterval == 0 ? interval : meanInterval * 0.9 + interval * 0.1;
        }
        lastFrameStart = t0;
        // Input is read here, not at the end of the last frame, so what came in meanwhile reaches this one.
        PollInputEvents();
        if (IsKeyPressed(KeyboardKey.F11)) FullScreen = !FullScreen;
        if (IsKeyPressed(KeyboardKey.F3)) overlay = !overlay;
        swapTicks = 0;
        FrameLoop.RunFrame(delta);
        // A frame that drew nothing still shows the last one.
        Present();
        if (overlay) DrawOverlay();
        var notice = Notice.Current;
        if (notice != null) DrawNotice(notice);
        Rlgl.DrawRenderBatchActive();
        // F12: what this frame drew, taken from the back buffer before it is shown.
        if (IsKeyPressed(KeyboardKey.F12)) KeepScreenshot();
        presentPending = true;
        if (latePresent) WindowedGl.Flush();
        else Present();
        presentTicks = swapTicks + waited;
        frameTicks = Stopwatch.GetTimestamp() - t0;
    }

    long swapTicks;

    /// <summary>Shows the frame held back, if any.</summary>
    void Present()
    {
        if (!presentPending) return;
        presentPending = false;
        long t = Stopwatch.GetTimestamp();
        SwapScreenBuffer();
        swapTicks += Stopwatch.GetTimestamp() - t;
    }

    /// <summary>Run frames until the window is closed or <paramref name="frames"/> have run.</summary>
    public int Run(int? frames = null)
    {
        int n = 0;
        quitRequested = false;
        while (!closed && !quitRequested && !WindowShouldClose() && (frames == null || n < frames))
        {
            RunFrame();
            n++;
        }
        return n;
    }

    void KeepScreenshot()
    {
        string dir = Path.Combine(Engine.DataDir ?? startDirectory, "screenshots");
        string target = Path.Combine(dir, $"blocktown-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
        try
        {
            Directory.CreateDirectory(dir);
            if (!Screen.Capture().SavePng(target)) return;
            Log.Info($"screenshot saved: {target}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the screenshot in {dir}: {ex.Message}");
        }
    }

    // The overlay's place and size on the display's 1280 x 720 reference canvas.
    const float OverlayTop = 216f, OverlayWidth = 330f, OverlayFont = 12f;

    void DrawOverlay()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now - overlayUpdated > 0.25)
        {
            overlayUpdated = now;
            overlayText = OverlayText();
        }
        int lines = 1;
        foreach (char c in overlayText) if (c == '\n') lines++;
        // The game's display is laid out on a 1280 x 720 canvas scaled to the window's height, with money,
        // health and stars at the top left and the stick at the bottom left: the overlay takes the band
        // between them, scaled the same way, so it covers none of the display.
        float k = GetScreenHeight() / 720f;
        int size = Math.Max(8, (int)MathF.Round(OverlayFont * k));
        // raylib's default font advances a line by the size and two pixels.
        int line = size + 2;
        int top = (int)(OverlayTop * k);
        int width = (int)(OverlayWidth * k);
        DrawRectangle(8, top, width, size + lines * line, new Raylib_cs.Color(0, 0, 0, 170));
        DrawText(overlayText, 14, top + size / 2, size, Raylib_cs.Color.RayWhite);
    }

    string? noticeShown;
    float noticeWidth;

    /// <summary>Small, at the bottom middle, clear of the game's buttons in the corners; in the interface's font.</summary>
    void DrawNotice(string text)
    {
        const float size = 20f, pad = 8f;
        painter.ResetMatrix();
        painter.ResetClip();
        if (!ReferenceEquals(text, noticeShown))
        {
            noticeShown = text;
            noticeWidth = painter.MeasureText(text, size);
        }
        float x = MathF.Round((GetScreenWidth() - noticeWidth) / 2f), y = GetScreenHeight() - size - 3f * pad;
        painter.FillRect(new Rect(x - pad, y - pad, noticeWidth + 2f * pad, size + 2f * pad), new Color(0f, 0f, 0f, 0.67f));
        painter.DrawText(text, new Vector2(x, y), size, Color.White);
    }

    string OverlayText()
    {
        static string Ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.00", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        var ic = CultureInfo.InvariantCulture;
        double fps = meanInterval > 0 ? 1.0 / meanInterval : 0;
        sb.Append(ic, $"{fps:0} fps  frame {Ms(frameTicks)} ms  present {Ms(presentTicks)} ms\n");
        for (int i = 0; i < (int)FrameStage.Count; i++)
            sb.Append(ic, $"{(FrameStage)i,-11} {Ms(FrameLoop.StageTicks[i])} ms\n");
        sb.Append(ic, $"physics steps {FrameLoop.LastPhysicsSteps}\n");
        var s = renderer.Stats;
        sb.Append(ic, $"objects {Engine.ObjectCount}  behaviours {Engine.BehaviourCount}\n");
        sb.Append(ic, $"renderers {s.Renderers}  drawn {s.Drawn}  culled {s.Culled}\n");
        sb.Append(ic, $"draw calls {s.DrawCalls}  instanced {s.Instanced}\n");
        sb.Append(ic, $"triangles {s.Triangles}  particles {s.Particles}  cameras {s.Cameras}\n");
        sb.Append(ic, $"window {GetScreenWidth()} x {GetScreenHeight()}  MSAA {(multisampling ? "on" : "off")}");
        return sb.ToString();
    }

    /// <summary>Change the window's size (it also stays resizable by the user).</summary>
    public void Resize(int width, int height) => SetWindowSize(width, height);

    // ---- the screen, as the engine sees it -----------------------------------------------------

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    public float Dpi => 96f * GetWindowScaleDPI().X;

    /// <summary>
    /// Full screen as a borderless window over the whole monitor: no video mode change, and raylib puts the
    /// window back at its old place and size when it is turned off.
    /// </summary>
    public bool FullScreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
        set
        {
            if (value == FullScreen) return;
            if (IsWindowFullscreen()) ToggleFullscreen();
            else ToggleBorderlessWindowed();
        }
    }

    public void SetWindowSize(int width, int height)
    {
        if (FullScreen) return;
        Raylib.SetWindowSize(Math.Max(320, width), Math.Max(180, height));
    }

    public void SetVSync(bool on)
    {
        if (on) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SetFrameCap(int fps)
    {
        frameCap = Math.Max(0, fps);
        SetTargetFPS(frameCap);
    }

    bool cursorLocked;
    public bool CursorLocked
    {
        get => cursorLocked;
        set
        {
            if (value == cursorLocked) return;
            cursorLocked = value;
            if (value) DisableCursor();
            else EnableCursor();
        }
    }

    public unsafe Image Capture(int x, int yFromBottom, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var shot = LoadImageFromScreen();
        try
        {
            var img = new Image(width, height);
            var src = (Color32*)shot.Data;
            int top = shot.Height - (yFromBottom + height);
            for (int row = 0; row < height; row++)
            {
                int sy = top + row;
                if ((uint)sy >= (uint)shot.Height) continue;
                for (int col = 0; col < width; col++)
                {
                    int sx = x + col;
                    if ((uint)sx >= (uint)shot.Width) continue;
                    img.Pixels[row * width + col] = src[sy * shot.Width + sx];
                }
            }
            img.Changed();
            return img;
        }
        finally { UnloadImage(shot); }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (Engine.Drawer == renderer) Engine.Drawer = null;
        if (Screen.backend == this) Screen.backend = null;
        InterfaceModule.FallbackPointer = null;
        renderer.Dispose();
        painter.Dispose();
        CloseWindow();
        open = null;
    }
}

/// <summary>Runs the game in a window until it is closed.</summary>
public static class WindowedRunner
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>End the windowed run after the current frame (a menu's quit, a demo's Esc). Headless, nothing happens.</summary>
    public static void Quit() => GameWindow.quitRequested = true;

    /// <summary>Open the window and run; 0 when closed normally, 3 (after one line on standard error) when no window opens.</summary>
    public static int Run(WindowOptions options, int? frames = null)
    {
        using var window = GameWindow.Open(options, out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            return NoDisplayExitCode;
        }
        window.Run(frames);
        return 0;
    }
}
