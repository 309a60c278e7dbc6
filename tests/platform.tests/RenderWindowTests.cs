/*
 * Builds small scenes in a real window, draws them and checks the colours of single pixels in the
 * picture read back, along with the renderer's own counts. A test makes a camera and objects,
 * calls Shot for an image, then samples it with At, Near or Find; sample points are worked out
 * from where the geometry projects. Image rows count upward from the bottom, so a larger y is
 * higher on the screen. Window, RenderSettings and the renderer's switches are static, so a test
 * that flips a switch restores it in a finally block. Tests that loop over cases destroy their
 * objects and run a frame before the next case.
 */
using System.Numerics;
using Blocktown.Platform;
using Raylib_cs;

namespace Blocktown.Platform.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderWindowTests(WindowFixture fixture) : WindowTest(fixture)
{
    /// <summary>
    /// Makes a cloud that looks the same at whatever frame it is captured: no speed, a lifetime far
    /// longer than the test, and equal start and end values, so age changes neither size nor
    /// colour.
    /// </summary>
    static ParticleSystem Cloud(Vector3 at, Color color, bool additive)
    {
        var o = new SceneObject(additive ? "Sparks" : "Smoke");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        // With automatic play off, the Emit call below is the only source of particles, which
        // makes the count exactly 20 for each cloud.
        ps.PlayOnStart = false;
        ps.Speed = 0f;
        ps.Lifetime = 100f;
        ps.StartSize = ps.EndSize = 1.5f;
        ps.StartColor = ps.EndColor = color;
        ps.Additive = additive;
        ps.Emit(20);
        return ps;
    }

    [WindowFact]
    public void Blended_and_additive_particles_are_drawn_in_view_and_culled_behind_the_camera()
    {
        MakeCamera(background: Color.Black);
        Cloud(new Vector3(-1.5f, 0, 6), Color.Green, additive: false);
        Cloud(new Vector3(1.5f, 0, 6), Color.Red, additive: true);
        Cloud(new Vector3(1.5f, 0, 6), Color.Blue, additive: true);     // adds onto the red
        Cloud(new Vector3(0, 0, -6), Color.White, additive: false);    // behind the camera
        Cloud(new Vector3(0, 0, -6), Color.White, additive: true);
        var img = Shot();
        int w = img.Width, h = img.Height;
        // The samples lie 12% of the width to each side of the centre: in a picture 640 wide that
        // is 76 pixels, so x = 244 and x = 396.
        var left = At(img, w / 2 - (int)(w * 0.12f), h / 2);
        var right = At(img, w / 2 + (int)(w * 0.12f), h / 2);
        Assert.True(left.G > 150 && left.R < 60, $"blended cloud {left}");
        // Red and blue must both be strong at one pixel. Ordinary blending would let the later
        // cloud cover the earlier one and weaken its channel.
        Assert.True(right.R > 150 && right.B > 150 && right.G < 60, $"additive clouds {right}");
        Assert.True(Near(At(img, w / 2, h - 5), Black));
        // Three clouds in view times 20 particles. The two clouds behind the camera would raise
        // the count to 100 if they were not culled.
        Assert.Equal(60, Window.Stats.Particles);
    }

    [WindowFact]
    public void The_display_is_asked_for_its_renderer_before_the_window_opens_and_names_the_one_the_window_gets()
    {
        // The hold is disposed when the test ends, and the probe needs it, so a null here fails
        // the test before the probe is tried.
        using var held = WindowedDisplay.Hold();
        Assert.NotNull(held);
        // Compares what the probe finds with the renderer the running window reports, so the probe
        // is checked against a real result and not a fixed name.
        Assert.Equal(Window.GlRenderer, WindowedDisplay.ProbeRenderer(held!));
    }

    /// <summary>
    /// Puts a card with one clear and one solid texel before a green wall, so one picture shows
    /// both the depth hiding and the see-through part.
    /// </summary>
    [WindowFact]
    public void An_opaque_surface_hides_what_is_behind_it_but_its_see_through_texels_still_let_it_show()
    {
        MakeCamera(background: Color.Blue);
        var wall = MakeBox(new Vector3(0, 0, 8), Color.Green, 6f);
        wall.Material = new Material(Color.Green) { Unlit = true };
        var card = new SceneObject("Card");
        card.Transform.Position = new Vector3(0, 0, 3);
        var r = card.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad(2f, 2f);
        // Point filtering, no mipmaps and clamping keep the two texels from mixing, so each half
        // of the card is one pure texel.
        var tex = new Texture(2, 1) { Filter = FilterMode.Point, Mipmaps = false, Wrap = WrapMode.Clamp };
        // The clear texel is white underneath, so if its alpha were ignored that half would show
        // white and not the wall's green.
        tex.Pixels[0] = new Color32(255, 255, 255, 0);
        tex.Pixels[1] = new Color32(255, 0, 0, 255);
        // Called after the pixels are written and before the first frame that draws the texture,
        // so that frame uses the new pixels.
        tex.Changed();
        r.Material = new Material(Color.White, tex) { Unlit = true };

        var img = Shot();
        int w = img.Width, h = img.Height;
        var leftHalf = At(img, w / 2 - h / 8, h / 2);
        var rightHalf = At(img, w / 2 + h / 8, h / 2);
        // Either half may be the clear one, so the test does not depend on which way the texture
        // runs across the quad. One pixel cannot be near both green and red, so this check and the
        // next together demand one half of each.
        Assert.True(Near(leftHalf, Green) || Near(rightHalf, Green), $"the wall shows through one half: {leftHalf} {rightHalf}");
        Assert.True(Near(leftHalf, Red) || Near(rightHalf, Red), $"the card's opaque half hides the wall: {leftHalf} {rightHalf}");
        Assert.True(Near(At(img, 3, 3), Blue), $"the background round them: {At(img, 3, 3)}");
    }

