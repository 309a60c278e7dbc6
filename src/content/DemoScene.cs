/*
 * Build runs once, when the scene registered under this name is opened, and makes the objects,
 * materials and interface in code. After that Build has no further part, and what moves does so
 * through four small private behaviours attached to the objects they drive. Orbit, Spin and
 * Flicker rewrite their own object's transform or light every frame, while QuitOnEscape watches
 * the keyboard. They share no state with each other, so each can be changed alone.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// A small lit street corner that shows the drawing at work: ground, a few boxes, a lamp whose light
/// flickers, a particle fountain, a slowly circling camera and a title on the interface.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        RenderSettings.Sky = new SkyMaterial
        {
            Top = Color.FromHex(0x3C6FB8), Horizon = Color.FromHex(0xC9DDF0), Bottom = Color.FromHex(0x7D848C),
        };
        // Same colour as the sky's horizon, so that distant ground fades into the sky; change the
        // two together.
        RenderSettings.FogColor = Color.FromHex(0xC9DDF0);
        RenderSettings.FogDensity = 0.012f;
        RenderSettings.Ambient = new Color(0.34f, 0.36f, 0.42f);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.AddComponent<Orbit>();
        // The game keeps Esc for its pause; in the demo it quits.
        cam.AddComponent<QuitOnEscape>();

        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(80, 80);
        var asphalt = new Texture(128, 128) { Name = "Asphalt" };
        asphalt.FillChecker(16, Color.FromHex(0x5E6369), Color.FromHex(0x575C61));
        // The stripe is centred, 60 + 8 + 60 = 128, and runs the full height, so repeated tiles
        // join it into an unbroken line.
        asphalt.FillRect(60, 0, 8, 128, Color.FromHex(0xE8E2C8));
        ground.Material = new Material(Color.White, asphalt) { Name = "Street", TextureScale = new Vector2(10, 10) };

        var windows = WindowTexture();
        (Vector3 pos, Vector3 size, uint colour)[] boxes =
        [
            (new(-6, 0, 6), new(4, 7, 4), 0xC8553D), (new(6, 0, 7), new(5, 10, 4), 0x2E86AB),
            (new(-7, 0, -5), new(4, 4, 5), 0xF4D35E), (new(8, 0, -6), new(3, 5, 3), 0x6A994E),
            (new(0, 0, 12), new(8, 5, 3), 0x9C89B8),
        ];
        foreach (var (pos, size, colour) in boxes)
        {
            var b = new SceneObject("Building").AddComponent<MeshRenderer>();
            b.Mesh = Mesh.Box(Vector3.One);
            b.Material = new Material(Color.FromHex(colour), windows);
            // The box is centred on its origin, so it is raised by half its height to stand on the
            // ground: a height of 7 puts the centre at 3.5.
            b.Transform.Position = pos + new Vector3(0, size.Y * 0.5f, 0);
            b.Transform.LocalScale = size;
        }

        var signPicture = new Texture(256, 64) { Name = "Sign" };
        signPicture.Fill(Color.FromHex(0x1D3557));
        signPicture.DrawRect(0, 0, 256, 64, Color.FromHex(0xF1FAEE), 3);
        // Measured at the same size, 40, as the text is drawn below; a different size here would
        // put the word off centre.
        int signWidth = Texture.MeasureText("HOTEL", 40);
        signPicture.DrawText("HOTEL", (256 - signWidth) / 2, 10, 40, Color.FromHex(0xFFD166));
        var sign = new SceneObject("Hotel sign").AddComponent<MeshRenderer>();
        sign.Mesh = Mesh.Box(3.6f, 0.9f, 0.1f);
        sign.Material = new Material(Color.White, signPicture) { Emission = new Color(0.2f, 0.2f, 0.2f) };
        // The first building's near face is at z = 6 - 2 = 4. The sign, 0.1 thick, ends at 3.95,
        // which leaves a gap of 0.05 so the two surfaces don't meet.
        sign.Transform.Position = new Vector3(-6f, 5.2f, 3.9f);

        var spinner = new SceneObject("Spinner").AddComponent<MeshRenderer>();
        spinner.Mesh = Mesh.Box(1.2f, 1.2f, 1.2f);
        spinner.Material = new Material(Color.FromHex(0xE63946)) { Emission = new Color(0.15f, 0.02f, 0.02f) };
        spinner.Transform.Position = new Vector3(-2.5f, 1.6f, 0f);
        spinner.AddComponent<Spin>();

        var ball = new SceneObject("Ball").AddComponent<MeshRenderer>();
        ball.Mesh = Mesh.Sphere(0.8f);
        ball.Material = new Material(Color.FromHex(0xF1FAEE));
        ball.Transform.Position = new Vector3(2.8f, 0.8f, -1f);

        var post = new SceneObject("Lamp post").AddComponent<MeshRenderer>();
        post.Mesh = Mesh.Cylinder(0.12f, 4f, 8);
        post.Material = new Material(Color.FromHex(0x33373D));
        post.Transform.Position = new Vector3(3.5f, 2f, 3f);
        var lamp = new SceneObject("Lamp", post.Owner).AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.75f, 0.4f);
        lamp.Range = 9f;
        // Measured from the post's middle at height 2, so the lamp sits at 4.2, just above the
        // post's top at 4.
        lamp.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        lamp.AddComponent<Flicker>();
        var flare = lamp.AddComponent<LensFlare>();
        flare.Size = 0.08f;

        var fountain = new SceneObject("Fountain").AddComponent<ParticleSystem>();
        fountain.Transform.Position = new Vector3(0f, 0.2f, 2.5f);
        fountain.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        fountain.EmissionRate = 90f;
        fountain.Speed = 7f;
        fountain.SpeedVariation = 0.25f;
        fountain.Spread = 12f;
        fountain.Gravity = 1f;
        fountain.Lifetime = 1.6f;
        fountain.StartSize = 0.35f;
        fountain.EndSize = 0.12f;
        fountain.StartColor = new Color(0.55f, 0.8f, 1f, 0.9f);
        fountain.EndColor = new Color(0.9f, 0.95f, 1f, 0f);
        // About 90 × 1.6 = 144 particles live at once, so this cap is not reached unless the rate
        // or lifetime grows.
        fountain.MaxParticles = 400;

        var canvas = Canvas.Create("Interface");
        var panel = new SceneObject("Title panel", canvas.Owner).AddComponent<UiImage>();
        panel.Color = new Color(0f, 0f, 0f, 0.45f);
        // Anchors and pivot share the top left corner, so the offset below is a margin from that
        // corner, with negative y going down.
        panel.Rect.AnchorMin = panel.Rect.AnchorMax = panel.Rect.Pivot = new Vector2(0f, 1f);
        panel.Rect.AnchoredPosition = new Vector2(20, -20);
        panel.Rect.Size = new Vector2(430, 96);
        var title = new SceneObject("Title", panel.Owner).AddComponent<UiText>();
        // Of the panel's height of 96, the insets leave 96 - 40 - 8 = 48 for the title and 96 - 8
        // - 58 = 30 for the hint, without overlap.
        title.Rect.Stretch(16, 40, 16, 8);
        title.Text = "Blocktown";
        title.FontSize = 40;
        var hint = new SceneObject("Hint", panel.Owner).AddComponent<UiText>();
        hint.Rect.Stretch(18, 8, 16, 58);
        hint.Text = "Esc quits  ·  F3 frame stats  ·  F11 full screen";
        hint.FontSize = 18;
        hint.Color = new Color(0.85f, 0.9f, 1f);
    }

    /// <summary>Rows of lit and dark windows on a pale facade, multiplied by each building's colour.</summary>
    static Texture WindowTexture()
    {
        var t = new Texture(64, 64) { Name = "Windows", Filter = FilterMode.Point };
        t.Fill(Color.FromHex(0xE6E6E6));
        // Starts at 6, 20, 34 and 48 give four windows each way, the last ending inside the 64
        // pixels. The colour test reduces to (column + row) % 3 == 0, so lit windows fall on
        // diagonals: columns 0 and 3 in the first row.
        for (int y = 6; y < 60; y += 14)
            for (int x = 6; x < 60; x += 14)
                t.FillRect(x, y, 8, 9, ((x + y) / 14 % 3 == 0) ? Color.FromHex(0xFFE9A8) : Color.FromHex(0x3B4252));
        return t;
    }

    sealed class Orbit : Behaviour
    {
        float angle = 200f;

        public override void OnFrame()
        {
            // Eight degrees a second at any frame rate, or 45 seconds a lap.
            angle += 8f * Time.Delta;
            float a = angle * MathX.Deg2Rad;
            // The radius of 16 keeps the camera outside the buildings, whose farthest corner, (4,
            // 13.5), is about 14.1 from the centre.
            Transform.Position = new Vector3(MathF.Sin(a) * 16f, 6.5f, MathF.Cos(a) * 16f);
            Transform.LookAt(new Vector3(0, 1.5f, 1f));
        }
    }

    sealed class QuitOnEscape : Behaviour
    {
        public override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Escape)) WindowedRunner.Quit();
        }
    }

    sealed class Spin : Behaviour
    {
        public override void OnFrame() => Transform.Rotate(20f * Time.Delta, 60f * Time.Delta, 0f);
    }

    sealed class Flicker : Behaviour
    {
        Light light = null!;

        /// <summary>
        /// Needs a Light on the same object; OnFrame uses the result without a null check.
        /// </summary>
        public override void OnStart() => light = GetComponent<Light>()!;

        /// <summary>
        /// Two sines of unrelated speeds keep the flicker from looking like a plain pulse.
        /// Intensity stays between 1.4 and 3.0, and any value set elsewhere is overwritten each
        /// frame.
        /// </summary>
        public override void OnFrame() =>
            light.Intensity = 2.2f + 0.5f * MathF.Sin(Time.SinceStart * 9f) + 0.3f * MathF.Sin(Time.SinceStart * 23f);
    }
}
