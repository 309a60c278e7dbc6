/*
 * Checks the interface without a window: where canvases and rectangles land in pixels, which
 * button takes a click, and how text is split, placed and sized. Layout tests set a headless
 * screen size and read ScreenRect directly. Button tests feed a pointer state through UiEvents and
 * step a frame so that it is handled. Text tests draw into FixedWidthPainter, which records what
 * it is given and makes widths easy to work out by hand.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

/// <summary>Canvas layout, buttons and text layout without a window.</summary>
public sealed class InterfaceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// scene and, through the constructor, the reference screen size.
    /// </summary>
    readonly TestScene scene = new();

    public InterfaceTests() => Screen.SetHeadlessSize(1280, 720);

    public void Dispose()
    {
        // The screen size is static and would otherwise leak from a test that resized it into
        // tests of other classes.
        Screen.SetHeadlessSize(1280, 720);
        scene.Dispose();
    }

    static UiRect Element(SceneObject parent, string name = "Element") => new SceneObject(name, parent).AddComponent<UiRect>();

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1.2247449f)] // geometric mean of 1.5 and 1
    public void The_canvas_scales_from_the_1280_by_720_reference(int w, int h, float scale)
    {
        Screen.SetHeadlessSize(w, h);
        var canvas = Canvas.Create();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas covers the screen in real pixels whatever its scale is; the scale acts on the
        // elements inside it.
        Assert.Equal(new Rect(0, 0, w, h), canvas.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Anchors_pivot_and_position_place_a_rectangle_and_follow_a_resize()
    {
        var canvas = Canvas.Create();
        var r = Element(canvas.Owner);
        // Both anchors on one point means there is no stretching. With the pivot on the same
        // corner, the rectangle's own bottom-right corner sits 20 left of and 20 above the
        // screen's, so x is 1280 - 20 - 256 = 1004.
        r.AnchorMin = r.AnchorMax = new Vector2(1, 0);   // bottom-right corner
        r.Pivot = new Vector2(1, 0);
        r.AnchoredPosition = new Vector2(-20, 20);
        r.Size = new Vector2(256, 128);
        Assert.Equal(new Rect(1280 - 20 - 256, 20, 256, 128), r.ScreenRect);
        Screen.SetHeadlessSize(2560, 1440);
        // No frame is stepped between the resize and this read, so the rectangle has to follow by
        // itself. At scale 2 the offset of 20 becomes 40 and the size doubles.
        Assert.Equal(new Rect(2560 - 40 - 512, 40, 512, 256), r.ScreenRect);
    }

    [Fact]
    public void Stretched_children_fill_their_parent_minus_margins_and_scale_with_it()
    {
        var canvas = Canvas.Create();
        var panel = Element(canvas.Owner, "Panel");
        panel.SetRect(100, 100, 400, 200);
        var inner = Element(panel.Owner, "Inner");
        // The margins go left, bottom, right, top: x is 100 + 10, y is 100 + 20, the width is 400
        // - 10 - 30 = 360 and the height is 200 - 20 - 40 = 140.
        inner.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(110, 120, 360, 140), inner.ScreenRect);
        // The parent's scale (a bar's local scale) shrinks the child about the parent's pivot (its corner).
        panel.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        // The child's margin shrinks along with its width: 100 + 10 * 0.5 = 105 and 360 * 0.5 =
        // 180.
        Assert.Equal(new Rect(105, 120, 180, 140), inner.ScreenRect);
        Assert.Equal(new Rect(100, 100, 200, 200), panel.ScreenRect);
    }

    [Fact]
    public void A_negative_scale_mirrors_a_bar_about_its_pivot_without_an_inside_out_rectangle()
    {
        var canvas = Canvas.Create();
        var bar = Element(canvas.Owner, "Life bar");
        bar.SetRect(200, 50, 300, 20);
        // The bar is anchored at its left end, x = 200. Half of 300 is 150, and the minus sign
        // lays it to the left, from 50 to 200. The width must come out as a positive 150.
        bar.Transform.LocalScale = new Vector3(-0.5f, 0.5f, 1f);
        var r = bar.ScreenRect;
        Assert.Equal(new Rect(50, 50, 150, 10), r);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_inside_and_the_topmost_one_wins()
    {
        var canvas = Canvas.Create();
        int under = 0, over = 0;
        var a = new SceneObject("Under", canvas.Owner).AddComponent<UiButton>();
        a.Rect.SetRect(100, 100, 200, 100);
        a.OnClick = () => under++;
        var b = new SceneObject("Over", canvas.Owner).AddComponent<UiButton>();
        b.Rect.SetRect(150, 100, 200, 100);
        b.OnClick = () => over++;

        // A fed pointer state is acted on when a frame runs, so press and release take a frame
        // each and cannot merge into one.
        void Press(float x, float y) { UiEvents.Feed(new Vector2(x, y), true); scene.Step(); }
        void Release(float x, float y) { UiEvents.Feed(new Vector2(x, y), false); scene.Step(); }

        // At x = 120 there is just the lower button, which spans 100 to 300; the upper one begins
        // at 150. The small slide to 125 stays inside and still counts as a click.
        Press(120, 150); Release(125, 150);
        Assert.Equal((1, 0), (under, over));
        Press(200, 150); Release(200, 150);       // both contain the point: the later one is on top
        Assert.Equal((1, 1), (under, over));
        // A click needs both ends on the same button, so a press that slides off and a release
        // that slides on must both leave the counts alone.
        Press(120, 150); Release(500, 500);       // slid off before the release
        Press(600, 600); Release(120, 150);       // pressed elsewhere
        Assert.Equal((1, 1), (under, over));
        a.Interactable = false;
        Press(120, 150); Release(120, 150);
        a.Owner.SetActive(true);
        b.Owner.SetActive(false);
        // With the upper button inactive, the lower one is alone at this point, but it is not
        // interactable, so neither count moves.
        Press(200, 150); Release(200, 150);
        Assert.Equal((1, 1), (under, over));
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_game_goes_on()
    {
        var canvas = Canvas.Create();
        var b = new SceneObject("Broken", canvas.Owner).AddComponent<UiButton>();
        b.Rect.SetRect(0, 0, 100, 100);
        b.OnClick = () => throw new InvalidOperationException("boom");
        // The handler runs inside one of these steps. Reaching the assertion at all shows that its
        // exception did not escape from the frame.
        UiEvents.Feed(new Vector2(10, 10), true); scene.Step();
        UiEvents.Feed(new Vector2(10, 10), false); scene.Step();
        Assert.True(scene.Logged(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Gui_does_nothing_and_buttons_stay_unclicked_without_a_window()
    {
        var probe = scene.Add<GuiUser>("Gui user");
        // A y of 690 measured up from the bottom of a 720-pixel screen is 30 down from the top. In
        // top-down coordinates that puts the pointer inside the probe's button, so a click would
        // be possible if Gui were live.
        UiEvents.Feed(new Vector2(30, 690), true); scene.Step();
        UiEvents.Feed(new Vector2(30, 690), false); scene.Step();
        // Proves that the interface pass really ran, or an unclicked button would mean nothing.
        Assert.True(probe.Passes >= 2);
        Assert.False(probe.Clicked);
    }

    sealed class GuiUser : Behaviour
    {
        public int Passes;
        public bool Clicked;

        public override void OnInterface()
        {
            Passes++;
            Gui.BeginGroup(new Rect(0, 0, 800, 600));
            Gui.Box(new Rect(10, 10, 100, 50), "Box");
            Gui.Label(new Rect(10, 10, 100, 50), "Label");
            // The |= operator keeps an earlier click and, unlike ||, still calls Button when
            // Clicked is already true.
            Clicked |= Gui.Button(new Rect(10, 10, 100, 50), "Button");
            Gui.RotateAroundPivot(30, new Vector2(50, 50));
            Gui.EndGroup();
        }
    }

    /// <summary>Every character is half the size wide.</summary>
    sealed class FixedWidthPainter : IPainter
    {
        public readonly List<(string text, Vector2 at, float size)> Drawn = new();
        public void FillRect(Rect r, Color c) { }
        public void DrawImage(Rect r, Texture? t, RenderTexture? rt, Rect uv, Color tint) { }
        /// <summary>
        /// A span cannot be stored in a list, so the characters are copied into a string. Tests
        /// compare these records in drawing order.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color c) => Drawn.Add((text.ToString(), topLeft, size));
        public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
        public void SetMatrix(in Matrix3x2 m) { }
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }

    [Theory]
    [InlineData("$ ", 0L, "", "$ 0")]
    [InlineData("$ ", 1250L, "", "$ 1250")]
    [InlineData("", -42L, " m", "-42 m")]
    [InlineData("Best Score: ", long.MaxValue, "", "Best Score: 9223372036854775807")]
    [InlineData("", long.MinValue, "", "-9223372036854775808")]
    public void A_text_written_as_a_number_reads_and_draws_as_the_string_would(string label, long n, string after, string want)
    {
        using var t = new TestScene();
        var o = new SceneObject("t");
        var text = o.AddComponent<UiText>();
        // Without wrapping the text stays on one line and makes one draw call, which Single below
        // relies on.
        text.Wrap = false;
        var p = new FixedWidthPainter();
        text.SetNumber(label, n, after);
        // Painting comes before Text is read, so the drawing is checked before the test has asked
        // for a string. The long.MinValue row matters because that number has no positive
        // counterpart in a long, and negating it first would overflow.
        text.Paint(p, new Rect(0, 0, 2000, 50), Color.White);
        Assert.Equal(want, p.Drawn.Single().text);
        Assert.Equal(want, text.Text);
    }

    [Fact]
    public void A_number_text_draws_each_new_value_and_keeps_its_version_while_the_value_stays()
    {
        using var t = new TestScene();
        var o = new SceneObject("t");
        var text = o.AddComponent<UiText>();
        // Right alignment makes a stale width visible: a line measured with the wrong length would
        // start at the wrong x.
        text.Alignment = TextAnchor.UpperRight;
        var p = new FixedWidthPainter();
        var drawn = new List<string>();
        void Draw()
        {
            // The expected x is 200 less 12 a character, 12 being half of a text size of 24:
            // "Kills: 3/10" has 11 characters and starts at 68. A line found elsewhere is marked,
            // so the final comparison fails and shows which one it was.
            p.Drawn.Clear();
            text.Paint(p, new Rect(0, 0, 200, 50), Color.White);
            // Right-aligned: each line ends at the right edge, half the size a character.
            drawn.AddRange(p.Drawn.ConvertAll(d => d.at.X == 200f - d.text.Length * 12f ? d.text : d.text + " misplaced"));
        }
        text.SetNumbers("Kills: ", 3, "/", 10);
        Draw();
        int version = text.Version;
        // Setting equal values again must not change the version, so that whoever watches it sees
        // no change.
        text.SetNumbers("Kills: ", 3, "/", 10);
        Assert.Equal(version, text.Version);
        // Other digits are a new version; a new length (below) is not drawn with the old line breaks.
        text.SetNumbers("Kills: ", 4, "/", 10);
        Assert.NotEqual(version, text.Version);
        Draw();
        // The second number is padded to two digits, so 5 becomes 05, as a clock needs.
        text.SetNumbers("Time: ", 1, ":", 5, secondDigits: 2);
        Draw();
        // Reading it makes a string but changes nothing shown; a string set after it shows instead.
        version = text.Version;
        Assert.Equal("Time: 1:05", text.Text);
        Assert.Equal(version, text.Version);
        text.Text = "GO";
        Draw();
        // A number set after a plain string takes over again, so whichever was set last is what
        // shows.
        text.SetNumber("$ ", 7);
        Draw();
        Assert.Equal(["Kills: 3/10", "Kills: 4/10", "Time: 1:05", "GO", "$ 7"], drawn);
    }

    [Fact]
    public void Text_wraps_at_word_breaks_and_aligns_in_its_rectangle()
    {
        var p = new FixedWidthPainter();
        var layout = new TextLayout();
        // 10 characters per line at size 20 in 100 pixels.
        layout.Draw(p, "Find and stoll one van", new Rect(0, 0, 100, 200), 20, TextAnchor.UpperRight, true, 1f, Color.White);
        Assert.Equal(["Find and", "stoll one", "van"], p.Drawn.ConvertAll(d => d.text));
        // "Find and" is 8 characters of 10 pixels, so it starts at 20. Had the space at the break
        // been counted, it would start at 10.
        Assert.Equal(100f - 8 * 10, p.Drawn[0].at.X);
        Assert.True(p.Drawn[1].at.Y > p.Drawn[0].at.Y);
        p.Drawn.Clear();
        layout.Draw(p, "Averyveryverylongword", new Rect(0, 0, 100, 200), 20, TextAnchor.UpperLeft, true, 1f, Color.White);
        // A word of 21 characters has no break to use, so it is cut at the 10 that fit on a line
        // and leaves a last line of 1.
        Assert.Equal(["Averyveryv", "erylongwor", "d"], p.Drawn.ConvertAll(d => d.text));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_within_the_limits()
    {
        var p = new FixedWidthPainter();
        var layout = new TextLayout();
        // "Survive in 57" is 13 characters: at size s it is 6.5 s wide, so 200 pixels fit size 30.
        Assert.Equal(30f, layout.FitSize(p, "Survive in 57", new Rect(0, 0, 200, 500), 10, 80, wrap: false, 1f));
        // Nothing in the range fits 20 by 5 pixels. The lower limit is returned all the same, and
        // the text overflows at 65 pixels wide.
        Assert.Equal(10f, layout.FitSize(p, "Survive in 57", new Rect(0, 0, 20, 5), 10, 80, wrap: false, 1f));
    }
}