    /// <summary>
    /// Moves one box across its far distance of 10, with and without a far mesh, and checks the
    /// colour, the triangle count and the visibility for each case.
    /// </summary>
    [WindowFact]
    public void Beyond_its_far_distance_a_renderer_draws_its_far_mesh_or_nothing()
    {
        MakeCamera();
        var box = MakeBox(new Vector3(0, 0, 8), Color.Red, 3f);
        box.FarDistance = 10f;
        // The two meshes differ in their own colour, so the colour at the centre tells which one
        // was drawn. Both are boxes, with 6 faces of 2 triangles, which gives the 12 in the table.
        var far = Mesh.Box(1f, 1f, 1f, Color.Green);
        // (distance, far mesh, colour at the centre, triangles drawn)
        foreach (var (z, farMesh, centre, triangles) in new (float, Mesh?, Color32, int)[]
        {
            (8f, far, Red, 12), (14f, far, Green, 12), (14f, null, Blue, 0), (9f, null, Red, 12),
        })
        {
            box.Transform.Position = new Vector3(0, 0, z);
            box.FarMesh = farMesh;
            // A white unlit material leaves the mesh's colour unchanged, so the near mesh shows as
            // red and the far one as green.
            box.Material = new Material(Color.White) { Unlit = true };
            box.Mesh = Mesh.Box(3f, 3f, 3f, Color.Red);
            var img = Shot();
            var c = At(img, img.Width / 2, img.Height / 2);
            Assert.True(Near(c, centre), $"at {z} m with {(farMesh == null ? "no" : "a")} far mesh the centre is {c}");
            // The count covers the whole frame, so it also shows that the near and far meshes are
            // not both drawn: that would give 24.
            Assert.Equal(triangles, Window.Stats.Triangles);
            // At 14 m without a far mesh the box is straight ahead of the camera, yet it must
            // report itself as not visible because nothing of it is drawn.
            Assert.Equal(triangles > 0, box.IsVisible);
        }
    }

    [WindowFact]
    public void A_red_box_in_front_of_the_camera_fills_the_centre_and_the_world_keeps_its_handedness()
    {
        MakeCamera();
        MakeBox(new Vector3(0, 0, 5), Color.Red, 1.5f);
        // +X is to the camera's right in a left-handed world looking along +Z.
        MakeBox(new Vector3(3, 0, 8), Color.Green, 1f);
        MakeBox(new Vector3(0, 0, -5), Color.White, 3f); // behind the camera: never drawn

        var img = Shot();
        int w = img.Width, h = img.Height;
        Assert.True(Near(At(img, w / 2, h / 2), Red), $"centre is {At(img, w / 2, h / 2)}");
        Assert.True(Near(At(img, 5, 5), Blue), $"corner is {At(img, 5, 5)}");
        // Searches the whole picture, so the check depends only on which side the green box
        // appears and not on its exact place.
        var green = Find(img, Green);
        Assert.NotNull(green);
        Assert.True(green!.Value.X > w / 2, $"the box at +X shows at x = {green.Value.X} of {w}");
        // White is used only by the box behind the camera, so one white sample anywhere would mean
        // it had been drawn.
        Assert.Null(Find(img, White));
    }

