/*
 * Checks the rendering side of the platform without opening a window: camera projection and
 * visibility, mesh building, merging and static batching, particles, textures, text and materials.
 * Each test gets a new instance, whose constructor sets a 1280 by 720 screen and whose scene is
 * disposed afterwards. Most tests build objects and read computed results straight away; only the
 * particle tests step the scene, because their results depend on time. Expected pixel positions
 * follow from the screen size, with 640, 360 as its centre.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

/// <summary>Cameras, meshes, batching and particles without a window.</summary>
public sealed class RenderTests : IDisposable
{
    readonly TestScene scene = new();

    public RenderTests() => Screen.SetHeadlessSize(1280, 720);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Leaves the camera untagged, so it does not count as Camera.Main until a test sets the tag.
    /// </summary>
    static Camera MakeCamera(Vector3 position, bool ortho = false)
    {
        var c = new SceneObject("Camera").AddComponent<Camera>();
        c.Transform.Position = position;
        c.Orthographic = ortho;
        return c;
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(true, 0.25f, 0.5f, 0.5f, 0.5f)]
    public void Screen_points_and_rays_agree_for_both_projections_and_any_viewport(bool ortho, float vx, float vy, float vw, float vh)
    {
        var cam = MakeCamera(new Vector3(1, 2, -10), ortho);
        cam.Viewport = new Rect(vx, vy, vw, vh);
        cam.Transform.EulerAngles = new Vector3(10, 20, 0);
        var world = new Vector3(2.5f, 0.5f, 4f);
        var s = cam.WorldToScreenPoint(world);
        // The pixel must lie inside the camera's own part of the screen: a viewport starting at
        // 0.25 with width 0.5 covers x from 320 to 960.
        Assert.True(cam.PixelRect.Contains(new Vector2(s.X, s.Y)));
        // The Z of the screen point carries the depth, without which a pixel would stand for a
        // whole line of world points.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toPoint = world - ray.Origin;
        // Takes away the part of the vector that runs along the ray and leaves the shortest offset
        // from it. This needs a ray direction of length one.
        var offRay = toPoint - Vector3.Dot(toPoint, ray.Direction) * ray.Direction;
        Assert.True(offRay.Length() < 1e-3f, $"the ray misses the point by {offRay.Length()}");
    }

    [Theory]
    // texture size, clear middle drawn (x0, y0, x1, y1, end exclusive; none when x1 = 0), expected hole
    [InlineData(64, 36, 6, 6, 58, 30, 7, 7, 57, 29)]     // an edge glow: its middle less a texel all round
    [InlineData(64, 36, 0, 0, 0, 0, 0, 0, 0, 0)]         // nothing clear
    [InlineData(64, 36, 28, 14, 36, 22, 0, 0, 0, 0)]     // a small clear spot is not worth the cut
    [InlineData(64, 36, 0, 0, 64, 36, 1, 1, 63, 35)]     // all clear
    public void A_clear_middle_is_found_grown_from_the_centre_and_kept_a_texel_from_anything_drawn(
        int w, int h, int cx0, int cy0, int cx1, int cy1, int ex0, int ey0, int ex1, int ey1)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The end is exclusive, so a row with x1 = 0 has no clear texel at all.
                bool clear = x >= cx0 && x < cx1 && y >= cy0 && y < cy1;
                // Drawn texels are only partly opaque, so anything above zero alpha has to count
                // as drawn.
                t.Pixels[y * w + x] = new Color32(200, 10, 10, clear ? (byte)0 : (byte)180);
            }
        // The hole is one texel smaller on each side, even where the clear area reaches the
        // texture's border: 0 to 64 becomes 1 to 63. The 8 by 8 spot is under 3% of the texture
        // and gives the empty result.
        Assert.Equal((ex0, ey0, ex1, ey1), RaylibRenderer.ClearMiddle(t));
    }

    [Theory]
    // bounds centre, size, eye height: ground pieces draw after the upright ones
    [InlineData(0f, 0f, 0f, 40f, 0.01f, 40f, 1.7f, true)]      // a road under the eye
    [InlineData(0f, 0.1f, 0f, 30f, 0.2f, 2f, 1.7f, true)]      // a kerb
    [InlineData(0f, 10f, 0f, 20f, 20f, 20f, 1.7f, false)]      // a building
    [InlineData(0f, 0.5f, 0f, 0.8f, 0.8f, 0.8f, 1.7f, false)]  // a crate: small, not flat
    [InlineData(0f, 30f, 0f, 40f, 0.1f, 40f, 1.7f, false)]     // a flat roof above the eye hides the sky behind it
    [InlineData(0f, 0f, 0f, 40f, 0.01f, 40f, -2f, false)]      // seen from below
    public void Flat_pieces_below_the_eye_count_as_ground(float cx, float cy, float cz, float sx, float sy, float sz, float eye, bool ground)
    {
        var b = new Bounds(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz));
        // Being low is not enough: the crate's top at 0.9 is below the eye too, yet it is as tall
        // as it is wide. Being flat is not enough either, as the roof at 30 shows.
        Assert.Equal(ground, RaylibRenderer.IsGround(b, new Vector3(0f, eye, 0f)));
    }

    [Fact]
    public void Screen_space_has_its_origin_at_the_bottom_left_and_the_world_is_left_handed()
    {
        var cam = MakeCamera(Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        // Z is the distance in front of the camera in world units, not a depth scaled to 0 to 1.
        Assert.Equal(new Vector3(640, 360, 5), centre);
        Assert.True(right.X > 640 && up.Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "a point behind has negative depth");
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        // The camera has no rotation, so the ray through the middle of the screen must run along
        // +Z.
        Assert.True(Vector3.Distance(ray.Direction, Vector3.UnitZ) < 1e-5f);
    }

    [Fact]
    public void Orthographic_size_is_half_the_visible_height()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), ortho: true);
        cam.OrthographicSize = 5f;
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, 5, 0)).Y, 2);
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, -5, 0)).Y, 2);
        // Pixels are square: 360 pixels for 5 units is 72 per unit, the same sideways as upwards.
        Assert.Equal(640f + 360f, cam.WorldToScreenPoint(new Vector3(5, 0, 0)).X, 2);
    }

    [Fact]
    public void Visibility_follows_cameras_frustum_layer_mask_and_enabled_flags()
    {
        var cam = MakeCamera(Vector3.Zero);
        var box = new SceneObject("Box").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Box(Vector3.One);
        box.Transform.Position = new Vector3(0, 0, 10);
        // IsVisible is worked out when it is read, with no frame run in between. The steps below
        // undo each change before the next check that expects false, so each one has a single
        // cause.
        Assert.True(box.IsVisible);
        box.Transform.Position = new Vector3(0, 0, -10);
        Assert.False(box.IsVisible);
        box.Transform.Position = new Vector3(0, 0, 2000);
        Assert.False(box.IsVisible);             // beyond the far clip
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Owner.Layer = 5;
        // Clears bit 5 alone, which hides layer 5 and keeps the others; the -1 further down sets
        // every bit again.
        cam.CullingMask = ~(1 << 5);
        Assert.False(box.IsVisible);
        cam.CullingMask = -1;
        box.Enabled = false;
        Assert.False(box.IsVisible);
        box.Enabled = true;
        // Beyond its far distance, only while it has a far mesh to draw.
        box.FarDistance = 8f;
        // The box is 10 away, past the 8 set here, and has no far mesh to take over.
        Assert.False(box.IsVisible);
        box.FarMesh = Mesh.Box(Vector3.One * 0.5f);
        Assert.True(box.IsVisible);
        // At 12 the box is within its far distance again, so its normal mesh is drawn and the
        // missing far mesh does not matter.
        box.FarDistance = 12f;
        box.FarMesh = null;
        Assert.True(box.IsVisible);
        cam.Enabled = false;
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_MainCamera()
    {
        var a = MakeCamera(Vector3.Zero);
        var b = MakeCamera(Vector3.Zero);
        var c = MakeCamera(Vector3.Zero);
        Assert.Null(Camera.Main);
        b.Tag = c.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(c, Camera.Main);
        // Deactivating the owner takes the camera out just as disabling the component does. The
        // first camera is still there but has no tag, so nothing is left to be main.
        c.Owner.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Same(a, Camera.AllCameras[0]);
    }

    /// <summary>
    /// Pairs each mesh with the size its arguments should give. A radius counts twice, so the
    /// cylinder of radius 1 and height 3 measures 2, 3, 2; the capsule's height of 2 includes its
    /// round ends. Plane and quad have no thickness on one axis.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Shapes => new()
    {
        { "box", Mesh.Box(2, 3, 4), new Vector3(2, 3, 4) },
        { "plane", Mesh.Plane(6, 8, 3), new Vector3(6, 0, 8) },
        { "cylinder", Mesh.Cylinder(1, 3, 12), new Vector3(2, 3, 2) },
        { "sphere", Mesh.Sphere(1.5f), new Vector3(3, 3, 3) },
        { "capsule", Mesh.Capsule(0.5f, 2f), new Vector3(1, 2, 1) },
        { "quad", Mesh.Quad(2, 1), new Vector3(2, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_meshes_are_centred_sized_and_their_front_faces_point_outward(string name, Mesh m, Vector3 size)
    {
        Assert.True(Vector3.Distance(m.Bounds.Center, Vector3.Zero) < 1e-4f, $"{name} centre {m.Bounds.Center}");
        // Allows 2% of the diagonal, because the flat facets of a round shape can fall a little
        // short of its true radius: about 0.1 for the sphere.
        Assert.True(Vector3.Distance(m.Bounds.Size, size) < 0.02f * size.Length(), $"{name} size {m.Bounds.Size}");
        Assert.Equal(m.VertexCount, m.Normals!.Length);
        Assert.Equal(m.VertexCount, m.Uvs!.Length);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            // Only the direction matters, so the vector is not normalised. The closed shapes are
            // convex and centred on the origin, so a triangle's midpoint points outward; plane and
            // quad have no inside and use a fixed direction.
            var face = Vector3.Cross(b - a, c - a);
            // Clockwise seen from outside in a left-handed world: the edge cross product points out.
            var outward = name is "plane" ? Vector3.UnitY : name is "quad" ? -Vector3.UnitZ : (a + b + c) / 3f;
            // Zero fails too, so a triangle with no area is caught as well.
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name} triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t]], face) > 0f, $"{name} normal of triangle {t / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void Merge_moves_parts_bakes_tints_and_keeps_mirrored_parts_outward()
    {
        var box = Mesh.Box(Vector3.One);
        // The second part is mirrored by its scale of -1, which turns the winding of its triangles
        // round; Merge has to turn it back or the box would show its inside. The scale stands
        // before the translation, so the box is mirrored about its own centre and then moved.
        var merged = Mesh.Merge([
            new Mesh.Part(box, Matrix4x4.CreateTranslation(10, 0, 0), Color.Red),
            new Mesh.Part(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.White),
        ]);
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        // Box edges at -10.5 and 10.5 make a width of 21.
        Assert.Equal(new Vector3(21, 1, 1), merged.Bounds.Size);
        Assert.Equal(new Color32(255, 0, 0), merged.Colors![0]);
        // Starts after the first part's indices, so only the mirrored box is checked; this relies
        // on parts being written in the order given.
        for (int t = box.Indices.Length; t < merged.Indices.Length; t += 3)
        {
            Vector3 a = merged.Vertices[merged.Indices[t]], b = merged.Vertices[merged.Indices[t + 1]], c = merged.Vertices[merged.Indices[t + 2]];
            // Measured from the mirrored box's own centre, because from the origin some of its
            // faces would seem to point inward.
            var outward = (a + b + c) / 3f - new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0f);
        }
    }

    [Fact]
    public void Static_batch_merges_per_material_and_cell_and_hides_the_originals()
    {
        var root = new SceneObject("City");
        // Offsets the root so that cells and merged vertices must follow world positions; local
        // ones would put the houses at 0 to 190.
        root.Transform.Position = new Vector3(100, 0, 0);
        var red = new Material(Color.Red);
        var blue = new Material(Color.Blue);
        var originals = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject($"House {i}", root);
            o.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(Vector3.One);
            r.Material = i % 2 == 0 ? red : blue;
            originals.Add(r);
        }
        // Starts as a point at the first house. Default bounds would pull the world origin into
        // the result.
        var whole = new Bounds(originals[0].Bounds.Center, Vector3.Zero);
        foreach (var r in originals) whole.Encapsulate(r.Bounds);

        var batches = StaticBatch.Combine(root, cellSize: 100f);
        // 20 houses from x = 100 to 290: cells 1 and 2, two materials each.
        Assert.Equal(4, batches.Count);
        // Originals left enabled would be drawn a second time on top of the batches.
        Assert.All(originals, r => Assert.False(r.Enabled));
        var merged = new Bounds(batches[0].Bounds.Center, Vector3.Zero);
        foreach (var b in batches) merged.Encapsulate(b.Bounds);
        Assert.True(Vector3.Distance(whole.Min, merged.Min) < 1e-3f && Vector3.Distance(whole.Max, merged.Max) < 1e-3f);
        int verts = 0;
        foreach (var b in batches) verts += b.Mesh!.VertexCount;
        // A box has 24 vertices, four for each of six faces, so this total shows that no house was
        // lost or merged twice.
        Assert.Equal(20 * 24, verts);
    }

    [Fact]
    public void Static_batch_splits_meshes_that_would_not_fit_16_bit_indices()
    {
        var root = new SceneObject("Dense");
        var ball = Mesh.Sphere(1f, 64, 64);
        // All the balls sit in one place and have no material set, so neither cell nor material
        // can split them and only the vertex limit does.
        for (int i = 0; i < 40; i++) new SceneObject("Ball", root).AddComponent<MeshRenderer>().Mesh = ball;
        var batches = StaticBatch.Combine(root);
        Assert.True(batches.Count > 1);
        Assert.All(batches, b => Assert.True(b.Mesh!.VertexCount <= StaticBatch.MaxVertices));
    }

    [Fact]
    public void Particles_burst_fall_and_die_after_their_lifetime()
    {
        var ps = scene.Add<ParticleSystem>("Sparks", p =>
        {
            // With no steady emission, the burst of 30 accounts for every particle.
            p.EmissionRate = 0;
            p.Bursts.Add(new ParticleSystem.Burst(0f, 30));
            p.Lifetime = 1f;
            p.Speed = 0f;
            p.Gravity = 1f;
            p.Looping = false;
            p.Duration = 0.5f;
            p.StartColor = Color.White;
            p.EndColor = Color.Red.WithAlpha(0);
        });
        scene.Step();
        Assert.Equal(30, ps.ParticleCount);
        scene.StepSeconds(0.5f);
        ps.GetParticle(0, out var pos, out _, out var colour);
        // Free fall for half a second is about 1.2 m. If Gravity were a plain 1 m/s² the drop
        // would be only about 0.13 m, so it acts as a multiple of normal gravity.
        Assert.True(pos.Y < -0.5f, $"gravity pulled the particle to {pos.Y}");
        // Half its life is over, so green and alpha are both about halfway from 1 to 0.
        Assert.True(colour.G < 0.6f && colour.A < 0.6f, "colour runs towards the end colour");
        // The system has reached its 0.5 s duration and does not loop, so it stops playing while
        // its particles are still alive.
        Assert.False(ps.IsPlaying);
        scene.StepSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Continuous_emission_stops_on_Stop_and_Play_with_children_starts_the_children()
    {
        var parent = scene.Add<ParticleSystem>("Flame", p => { p.EmissionRate = 60; p.Lifetime = 0.5f; p.PlayOnStart = false; });
        var child = new SceneObject("Smoke", parent.Owner).AddComponent<ParticleSystem>();
        child.PlayOnStart = false;
        scene.Step(10);
        Assert.Equal(0, parent.ParticleCount);
        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        scene.StepSeconds(0.25f);
        // 60 per second for 0.25 s is 15, with 3 either way for frame timing. None has died yet,
        // as a lifetime is 0.5 s.
        Assert.InRange(parent.ParticleCount, 12, 18);
        // The parent is already playing, and the call must still reach the child.
        parent.Play(withChildren: true);
        Assert.True(child.IsPlaying);
        parent.Stop(withChildren: true);
        Assert.False(parent.IsPlaying || child.IsPlaying);
        Assert.True(parent.ParticleCount > 0, "live particles finish their lives");
        // Longer than one lifetime, so even a particle born just before Stop is gone.
        scene.StepSeconds(0.6f);
        Assert.Equal(0, parent.ParticleCount);
    }

    [Fact]
    public void Particle_systems_freeze_while_time_stands_still()
    {
        // The lifetime of 5 s outlasts the test, so deaths cannot balance births and hide emission
        // that goes on.
        var ps = scene.Add<ParticleSystem>("Dust", p => { p.EmissionRate = 100; p.Lifetime = 5; });
        scene.Step(5);
        int n = ps.ParticleCount;
        Time.Scale = 0;
        scene.Step(30);
        Assert.Equal(n, ps.ParticleCount);
    }

    [Fact]
    public void A_headless_capture_is_a_blank_picture_of_the_screen_size_and_saves_as_png()
    {
        Screen.SetHeadlessSize(320, 200);
        var img = Screen.Capture(new Rect(0, 0, 64, 32));
        // The picture takes the size of the requested rectangle, not of the 320 by 200 screen.
        Assert.Equal((64, 32), (img.Width, img.Height));
        // Fills the upper half, rows 0 to 15 counted from the top, so row 5 must decode as red and
        // row 25 as clear.
        img.FillRect(0, 0, 64, 16, Color.Red);
        var png = img.EncodePng();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // Reads the bytes back with raylib's decoder, so the encoder is not judged by its own
        // code. The image holds native memory, hence the unload in the finally block.
        var decoded = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((64, 32), (decoded.Width, decoded.Height));
            var top = Raylib_cs.Raylib.GetImageColor(decoded, 5, 5);
            var bottom = Raylib_cs.Raylib.GetImageColor(decoded, 5, 25);
            Assert.Equal((255, 0, 0, 255), (top.R, top.G, top.B, top.A));
            Assert.Equal(0, bottom.A);
        }
        finally { Raylib_cs.Raylib.UnloadImage(decoded); }
        // A null character is not valid in a path; SavePng must report the failure as false and
        // not throw.
        Assert.False(img.SavePng(Path.Combine(scene.DataDir, "file-as-folder.png", "\0bad")));
    }

    [Fact]
    public void Texture_drawing_is_clipped_and_raises_the_version()
    {
        var t = new Texture(8, 8);
        int v = t.Version;
        // Starts outside the texture and ends before 2 on both axes, so (1, 1) is painted and (2,
        // 2) is not.
        t.FillRect(-4, -4, 6, 6, Color.Red);
        // Centred on the last texel, so most of the circle falls outside and has to be cut off.
        t.FillCircle(7, 7, 2, Color.Blue);
        Assert.True(t.Version > v);
        Assert.Equal(new Color32(255, 0, 0), t.GetPixel(1, 1));
        Assert.Equal(default, t.GetPixel(2, 2));
        Assert.Equal(new Color32(0, 0, 255), t.GetPixel(7, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
        // A 2 by 2 texture needs four pixels and gets three.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new Color32[3]));
    }

    [Fact]
    public void Text_drawn_into_a_texture_lands_at_its_place_without_a_window()
    {
        if (SystemFont.Find() == null) return; // the picture stays blank without a font file; nothing to check
        var t = new Texture(200, 60);
        int v = t.Version;
        int w = t.DrawText("KM/H", 10, 10, 32, Color.White);
        // Drawing and measuring must agree, since callers can place text by the measured width
        // alone.
        Assert.True(w > 40 && w == Texture.MeasureText("KM/H", 32), $"drawn {w}, measured {Texture.MeasureText("KM/H", 32)}");
        Assert.True(Texture.MeasureText("KM/H 120", 32) > w);
        Assert.True(t.Version > v);
        int inside = 0, outside = 0;
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 200; x++)
            {
                if (t.GetPixel(x, y).A == 0) continue;
                // The box is as wide as the returned width and 40 high, a little more than the
                // text size of 32. Any painted texel beyond it counts as outside, and none is
                // allowed.
                if (x >= 10 && x < 10 + w && y >= 10 && y < 10 + 40) inside++; else outside++;
            }
        Assert.True(inside > 100, $"{inside} text pixels");
        Assert.Equal(0, outside);
        // Text with a line break is as wide as its widest line, not the sum of its lines.
        Assert.Equal(Texture.MeasureText("KM/H", 32), Texture.MeasureText("KM\nKM/H", 32));
    }

    [Fact]
    public void Own_material_is_a_copy_made_once_so_shared_users_keep_their_colour()
    {
        var shared = new Material(Color.White);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.Material = b.Material = shared;
        // The first read of OwnMaterial makes the copy and puts it in place as the renderer's
        // material, so this write does not reach b.
        a.OwnMaterial.Color = Color.Red.WithAlpha(0.5f);
        Assert.Same(a.OwnMaterial, a.Material);
        Assert.Equal(Color.White, b.Material!.Color);
        // The alpha of 0.5 set through the copy is what makes the material transparent.
        Assert.True(a.Material!.IsTransparent);
        a.Material = shared;
        // After the shared material is assigned again, OwnMaterial must not hand it out as the
        // renderer's own, or the next write would recolour b.
        Assert.NotSame(shared, a.OwnMaterial);
    }
}
