/*
 * Draws retained canvas images and text, and immediate Gui calls, in a real window and checks the
 * result by reading pixels. A window test sets up a plain camera background, adds canvas
 * components or a probe, calls Shot and compares pixels at positions worked out by hand. Two
 * vertical directions are in use: At and Count measure y from the bottom, while Gui rectangles and
 * img.GetPixel measure it from the top. The probes issue their Gui calls from OnInterface, so
 * their drawing is part of the frame that Shot captures. The content box theory alone calls the
 * painter directly, with no drawing.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Platform.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other. That matters here
/// because the tests change static state such as the window size, full screen and the pointer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceWindowTests(WindowFixture fixture) : WindowTest(fixture)
{
    /// <summary>
    /// Anchors and pivot sit in the same corner, so AnchoredPosition is the distance of that corner
    /// of the rectangle from the same corner of the canvas. Inward is therefore negative at the top
    /// right and positive at the bottom left.
    /// </summary>
    [WindowFact]
    public void Canvas_text_and_image_stay_at_their_anchors_after_the_window_is_resized()
    {
        MakeCamera(background: Color.Black);
        var canvas = Canvas.Create();
        var badge = new SceneObject("Badge", canvas.Owner).AddComponent<UiImage>();
        badge.Color = Color.Magenta;
        badge.Rect.AnchorMin = badge.Rect.AnchorMax = badge.Rect.Pivot = Vector2.One;   // top-right corner
        badge.Rect.AnchoredPosition = new Vector2(-20, -20);
        badge.Rect.Size = new Vector2(200, 100);
        var label = new SceneObject("Label", canvas.Owner).AddComponent<UiText>();
        label.Rect.AnchorMin = label.Rect.AnchorMax = label.Rect.Pivot = Vector2.Zero;    // bottom-left corner
        label.Rect.AnchoredPosition = new Vector2(20, 20);
        label.Rect.Size = new Vector2(400, 80);
        label.Text = "HELLO";
        label.FontSize = 60;

        Window.Resize(960, 540);
        Frames(3);
        var img = Shot();
        // The image size is checked first because the pixel positions below are worked out from
        // 960 x 540.
        Assert.Equal((960, 540), (img.Width, img.Height));
        float s = canvas.ScaleFactor; // 0.75 at 960 x 540
        Assert.Equal(0.75f, s, 3);
        // The badge: 150 x 75 pixels, 15 pixels in from the top-right corner.
        Assert.True(Near(At(img, 960 - 15 - 75, 540 - 15 - 37), Magenta));
        // Two points just outside the badge, which covers x 795..945: x = 952 lies in the 15 pixel
        // margin to its right, and x = 785 lies ten pixels past its left edge.
        Assert.True(Near(At(img, 960 - 8, 540 - 8), Black));
        Assert.True(Near(At(img, 960 - 15 - 160, 540 - 15 - 37), Black));
        // The text: white pixels inside its rectangle at the bottom-left, none above it.
        Assert.True(Count(img, 15, 15, 300, 60, White) > 50, "the text is drawn in its rectangle");
        // The text rectangle of 400 x 80 units scales to 300 x 60 pixels and ends at y = 75, so
        // the area counted here, y 120..320, is well clear of it.
        Assert.Equal(0, Count(img, 15, 120, 300, 200, White));

        // Disabling the component must hide the text in the next shot while its owner stays
        // active, so the two switches are independent.
        label.Enabled = false;
        Assert.Equal(0, Count(Shot(), 15, 15, 300, 60, White));
        Assert.True(label.Owner.ActiveSelf);
    }

    /// <summary>
    /// The clear texels are white with zero alpha. If alpha were ignored the middle would turn
    /// white instead of keeping the green background, so the colour check tells the two apart.
    /// </summary>
    [WindowFact]
    public void A_picture_with_a_clear_middle_shows_its_whole_frame_and_leaves_the_middle_as_it_was()
    {
        MakeCamera(background: Color.Green);
        // A border of 6 leaves a clear middle of 52 x 24 texels.
        const int tw = 64, th = 36, border = 6;
        var frame = new Texture(tw, th) { Filter = FilterMode.Point, Mipmaps = false, Wrap = WrapMode.Clamp };
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
            {
                bool edge = x < border || y < border || x >= tw - border || y >= th - border;
                frame.Pixels[y * tw + x] = edge ? new Color32(255, 0, 0, 255) : new Color32(255, 255, 255, 0);
            }
        frame.Changed();
        var canvas = Canvas.Create();
        var glow = new SceneObject("Glow", canvas.Owner).AddComponent<UiImage>();
        glow.Texture = frame;
        glow.Rect.Stretch(0f);

        var img = Shot();
        int w = img.Width, h = img.Height;
        // Window pixels per texel on each axis. An image 640 pixels wide gives px = 10, so the
        // left border is 60 pixels wide.
        float px = w / (float)tw, py = h / (float)th;
        Assert.True(Near(At(img, w / 2, h / 2), Green), $"middle {At(img, w / 2, h / 2)}");
        // The frame all round, with no seam where its strips meet.
        for (int y = 1; y < h - 1; y += 3)
        {
            // Two texels in is well inside the six-texel border. Walking the full length of each
            // side passes through the corners as well as the straight strips, so a gap at a join
            // would show up as a wrong colour.
            Assert.True(Near(At(img, (int)(px * 2), y), Red), $"left edge at {y}: {At(img, (int)(px * 2), y)}");
            Assert.True(Near(At(img, w - 1 - (int)(px * 2), y), Red), $"right edge at {y}");
        }
        for (int x = 1; x < w - 1; x += 3)
        {
            Assert.True(Near(At(img, x, (int)(py * 2)), Red), $"bottom edge at {x}");
            Assert.True(Near(At(img, x, h - 1 - (int)(py * 2)), Red), $"top edge at {x}");
        }
        // Just inside the frame, in the strips round the middle, the background shows.
        Assert.True(Near(At(img, (int)(px * (border + 1.5f)), h / 2), Green));
        // 7.5 texels in is one and a half past the border: at ten pixels a texel, 75 against a
        // frame that ends at 60.
        Assert.True(Near(At(img, w / 2, (int)(py * (border + 1.5f))), Green));
    }

    /// <summary>
    /// Needs a monitor larger than the fixture's window in both directions, since the size
    /// comparison is strict.
    /// </summary>
    [WindowFact]
    public void Full_screen_covers_the_monitor_and_turning_it_off_brings_the_window_size_back()
    {
        MakeCamera(background: Color.Black);
        Frames(2);
        Screen.FullScreen = true;
        Frames(5);
        Assert.True(Screen.FullScreen);
        // The size is only recorded here and compared after full screen is off, so a failed
        // comparison leaves the shared window in windowed mode.
        var (fw, fh) = (Screen.Width, Screen.Height);
        Screen.FullScreen = false;
        Frames(5);
        Assert.False(Screen.FullScreen);
        Assert.True(fw > WindowFixture.Width && fh > WindowFixture.Height, $"full screen was {fw} x {fh}");
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Screen.Width, Screen.Height));
    }

    [WindowFact]
    public void A_bar_image_is_cut_to_its_fill_amount()
    {
        MakeCamera(background: Color.Black);
        var canvas = Canvas.Create();
        var bar = new SceneObject("Bar", canvas.Owner).AddComponent<UiImage>();
        bar.Color = Color.Green;
        bar.Rect.Size = new Vector2(800, 100);
        bar.FillAmount = 0.25f;
        var img = Shot();
        int w = img.Width, h = img.Height;  // the bar spans the middle 400 pixels
        // A quarter of 400 pixels is 100, kept at the left: x from w/2 - 200 to w/2 - 100. The
        // first point is in the middle of that part and the second is beyond its end but still
        // inside the full bar.
        Assert.True(Near(At(img, w / 2 - 150, h / 2), Green));
        Assert.True(Near(At(img, w / 2 - 40, h / 2), Black));

        // A picture filled upwards to one half shows its own lower half, in place.
        var pic = new Texture(8, 8) { Mipmaps = false, Filter = FilterMode.Point };
        pic.FillRect(0, 0, 8, 4, Color.Blue);   // rows are stored top first
        pic.FillRect(0, 4, 8, 4, Color.Red);
        bar.Texture = pic;
        // White replaces the green of the first half of the test so that the picture's own red and
        // blue can be checked.
        bar.Color = Color.White;
        bar.Rect.Size = new Vector2(200, 200);  // 100 x 100 pixels round the centre
        bar.FillMethod = FillMethod.Vertical;
        bar.FillAmount = 0.5f;
        img = Shot();
        // The square reaches 50 pixels either side of the centre, so the two points sit in the
        // middle of its halves. Blue at the lower point would mean that the wrong rows of the
        // picture were kept.
        Assert.True(Near(At(img, w / 2, h / 2 - 25), Red), $"lower half {At(img, w / 2, h / 2 - 25)}");
        Assert.True(Near(At(img, w / 2, h / 2 + 25), Black), $"upper half {At(img, w / 2, h / 2 + 25)}");
    }

    [WindowFact]
    public void Gui_draws_boxes_and_rotated_pictures_and_a_button_reports_a_click()
    {
        MakeCamera(background: Color.Black);
        var pic = new Texture(2, 1) { Mipmaps = false, Filter = FilterMode.Point };
        pic.SetPixel(0, 0, Color.Red);
        pic.SetPixel(1, 0, Color.Blue);
        var gui = Scene.Add<GuiProbe>("Probe", p => p.Picture = pic);
        // The pointer takes y from the bottom and Gui from the top, hence Screen.Height - 60 for
        // Gui point (60, 60), inside the button at x 20..120, y 20..100. It starts released, so
        // the first shot must not count as a click.
        UiEvents.Feed(new Vector2(60, Screen.Height - 60), false);
        var img = Shot();
        // The 100 x 20 bar (red left, blue right) turned 90 degrees clockwise about its centre stands
        // upright at x = 250 with its right end at the bottom.
        Assert.True(Near(img.GetPixel(250, 70), Red), $"upper end {img.GetPixel(250, 70)}");
        Assert.True(Near(img.GetPixel(250, 130), Blue), $"lower end {img.GetPixel(250, 130)}");
        Assert.True(Near(img.GetPixel(220, 60), Black));
        Assert.False(gui.Clicked);
        // A click is a press seen in one frame and a release seen in a later one. Feeding both
        // before a single frame would leave only the released state to be seen.
        UiEvents.Feed(new Vector2(60, Screen.Height - 60), true);
        Frames(1);
        UiEvents.Feed(new Vector2(60, Screen.Height - 60), false);
        Frames(1);
        Assert.True(gui.Clicked);
    }

    [WindowFact]
    public void Gui_drawing_through_scaled_moved_and_turned_matrices_lands_where_each_matrix_puts_it()
    {
        MakeCamera(background: Color.Black);
        var pic = new Texture(2, 1) { Mipmaps = false, Filter = FilterMode.Point };
        pic.SetPixel(0, 0, Color.Red);
        pic.SetPixel(1, 0, Color.Blue);
        Scene.Add<MatrixProbe>("Probe", p => p.Picture = pic);
        var img = Shot();
        // Scaled by 2 and moved by (100, 50): the 20 x 10 picture covers x 120..160, y 70..90.
        Assert.True(Near(img.GetPixel(125, 80), Red), $"scaled left {img.GetPixel(125, 80)}");
        Assert.True(Near(img.GetPixel(155, 80), Blue), $"scaled right {img.GetPixel(155, 80)}");
        // These two points lie five pixels left of the scaled picture and five pixels below it, so
        // a wrong scale or offset that spills over is caught.
        Assert.True(Near(img.GetPixel(115, 80), Black));
        Assert.True(Near(img.GetPixel(125, 95), Black));
        // Turned 90 degrees about (250, 200): upright, red end at the top.
        Assert.True(Near(img.GetPixel(250, 170), Red), $"turned upper {img.GetPixel(250, 170)}");
        Assert.True(Near(img.GetPixel(250, 230), Blue), $"turned lower {img.GetPixel(250, 230)}");
        // Back to a plain move by (400, 0) after the turn: 20 x 10 at x 410..430, y 10..20.
        Assert.True(Near(img.GetPixel(412, 15), Red), $"moved after the turn {img.GetPixel(412, 15)}");
        Assert.True(Near(img.GetPixel(428, 15), Blue));
        // The identity matrix at the end: 10 x 10 at x 500..510, y 300..310.
        Assert.True(Near(img.GetPixel(502, 305), Red), $"identity {img.GetPixel(502, 305)}");
        Assert.True(Near(img.GetPixel(508, 305), Blue));
    }

    [WindowFact]
    public void A_picture_with_clear_margins_shows_its_content_in_place_plain_and_turned_with_text_under_the_same_turn()
    {
        MakeCamera(background: Color.Black);
        // An 8 x 8 picture, clear but for a red left half and a blue right half of the block x 4..5, y 2..3.
        var pic = new Texture(8, 8) { Mipmaps = false, Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
        pic.Fill(new Color32(0, 0, 0, 0));
        pic.SetPixel(4, 2, Color.Red); pic.SetPixel(4, 3, Color.Red);
        pic.SetPixel(5, 2, Color.Blue); pic.SetPixel(5, 3, Color.Blue);
        pic.Changed();
        Scene.Add<MarginProbe>("Probe", p => p.Picture = pic);
        var img = Shot();
        // Plain, 80 x 80 at (0, 0): ten pixels a texel, the block at x 40..60, y 20..40 (rows from the top).
        Assert.True(Near(img.GetPixel(45, 30), Red), $"plain left {img.GetPixel(45, 30)}");
        Assert.True(Near(img.GetPixel(55, 30), Blue), $"plain right {img.GetPixel(55, 30)}");
        // Both points are inside the 80 x 80 rectangle but in the picture's clear margin, one left
        // of the block and one below it.
        Assert.True(Near(img.GetPixel(35, 30), Black) && Near(img.GetPixel(45, 45), Black));
        // Turned 90 degrees clockwise about its middle (240, 40), at (200, 0): the block at x 240..260, y 40..60,
        // its left half on top; the same 200 pixels to the right, drawn after text under the same turn.
        foreach (int dx in new[] { 0, 200 })
        {
            // A clockwise turn takes an offset (x, y) from the pivot to (-y, x). The red texels'
            // centre, (245, 30) before the turn, is (5, -10) from (240, 40), becomes (10, 5) and
            // lands at (250, 45).
            Assert.True(Near(img.GetPixel(250 + dx, 45), Red), $"turned upper at {dx}: {img.GetPixel(250 + dx, 45)}");
            Assert.True(Near(img.GetPixel(250 + dx, 55), Blue), $"turned lower at {dx}: {img.GetPixel(250 + dx, 55)}");
            Assert.True(Near(img.GetPixel(230 + dx, 45), Black), $"beside the turned block at {dx}: {img.GetPixel(230 + dx, 45)}");
        }
    }

    /// <summary>
    /// Expected ends are exclusive and the one-texel margin stops at the picture's edge. The middle
    /// block covers x 3..5, y 2..5 and grows to 2..6, 1..6; the corner block covers x 0..2, y 6..8
    /// and grows to 0..3, 5..8. A picture with nothing showing yields the whole 8 x 8 box.
    /// </summary>
    [Theory]
    [InlineData("opaque", 0, 0, 8, 8, 0, 0, 8, 8)]
    [InlineData("clear", -1, -1, 0, 0, 0, 0, 8, 8)]
    [InlineData("a block in the middle", 3, 2, 2, 3, 2, 1, 6, 6)]
    [InlineData("a block at a corner", 0, 6, 2, 2, 0, 5, 3, 8)]
    public void A_picture_s_content_box_holds_every_texel_that_shows_and_one_texel_round(string what, int bx, int by, int bw, int bh, int x0, int y0, int x1, int y1)
    {
        var pic = new Texture(8, 8);
        pic.Fill(new Color32(0, 0, 0, 0));
        // A negative bx means that nothing is painted; the opaque case fills the whole picture and
        // ignores the block numbers.
        if (what == "opaque") pic.Fill(new Color32(10, 20, 30, 255));
        else if (bx >= 0) pic.FillRect(bx, by, bw, bh, Color.Red);
        Assert.Equal((x0, y0, x1, y1), RaylibPainter.ContentBox(pic));
    }

    /// <summary>
    /// Draws the picture plain, turned, and turned again after text. Each pivot is the centre of
    /// the 80 x 80 picture drawn under it, so a turned picture stays within its own square.
    /// </summary>
    sealed class MarginProbe : Behaviour
    {
        public Texture? Picture;

        public override void OnInterface()
        {
            Gui.DrawTexture(new Rect(0, 0, 80, 80), Picture);
            var keep = Gui.Matrix;
            Gui.RotateAroundPivot(90f, new Vector2(240, 40));
            Gui.DrawTexture(new Rect(200, 0, 80, 80), Picture);
            // Text under a turn loads it into the GPU; a picture after it must not be turned twice.
            Gui.Matrix = keep;
            // The matrix was restored first, so this turn does not add to the previous one. The
            // label's rectangle turns to about x 360..380, y 0..60, clear of the points the test
            // reads.
            Gui.RotateAroundPivot(90f, new Vector2(440, 40));
            Gui.Label(new Rect(400, 100, 60, 20), "turn");
            Gui.DrawTexture(new Rect(400, 0, 80, 80), Picture);
            Gui.Matrix = keep;
        }
    }

    sealed class MatrixProbe : Behaviour
    {
        public Texture? Picture;

        public override void OnInterface()
        {
            // With row vectors the left matrix applies first: (10, 10) scales to (20, 20), then
            // moves to (120, 70). The reverse order would give (220, 120).
            Gui.Matrix = Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(100, 50);
            Gui.DrawTexture(new Rect(10, 10, 20, 10), Picture);
            Gui.Matrix = Matrix3x2.Identity;
            Gui.RotateAroundPivot(90f, new Vector2(250, 200));
            Gui.DrawTexture(new Rect(200, 190, 100, 20), Picture);
            // Assigning the matrix replaces the turn entirely, so the picture is only moved, from
            // x = 10 to x = 410.
            Gui.Matrix = Matrix3x2.CreateTranslation(400, 0);
            Gui.DrawTexture(new Rect(10, 10, 20, 10), Picture);
            Gui.Matrix = Matrix3x2.Identity;
            Gui.DrawTexture(new Rect(500, 300, 10, 10), Picture);
        }
    }

    sealed class GuiProbe : Behaviour
    {
        public Texture? Picture;
        /// <summary>
        /// Set on a click and not cleared here, so the test need not know which frame reported it.
        /// </summary>
        public bool Clicked;

        public override void OnInterface()
        {
            // Drawn before the turn, so the button's rectangle is in the same unturned coordinates
            // as the fed pointer.
            if (Gui.Button(new Rect(20, 20, 100, 80), "Press")) Clicked = true;
            var keep = Gui.Matrix;
            Gui.RotateAroundPivot(90f, new Vector2(250, 100));
            Gui.DrawTexture(new Rect(200, 90, 100, 20), Picture);
            Gui.Matrix = keep;
        }
    }

    /// <summary>
    /// Counts pixels close to the wanted colour in a rectangle whose right and top ends are
    /// exclusive. It does no clipping itself, so callers pass rectangles that fit in the image.
    /// </summary>
    static int Count(Image img, int x, int yFromBottom, int w, int h, Color32 want)
    {
        int n = 0;
        for (int y = yFromBottom; y < yFromBottom + h; y++)
            for (int xx = x; xx < x + w; xx++)
                if (Near(At(img, xx, y), want, 40)) n++;
        return n;
    }
}