    /// <summary>
    /// Adds ever larger surfaces behind the first box and compares the pixel count after each one.
    /// </summary>
    [WindowFact]
    public void Counted_pixels_are_the_shaded_ones_each_pixel_once_however_much_stands_behind()
    {
        MakeCamera();
        // Counting is on for just one frame, and the finally block turns it off even if the frame
        // throws, because the switch is static and would stay on for later tests. The result is
        // read from that frame's statistics.
        long Counted()
        {
            RaylibRenderer.CountPixels = true;
            try { Frames(1); }
            finally { RaylibRenderer.CountPixels = false; }
            return Window.Stats.ScenePixels;
        }
        MakeBox(new Vector3(0, 0, 5), Color.Red, 1.5f);
        long box = Counted();
        // Bounds the first count loosely: the box must cover something, but at most half of the
        // window. The exact value then serves as the reference for the next check.
        Assert.InRange(box, 1000, WindowFixture.Width * WindowFixture.Height / 2);
        // Wholly behind the first box: drawn after it (nearest first), it fails the depth test everywhere.
        MakeBox(new Vector3(0, 0, 9), Color.Green, 1f);
        // The green box's front face is 1 wide at z = 8.5, and the red one's is 1.5 wide at z =
        // 4.25, so the green one is hidden entirely. Drawn first, it would add its own pixels to
        // the count.
        Assert.Equal(box, Counted());
        // A wall filling the view behind both: every pixel shaded once, the background's clear not at all.
        MakeBox(new Vector3(0, 0, 60), Color.White, 100f);
        // The white cube is 100 across, so its front stands at z = 60 - 50 = 10, just behind the
        // green box, which ends at 9.5. The red box's pixels and the wall's remaining ones must
        // add up to the window's area exactly.
        Assert.Equal((long)WindowFixture.Width * WindowFixture.Height, Counted());
    }

    [WindowFact]
    public void What_is_drawn_again_after_long_unseen_and_what_comes_new_meanwhile_both_draw_where_they_stand()
    {
        var cam = MakeCamera();
        var red = MakeBox(new Vector3(0, 0, 5), Color.Red, 1.5f);
        // This first picture makes the renderer build a batch for the red box, so that there is
        // one to drop later.
        Assert.True(Near(At(Shot(), WindowFixture.Width / 2, WindowFixture.Height / 2), Red));
        // Unseen for longer than the renderer keeps an unused batch: it is dropped.
        red.Owner.SetActive(false);
        // Must stay above the number of frames for which the renderer keeps an unused batch; with
        // fewer, the batch would survive and the test would no longer cover the reuse of its
        // place.
        Frames(700);
        // A new look takes the dropped batch's place; two of them, both drawn.
        var left = MakeBox(new Vector3(-2, 0, 5), Color.Green, 1f);
        var right = MakeBox(new Vector3(2, 0, 5), Color.Green, 1f);
        // Sharing one mesh object gives the two green boxes the same look, so they can be drawn as
        // a pair.
        right.Mesh = left.Mesh;
        var img = Shot();
        // The green boxes span x from -2.5 to -1.5 and from 1.5 to 2.5, so the middle shows the
        // background unless the hidden red box is still drawn.
        Assert.True(Near(At(img, WindowFixture.Width / 2, WindowFixture.Height / 2), Blue));
        foreach (var box in new[] { left, right })
        {
            // The projected point is used directly as pixel coordinates, so each box is looked for
            // where the camera says it stands. An instance drawn with an old or a wrong transform
            // would miss it.
            var p = cam.WorldToScreenPoint(box.Transform.Position);
            Assert.True(Near(At(img, (int)p.X, (int)p.Y), Green), $"{box.Transform.Position} shows {At(img, (int)p.X, (int)p.Y)}");
        }
        // The first comes back and draws as before, the others with it.
        red.Owner.SetActive(true);
        img = Shot();
        Assert.True(Near(At(img, WindowFixture.Width / 2, WindowFixture.Height / 2), Red));
        Assert.NotNull(Find(img, Green));
    }

    [WindowFact]
    public void An_orthographic_camera_with_a_viewport_draws_only_in_its_part_of_the_screen()
    {
        var main = MakeCamera("Back", Color.Black);
        // With an empty mask this camera only clears the window to black, so red or white pixels
        // can come only from the second camera.
        main.CullingMask = 0;
        var ortho = new SceneObject("Ortho").AddComponent<Camera>();
        ortho.Orthographic = true;
        ortho.OrthographicSize = 2f; // 4 units from bottom to top of the viewport
        // The viewport is given in fractions of the window as x, y, width and height, with y
        // measured from the bottom.
        ortho.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // Draws after the back camera; the other way round, the full-window black clear would wipe
        // out this picture.
        ortho.Depth = 1;
        ortho.ClearFlags = CameraClear.SolidColor;
        ortho.BackgroundColor = Color.White;
        ortho.Transform.Position = new Vector3(0, 0, -10);
        MakeBox(Vector3.Zero, Color.Red, 2f);

        var img = Shot();
        int w = img.Width, h = img.Height;
        // The viewport is the bottom-right quarter; its centre is (3/4 w, 1/4 h).
        int cx = w * 3 / 4, cy = h / 4, vh = h / 2;
        Assert.True(Near(At(img, cx, cy), Red), $"viewport centre is {At(img, cx, cy)}");
        // The box is 2 of 4 units high: it covers the middle half of the viewport's height.
        Assert.True(Near(At(img, cx, cy + vh * 3 / 16), Red));
        // With h = 360 the viewport is 180 high and the box reaches 45 pixels from its centre. The
        // sample above, at 33, is inside the box; this one, at 56, is past its edge but still
        // within the viewport's 90.
        Assert.True(Near(At(img, cx, cy + vh * 5 / 16), White));
        Assert.True(Near(At(img, w - 4, 4), White));
        Assert.True(Near(At(img, w / 4, h * 3 / 4), Black), "outside the viewport the back camera's clear stays");
        // This quarter and the one above the viewport would turn white if the second camera's
        // clear were not confined to its viewport.
        Assert.True(Near(At(img, w / 4, h / 4), Black));
        Assert.True(Near(At(img, w * 3 / 4, h * 3 / 4), Black));
    }

