/*
 * Runs whole frames of the shared window with late presenting on and then off, and holds both
 * modes to the same results. Each test hands its body to InMode, which sets the static switch and
 * restores it afterwards. Two small behaviours record time and key state from inside the frame,
 * and the tests read their lists once the frames are done. FakeKeys sends real key events through
 * X11, so they reach the window by the system's own path.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Blocktown.Platform;

namespace Blocktown.Platform.Tests;

/// <summary>
/// The window's frame presented at once or one frame late: what a frame drew is what the screen reads
/// after it, the frame time and the frame cap hold, and input that came before a frame reaches it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowPresentTests(WindowFixture fixture) : WindowTest(fixture)
{
    static readonly bool[] Modes = [true, false];

    /// <summary>
    /// Puts back the value found on entry, even when the test body throws, so a failure in one mode
    /// does not change the mode of later tests.
    /// </summary>
    void InMode(bool late, Action test)
    {
        bool kept = Window.LatePresent;
        Window.LatePresent = late;
        try { test(); }
        finally { Window.LatePresent = kept; }
    }

    [WindowFact]
    public void The_screen_read_after_a_frame_shows_that_frame_and_not_the_one_before()
    {
        foreach (bool late in Modes)
            InMode(late, () =>
            {
                var cam = MakeCamera(background: Color.Red);
                // Fills the frames before the loop with red, so a stale read after the first green
                // frame would be noticed.
                Frames(2);
                // Each colour differs from the one before it, so a screen read one frame behind
                // shows the wrong colour at every step.
                foreach (var (background, want) in new[] { (Color.Green, Green), (Color.Blue, Blue), (Color.Red, Red) })
                {
                    cam.BackgroundColor = background;
                    Window.RunFrame();
                    var img = Screen.Capture();
                    var c = At(img, img.Width / 2, img.Height / 2);
                    Assert.True(Near(c, want), $"late {late}: after the frame cleared to {want} the screen reads {c}");
                }
                // And from the end of a frame, as routines take it.
                cam.BackgroundColor = Color.Green;
                // The last frame was red, so a shot that lagged by a frame would come out red
                // here.
                var shot = Shot();
                Assert.True(Near(At(shot, shot.Width / 2, shot.Height / 2), Green), $"late {late}: the end-of-frame shot");
                Objects.Destroy(cam.Owner);
                Frames(1);
            });
    }

    sealed class DeltaLog : Behaviour
    {
        public readonly List<float> Deltas = new();
        /// <summary>
        /// Unscaled time is recorded, so the game's time scale cannot distort the comparison with
        /// the stopwatch.
        /// </summary>
        public override void OnFrame() => Deltas.Add(Time.UnscaledDelta);
    }

    [WindowFact]
    public void The_frame_cap_holds_and_each_frame_is_told_the_time_it_took()
    {
        // At 20 frames per second a frame takes 0.05 s, so 8 frames take about 0.4 s.
        const int Cap = 20, N = 8;
        foreach (bool late in Modes)
            InMode(late, () =>
            {
                MakeCamera();
                var log = Scene.Add<DeltaLog>("Delta log");
                Window.SetFrameCap(Cap);
                try
                {
                    // Lets the cap take hold first; those frames' times are then dropped, so the
                    // list holds exactly the N measured ones.
                    Frames(2);
                    log.Deltas.Clear();
                    var sw = Stopwatch.StartNew();
                    Frames(N);
                    double elapsed = sw.Elapsed.TotalSeconds;
                    Assert.Equal(N, log.Deltas.Count);
                    // Not faster than the cap: the whole run, and each frame as it is told.
                    Assert.True(elapsed >= (N - 1) * 0.95 / Cap, $"late {late}: {N} frames capped at {Cap} fps took {elapsed:0.000} s");
                    // Each frame must be told at least 0.9 / 20 = 0.045 s. The run above must last
                    // at least 7 x 0.95 / 20, about 0.33 s, which leaves room for one frame
                    // already under way.
                    foreach (var d in log.Deltas)
                        Assert.True(d >= 0.9f / Cap, $"late {late}: a frame was told {d:0.0000} s under a cap of {Cap} fps");
                    // The frame times add up to the time that passed, give or take the frames at the ends.
                    double sum = 0;
                    foreach (var d in log.Deltas) sum += d;
                    Assert.True(sum <= elapsed + 1.5 / Cap, $"late {late}: frame times add to {sum:0.000} s in {elapsed:0.000} s");
                    // The sum may fall short by up to 2.5 frames, 0.125 s. The lower bound is
                    // waived if some frame was told exactly 0.1 s.
                    Assert.True(sum >= elapsed - 2.5 / Cap || log.Deltas.Contains(0.1f), $"late {late}: frame times add to {sum:0.000} s in {elapsed:0.000} s");
                }
                finally { Window.SetFrameCap(0); }
                Objects.Destroy(log.Owner);
                Frames(1);
            });
    }

    sealed class KeyLog : Behaviour
    {
        public readonly List<(int frame, bool held, bool down)> Seen = new();
        /// <summary>
        /// Reads the keys inside the frame, because the down state belongs to the frame in which
        /// the press arrives.
        /// </summary>
        public override void OnFrame() => Seen.Add((Time.FrameCount, Input.GetKey(Key.K), Input.GetKeyDown(Key.K)));
    }

    [WindowFact]
    public void A_key_pressed_before_a_frame_is_seen_by_that_frames_behaviours()
    {
        using var keys = FakeKeys.Open();
        if (keys == null) return; // the display cannot take made-up key presses
        Input.AttachWindow();
        try
        {
            foreach (bool late in Modes)
                InMode(late, () =>
                {
                    MakeCamera();
                    var log = Scene.Add<KeyLog>("Key log");
                    Frames(3);
                    // Empties the list, so entry 0 is the frame after the press and entry 1 the
                    // frame after the release.
                    log.Seen.Clear();
                    keys.Send(press: true);
                    Window.RunFrame();
                    keys.Send(press: false);
                    Window.RunFrame();
                    Assert.Equal(2, log.Seen.Count);
                    Assert.True(log.Seen[0].held && log.Seen[0].down, $"late {late}: the frame after the press saw {log.Seen[0]}");
                    Assert.False(log.Seen[1].held, $"late {late}: the frame after the release still saw the key held");
                    Objects.Destroy(log.Owner);
                    Frames(1);
                });
        }
        finally { Input.DetachWindow(); }
    }

    /// <summary>A key pressed and released on the display, as if typed, through a connection of its own.</summary>
    sealed partial class FakeKeys : IDisposable
    {
        /// <summary>
        /// X11 keysyms for Latin letters equal their character codes, and 0x6b is the lower-case k.
        /// The keycode depends on the keyboard layout, so it is looked up at run time.
        /// </summary>
        const ulong KeysymK = 0x6b;
        readonly IntPtr display;
        readonly byte keycode;

        FakeKeys(IntPtr display, byte keycode)
        {
            this.display = display;
            this.keycode = keycode;
        }

        /// <summary>
        /// Returns null when key presses cannot be made: not on Linux, no display, no key for K, no
        /// XTest extension, or a library that is not installed. The caller owns the result and must
        /// dispose it.
        /// </summary>
        public static FakeKeys? Open()
        {
            if (!OperatingSystem.IsLinux()) return null;
            try
            {
                var d = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
                if (d == IntPtr.Zero) return null;
                int ev = 0, err = 0, major = 0, minor = 0;
                byte code = XKeysymToKeycode(d, KeysymK);
                if (code == 0 || XTestQueryExtension(d, ref ev, ref err, ref major, ref minor) == 0)
                {
                    // No FakeKeys will own this connection, so it is closed here.
                    XCloseDisplay(d);
                    return null;
                }
                return new FakeKeys(d, code);
            }
            catch (DllNotFoundException) { return null; }
        }

        /// <summary>Sends the key and waits until the display has passed it on, and a little for the window to receive it.</summary>
        public void Send(bool press)
        {
            XTestFakeKeyEvent(display, keycode, press ? 1 : 0, 0);
            // Xlib buffers requests; this flushes the key event and waits until the server has
            // handled it. The 0 keeps queued events.
            XSync(display, 0);
            Thread.Sleep(30);
        }

        public void Dispose() => XCloseDisplay(display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string? name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(IntPtr display, int discard);

        /// <summary>
        /// A keysym is a C unsigned long, 64 bits wide on 64-bit Linux, hence ulong.
        /// </summary>
        [LibraryImport("libX11.so.6")]
        private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

        /// <summary>
        /// This is the first call into libXtst, so if that library is absent the exception arises
        /// inside Open, which catches it.
        /// </summary>
        [LibraryImport("libXtst.so.6")]
        private static partial int XTestQueryExtension(IntPtr display, ref int eventBase, ref int errorBase, ref int major, ref int minor);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    }
}