    [WindowFact]
    public void A_camera_drawing_into_a_render_texture_shows_through_a_raw_image_the_right_way_up()
    {
        var main = MakeCamera("Screen", Color.Black);
        // The screen camera draws no objects, so the slab can reach the window only by way of the
        // texture.
        main.CullingMask = 0;
        var rt = new RenderTexture(128, 128);
        var cam = new SceneObject("Texture camera").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Green;
        cam.Orthographic = true;
        // A size of 1 on a square texture gives a view 2 units high and 2 wide, from -1 to 1 each
        // way.
        cam.OrthographicSize = 1f;
        cam.Transform.Position = new Vector3(0, 0, -5);
        // A red slab over the top half of the texture camera's view.
        var slab = MakeBox(new Vector3(0, 0.5f, 0), Color.Red);
        slab.Transform.LocalScale = new Vector3(4f, 1f, 1f);

        var canvas = Canvas.Create();
        var raw = new SceneObject("Minimap", canvas.Owner).AddComponent<UiRawImage>();
        raw.RenderTexture = rt;
        raw.Rect.Size = new Vector2(400, 400); // canvas units: 200 px in a 640 x 360 window

        var img = Shot();
        int w = img.Width, h = img.Height;
        // The image is 200 pixels high, so 50 above and 50 below the centre are the middles of its
        // halves. A texture shown upside down would swap red and green.
        Assert.True(Near(At(img, w / 2, h / 2 + 50), Red), $"upper half shows {At(img, w / 2, h / 2 + 50)}");
        Assert.True(Near(At(img, w / 2, h / 2 - 50), Green), $"lower half shows {At(img, w / 2, h / 2 - 50)}");
        Assert.True(Near(At(img, 20, 20), Black), "outside the raw image the screen camera's clear shows");
        // The camera's size and aspect must come from its target texture, not from the window,
        // which is wider than it is high.
        Assert.True(cam.PixelWidth == 128 && cam.Aspect == 1f);

        // Only the lower half of the texture, stretched over the whole image: all green.
        raw.UvRect = new Rect(0, 0, 1, 0.5f);
        img = Shot();
        Assert.True(Near(At(img, w / 2, h / 2 + 80), Green), $"lower half stretched shows {At(img, w / 2, h / 2 + 80)}");
        raw.UvRect = new Rect(0, 0.5f, 1, 0.5f);
        img = Shot();
        // The opposite case: 80 pixels below the centre was green with the whole texture shown,
        // and is red once only the upper half is.
        Assert.True(Near(At(img, w / 2, h / 2 - 80), Red), $"upper half stretched shows {At(img, w / 2, h / 2 - 80)}");
        rt.Release();
    }

    [WindowFact]
    public void A_png_written_from_the_screen_decodes_to_the_screen_size()
    {
        MakeCamera(background: Color.Green);
        var img = Shot();
        Assert.Equal((Screen.Width, Screen.Height), (img.Width, img.Height));
        string path = Path.Combine(Scene.DataDir, "Billboards", "shot.png");
        Assert.True(img.SavePng(path));
        // Raylib's decoder reads the file back, so the check does not rest on the code that wrote
        // it.
        var decoded = Raylib.LoadImage(path);
        // The decoded image holds unmanaged memory, so it has to be unloaded even when an
        // assertion throws.
        try
        {
            Assert.Equal((img.Width, img.Height), (decoded.Width, decoded.Height));
            // The picture is one flat green, so the order of the rows does not matter to this
            // sample.
            var c = Raylib.GetImageColor(decoded, img.Width / 2, img.Height / 2);
            Assert.True(Near(new Color32(c.R, c.G, c.B), Green));
        }
        finally { Raylib.UnloadImage(decoded); }
    }

    [WindowFact]
    public void Lit_boxes_are_shaded_by_the_sun_and_a_point_light_whose_intensity_changes()
    {
        var cam = MakeCamera(background: Color.Black);
        cam.Transform.Position = new Vector3(0, 0, -4);
        RenderSettings.Fog = false;
        // With no ambient light, no fog and the lamp at zero intensity, nothing lights the face,
        // so the first reading has to be almost black.
        RenderSettings.Ambient = Color.Black;
        var box = MakeBox(Vector3.Zero, Color.White, 2f);
        // The material has to be lit, or the lamp could not change the face's brightness.
        box.Material!.Unlit = false;
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 10f;
        // The box's front face is at z = -1 and the camera at z = -4, so the lamp hangs between
        // them, 1.5 from the face and well inside its range.
        lamp.Transform.Position = new Vector3(0, 0, -2.5f);
        lamp.Intensity = 0f;
        int dark = At(Shot(), Screen.Width / 2, Screen.Height / 2).R;
        // The same lamp is changed between two pictures, so the renderer has to pick up the new
        // intensity and cannot keep the value it first saw.
        lamp.Intensity = 1.5f;
        int lit = At(Shot(), Screen.Width / 2, Screen.Height / 2).R;
        Assert.True(dark < 10 && lit > 120, $"face brightness {dark} without the lamp, {lit} with it");
        Assert.True(box.IsVisible);
        cam.Transform.Rotate(0, 180, 0);
        // No frame is drawn after the turn, so the answer has to follow the camera's present
        // direction and not the last picture.
        Assert.False(box.IsVisible);
    }

    /// <summary>
    /// Takes a picture with the sun alone as the reference, then adds one lamp and varies its
    /// place, range and colour against it.
    /// </summary>
    [WindowFact]
    public void A_point_light_brightens_only_what_it_reaches_and_the_rest_keeps_the_sun_and_ambient_light()
    {
        var cam = MakeCamera(background: Color.Black);
        cam.Transform.Position = new Vector3(0, 0, -8);
        RenderSettings.Fog = false;
        RenderSettings.Ambient = new Color(0.2f, 0.2f, 0.2f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.3f;
        sun.Transform.EulerAngles = new Vector3(30, 20, 0);
        var shared = new Material(Color.White);
        var near = MakeBox(new Vector3(-1.6f, 0, 0), Color.White, 1.5f);
        var far = MakeBox(new Vector3(1.6f, 0, 0), Color.White, 1.5f);
        // One material for both boxes, so any difference between them comes from the light that
        // reaches each.
        near.Material = far.Material = shared;
        // The samples are a fifth of the height to each side of the centre: 72 pixels at a height
        // of 360, which falls on the two front faces.
        int x0 = Screen.Width / 2 - (int)(Screen.Height * 0.2f), x1 = Screen.Width / 2 + (int)(Screen.Height * 0.2f), y = Screen.Height / 2;
        var img = Shot();
        var (nearAlone, farAlone) = (At(img, x0, y), At(img, x1, y));
        // A red lamp in front of the near box whose range stops short of the far one.
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = Color.Red;
        // The near box's face is 0.75 from the lamp. The far box's closest edge is 2.45 across and
        // 0.75 deep from it, about 2.56 away, so a range of 2.5 just fails to reach it. Moving
        // either box or the lamp can break this.
        lamp.Range = 2.5f;
        lamp.Intensity = 2f;
        lamp.Transform.Position = new Vector3(-1.6f, 0, -1.5f);
        img = Shot();
        var (nearLit, farLit) = (At(img, x0, y), At(img, x1, y));
        // The lamp is pure red, so red must rise clearly while green stays where the sun and
        // ambient light put it.
        Assert.True(nearLit.R > nearAlone.R + 60 && Math.Abs(nearLit.G - nearAlone.G) < 8, $"near box {nearAlone} then {nearLit}");
        Assert.True(Near(farLit, farAlone, 2), $"far box {farAlone} then {farLit}");
        // Moved between the boxes with a range reaching both, it lights the far one too.
        lamp.Transform.Position = new Vector3(0, 0, -1.5f);
        // From the middle the far box's face centre is 1.6 across and 0.75 deep, about 1.77 away,
        // well within a range of 4.
        lamp.Range = 4f;
        img = Shot();
        Assert.True(At(img, x1, y).R > farAlone.R + 30, $"far box once reached {At(img, x1, y)}");
        // A black lamp reaching both adds nothing: drawn with the light loop, the boxes match the sun-only look.
        lamp.Color = Color.Black;
        img = Shot();
        // Both boxes are held to the reference within 2 steps per channel, so the two ways of
        // drawing may differ only by rounding.
        Assert.True(Near(At(img, x1, y), farAlone, 2) && Near(At(img, x0, y), nearAlone, 2), $"{At(img, x0, y)} {At(img, x1, y)}");
    }

    /// <summary>
    /// Draws the same two-texel card under several settings, each of which must still show one red
    /// and one green half.
    /// </summary>
    [WindowFact]
    public void A_textured_surface_shows_its_texture_however_it_is_lit_fogged_or_batched()
    {
        var cam = MakeCamera(background: Color.Black);
        RenderSettings.Ambient = Color.White;
        RenderSettings.FogColor = Color.Black;
        var tex = new Texture(2, 1) { Filter = FilterMode.Point, Mipmaps = false, Wrap = WrapMode.Clamp };
        tex.Pixels[0] = new Color32(255, 0, 0, 255);
        tex.Pixels[1] = new Color32(0, 255, 0, 255);
        tex.Changed();
        // A fog density of 0 also turns fog off in the loop below. The last two flags add a point
        // light and a second card.
        var cases = new (string name, bool unlit, float fog, bool lamp, bool twice)[]
        {
            ("sun, ambient light and fog", false, 0.03f, false, false),
            ("without fog", false, 0f, false, false),
            ("unlit", true, 0.004f, false, false),
            ("a point light reaching it", false, 0.004f, true, false),
            ("instanced with a second card", false, 0.004f, false, true),
        };
        foreach (var c in cases)
        {
            RenderSettings.Fog = c.fog > 0f;
            RenderSettings.FogDensity = c.fog;
            var material = new Material(Color.White, tex) { Unlit = c.unlit };
            // Collects what a case creates, so it can be removed while the camera stays for the
            // next case.
            var made = new List<SceneObject>();
            MeshRenderer Card(Vector3 at)
            {
                var o = new SceneObject("Card");
                o.Transform.Position = at;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Quad(2f, 2f);
                r.Material = material;
                made.Add(o);
                return r;
            }
            Card(new Vector3(0, 0, 3));
            // The second card spans y from 2 to 4, clear of the sampled middle row, so the pixels
            // read belong to the first card alone.
            if (c.twice) Card(new Vector3(0, 3, 3));
            if (c.lamp)
            {
                var lamp = new SceneObject("Lamp").AddComponent<Light>();
                lamp.Type = LightType.Point;
                lamp.Range = 5f;
                lamp.Intensity = 0.5f;
                lamp.Transform.Position = new Vector3(0, 0, 2);
                made.Add(lamp.Owner);
            }
            var img = Shot();
            int w = img.Width, h = img.Height;
            var left = At(img, w / 2 - h / 8, h / 2);
            var right = At(img, w / 2 + h / 8, h / 2);
            // Accepts the halves in either order but needs one of each colour. The tolerance of 40
            // leaves room for fog: a density of 0.03 over 3 m keeps exp(-0.09), about 0.91, so 255
            // falls to about 233.
            bool redGreen = Near(left, Red, 40) && Near(right, Green, 40) || Near(left, Green, 40) && Near(right, Red, 40);
            Assert.True(redGreen, $"{c.name}: the card's halves are {left} and {right}");
            foreach (var o in made) Objects.Destroy(o);
            // Runs a frame after the destroy calls, so the next case starts without this one's
            // cards and lamp.
            Frames(1);
        }
        Assert.NotNull(cam);
    }

    [WindowFact]
    public void Fog_is_the_same_on_small_and_big_surfaces_and_stays_thin_under_the_eye_on_a_wide_floor()
    {
        var cam = MakeCamera(background: Color.Black);
        RenderSettings.Ambient = Color.White;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Blue;
        RenderSettings.FogDensity = 0.1f;
        // A pebble and a wall, each alone, their fronts 4 m away.
        int w = Screen.Width, h = Screen.Height;
        // The share of the surface's colour left after 4 m: exp(-0.4), about 0.67. White fading
        // into blue then keeps red and green at about 170, while blue stays near 255.
        float f = MathF.Exp(-0.1f * 4f);
        var want = new Color32((byte)(255 * f), (byte)(255 * f), (byte)(255 * f + 255 * (1 - f)));
        foreach (float size in new[] { 0.1f, 3f })
        {
            // The centre is moved back by half the size, to 4.05 or 5.5, so both front faces stand
            // exactly 4 m away and must get the same fog.
            var box = MakeBox(new Vector3(0, 0, 4f + size * 0.5f), Color.White, size);
            // Under white ambient light the lit face is plain white before fog, so fog alone
            // decides the colour.
            box.Material!.Unlit = false;
            var seen = At(Shot(), w / 2, h / 2);
            Assert.True(Near(seen, want, 6), $"a box {size} m wide: {seen}, want {want}");
            Objects.Destroy(box.Owner);
            Frames(1);
        }

        // Looking down from 1 m over a floor 400 m wide: whether its one big quad is a mesh that size or a
        // metre square scaled up (alone, or instanced with a small one under it), the floor under the eye is
        // nearly clear.
        RenderSettings.FogDensity = 0.012f;
        cam.Transform.Position = new Vector3(0, 1, 0);
        // Tilted 60 degrees down from 1 m up, the middle of the view meets the floor 1 / sin 60,
        // about 1.15 m, away.
        cam.Transform.EulerAngles = new Vector3(60, 0, 0);
        var floorMaterial = new Material(Color.White);
        var cases = new (string name, Mesh mesh, float scale, bool twice)[]
        {
            ("a 400 m mesh", Mesh.Plane(400, 400), 1f, false),
            ("a metre square scaled", Mesh.Plane(1, 1), 400f, false),
            ("a metre square scaled, instanced", Mesh.Plane(1, 1), 400f, true),
        };
        foreach (var c in cases)
        {
            var made = new List<SceneObject>();
            for (int i = 0; i < (c.twice ? 2 : 1); i++)
            {
                var o = new SceneObject("Floor");
                o.Transform.Position = new Vector3(0, -0.5f * i, 3f * i);
                // Only the first floor gets the large scale, so in the instanced case a single
                // draw has to handle scales of 400 and 1 together.
                float scale = i == 0 ? c.scale : 1f;
                o.Transform.LocalScale = new Vector3(scale, 1, scale);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = c.mesh;
                r.Material = floorMaterial;
                made.Add(o);
            }
            var under = At(Shot(), w / 2, h / 2);
            // Fog over 1.15 m keeps exp(-0.014), about 0.99, which leaves red and green near 251.
            // Fog taken from the floor's corners, some 283 m off, would keep only about 0.03 and
            // turn the spot blue.
            Assert.True(under.R > 220 && under.G > 220, $"{c.name}: the floor under the eye {under}");
            foreach (var o in made) Objects.Destroy(o);
            Frames(1);
        }
    }

    [WindowFact]
    public void Pieces_of_one_mesh_in_many_colours_keep_their_colours_drawn_together_or_one_by_one()
    {
        var cam = MakeCamera(background: Color.Black);
        RenderSettings.Ambient = Color.White;
        RenderSettings.Fog = false;
        // All pieces share this mesh and their materials differ only in colour, which is what
        // allows them to be drawn together.
        var mesh = Mesh.Box(0.8f, 0.8f, 0.8f);
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        var at = new Vector3[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var o = new SceneObject("Piece");
            // The pieces stand at x = -2.25, -0.75, 0.75 and 2.25. Each is 0.8 wide, so they do
            // not touch and each centre shows one piece.
            at[i] = o.Transform.Position = new Vector3(-2.25f + 1.5f * i, 0, 6);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // Lit, so the instanced colour goes through the sun and ambient light as a material's does.
            r.Material = new Material(colours[i]);
        }
        // The same scene is drawn both ways and held to the same colours, so a colour lost or
        // swapped between instances shows up as a failure.
        foreach (bool instanced in new[] { true, false })
        {
            Window.Instancing = instanced;
            try
            {
                var img = Shot();
                for (int i = 0; i < colours.Length; i++)
                {
                    var p = cam.WorldToScreenPoint(at[i]);
                    var seen = At(img, (int)p.X, (int)p.Y);
                    Assert.True(Near(seen, colours[i].ToColor32(), 8), $"{(instanced ? "instanced" : "one by one")}: piece {i} is {seen}");
                }
            }
            finally { Window.Instancing = true; }
        }
    }

    [WindowFact]
    public void Boxes_and_cylinders_show_the_size_they_were_built_at_and_an_edited_one_its_edit()
    {
        var cam = MakeCamera(background: Color.Black);
        // Stretches a finished box to 0.4 x 8 = 3.2 wide, the width of the long box, by writing to
        // its vertex array. Changed must follow the edit, or the mesh could still be drawn at the
        // size it was built with.
        Mesh Edited()
        {
            var m = Mesh.Box(0.4f, 0.4f, 0.4f);
            var v = m.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 8f, v[i].Y, v[i].Z);
            m.Changed();
            return m;
        }
        // The flag tells whether the shape reaches 1.2 m from its middle. Each mesh comes from a
        // function, so it is built only when its own case runs.
        var cases = new (string name, Func<Mesh> mesh, bool wide)[]
        {
            ("a long box", () => Mesh.Box(3.2f, 0.4f, 0.4f), true),
            ("a small box", () => Mesh.Box(0.4f, 0.4f, 0.4f), false),
            ("a wide cylinder", () => Mesh.Cylinder(1.6f, 0.4f), true),
            ("a thin cylinder", () => Mesh.Cylinder(0.2f, 0.4f), false),
            ("a small box stretched after it was built", Edited, true),
        };
        foreach (var c in cases)
        {
            // Each beside a small box of the same kind, so the two can share one draw.
            var made = new List<SceneObject>();
            // The small neighbour at x = 3 covers only 2.8 to 3.2, so it touches neither the
            // tested shape, which reaches 1.6 at most, nor the samples.
            foreach (var (mesh, x) in new[] { (c.mesh(), 0f), (c.name.Contains("cylinder") ? Mesh.Cylinder(0.2f, 0.4f) : Mesh.Box(0.4f, 0.4f, 0.4f), 3f) })
            {
                var o = new SceneObject("Piece");
                o.Transform.Position = new Vector3(x, 0, 6);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = new Material(Color.Red) { Unlit = true };
                made.Add(o);
            }
            var img = Shot();
            var middle = cam.WorldToScreenPoint(new Vector3(0, 0, 6));
            // Lies on the side away from the neighbour. The wide shapes extend to 1.6 and cover
            // it; the small ones end at 0.2 and leave the background.
            var aside = cam.WorldToScreenPoint(new Vector3(-1.2f, 0, 6));
            Assert.True(Near(At(img, (int)middle.X, (int)middle.Y), Red), $"{c.name}: its middle {At(img, (int)middle.X, (int)middle.Y)}");
            Assert.True(Near(At(img, (int)aside.X, (int)aside.Y), c.wide ? Red : Black), $"{c.name}: 1.2 m aside {At(img, (int)aside.X, (int)aside.Y)}");
            foreach (var o in made) Objects.Destroy(o);
            Frames(1);
        }
    }

    [WindowFact]
    public void An_interface_camera_clearing_depth_only_draws_over_the_main_picture_and_transparency_blends()
    {
        MakeCamera(background: Color.Blue);
        var ui = new SceneObject("Interface camera").AddComponent<Camera>();
        ui.ClearFlags = CameraClear.DepthOnly;
        ui.Depth = 10;
        // The mask has one bit for each layer: this one admits layer 5 alone, where the button is.
        ui.CullingMask = 1 << 5;
        ui.Orthographic = true;
        // The camera and its button stand 100 units to the side, away from everything the main
        // camera looks at.
        ui.Transform.Position = new Vector3(100, 0, -10);
        // The main camera's wall would hide the button if the depth were kept; the mask keeps it off the main view.
        MakeBox(new Vector3(0, 0, 8), Color.Green, 10f);
        MakeBox(new Vector3(100, 0, 0), Color.Red, 1f, layer: 5);
        var glass = MakeBox(new Vector3(0, 0, 2), Color.White, 1f);
        // Flattens the pane to 0.1 deep, so it lies between z = 1.95 and 2.05, in front of the
        // wall's face at z = 3.
        glass.Transform.LocalScale = new Vector3(1, 1, 0.1f);
        glass.Material = new Material(new Color(1, 0, 0, 0.5f)) { Unlit = true };

        var img = Shot();
        int w = img.Width, h = img.Height;
        // The pane also covers the centre in the main view and would give a mix of red and green
        // there, so pure red proves the button was drawn on top.
        Assert.True(Near(At(img, w / 2, h / 2), Red), $"the button shows over the wall: {At(img, w / 2, h / 2)}");
        // Off the button: the main camera's green wall, untouched by the interface camera's clear.
        Assert.True(Near(At(img, 20, 20), Green), $"corner {At(img, 20, 20)}");
        // The half-transparent pane in front of the wall, left of the button: half red over green.
        var pane = At(img, w / 2 - w / 8, h / 2);
        // Half of red (255, 0, 0) plus half of green (0, 255, 0) gives about (128, 128, 0).
        Assert.True(Near(pane, new Color32(128, 128, 0), 30), $"pane {pane}");
    }

    [WindowFact]
    public void A_mesh_whose_arrays_do_not_fit_is_skipped_with_one_warning_and_the_rest_still_draws()
    {
        MakeCamera();
        MakeBox(new Vector3(0, 0, 5), Color.Red, 1.5f);
        var broken = MakeBox(new Vector3(-2, 0, 5), Color.Green, 1f);
        // Index 7 points past the three vertices, so this mesh cannot be drawn.
        broken.Mesh = new Mesh { Name = "Torn", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 7] };
        var img = Shot();
        // The broken mesh stays in the scene for further frames, so a warning repeated on each
        // frame would break the check for a single one below.
        Frames(5);
        Assert.True(Near(At(img, img.Width / 2, img.Height / 2), Red));
        Assert.Single(Scene.Logs, l => l.text.Contains("mesh 'Torn' is not drawn", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_sky_gradient_fills_only_what_nothing_else_covers()
    {
        var cam = MakeCamera();
        cam.ClearFlags = CameraClear.Sky;
        RenderSettings.Sky = new SkyMaterial { Top = Color.Blue, Horizon = Color.White, Bottom = Color.Green };
        MakeBox(new Vector3(0, 0, 5), Color.Red, 1f);
        var img = Shot();
        int w = img.Width, h = img.Height;
        Assert.True(Near(At(img, w / 2, h / 2), Red), "the box stays in front of the sky");
        // The samples are at x = 10, away from the box in the middle; h - 2 is near the top edge
        // and 1 near the bottom.
        var top = At(img, 10, h - 2);
        var bottom = At(img, 10, 1);
        // Red is 255 at the white horizon and 0 in the pure top colour. The view need not reach
        // the end of the gradient, so the limit for red is loose.
        Assert.True(top.B > 200 && top.R < 140, $"top of the view {top}");
        Assert.True(bottom.G > 200 && bottom.R < 140, $"bottom of the view {bottom}");
        Assert.True(Near(At(img, 10, h / 2), White, 40), $"horizon {At(img, 10, h / 2)}");
    }

    /// <summary>
    /// Scans from the bottom row upward and from left to right, and returns the first pixel within
    /// 10 of the wanted colour, or null if none matches. The result is therefore a lowest point of
    /// the shape, not its middle. Only every second row and column is read: a patch of 2 by 2
    /// pixels is always hit, but a thinner one can be missed.
    /// </summary>
    static (int X, int Y)? Find(Image img, Color32 want)
    {
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
                if (Near(img.GetPixel(x, y), want, 10)) return (x, y);
        return null;
    }
}
