using System.Collections;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

/// <summary>A test that needs a real window; skipped with a clear reason where no display can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    static readonly Lazy<bool> available = new(WindowedDisplay.Available);

    public WindowFactAttribute()
    {
        if (!available.Value) Skip = WindowedDisplay.NoDisplayMessage;
    }
}

/// <summary>raylib allows one window per process: every window test shares this one.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;

    public GameWindow? Window { get; }

    public WindowFixture()
    {
        if (!WindowedDisplay.Available()) return;
        // BLOCKTOWN_TEST_LATE_PRESENT=0 or 1 runs the window tests with frames presented at once or late
        // whatever the OpenGL (by default late on a software one, as the game does).
        bool? late = Environment.GetEnvironmentVariable("BLOCKTOWN_TEST_LATE_PRESENT") switch { "0" => false, "1" => true, _ => null };
        Window = GameWindow.Open(new WindowOptions { Width = Width, Height = Height, Msaa = false, TargetFps = 0, Title = "Blocktown tests", LatePresent = late }, out _);
    }

    public void Dispose() => Window?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>Helpers for a test in the window collection: run frames and read back what they drew.</summary>
public abstract class WindowTest : IDisposable
{
    protected readonly WindowFixture Fixture;
    protected readonly TestScene Scene = new();

    protected WindowTest(WindowFixture fixture)
    {
        Fixture = fixture;
        Fixture.Window?.Resize(WindowFixture.Width, WindowFixture.Height);
    }

    protected GameWindow Window => Fixture.Window ?? throw new InvalidOperationException("no window");

    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Window.RunFrame();
    }

    /// <summary>Draw a frame and read the screen at the end of it, after everything was drawn.</summary>
    protected Image Shot()
    {
        Frames(1);
        var taker = Scene.Add<ShotTaker>("Shot taker");
        Frames(2);
        Objects.Destroy(taker.Owner);
        return taker.Image ?? throw new InvalidOperationException("no picture was taken");
    }

    /// <summary>A pixel counted from the bottom-left corner, as screen points are.</summary>
    protected static Color32 At(Image img, int x, int yFromBottom) => img.GetPixel(x, img.Height - 1 - yFromBottom);

    protected static bool Near(Color32 c, Color32 want, int tolerance = 24) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    protected static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255),
        Black = new(0, 0, 0), White = new(255, 255, 255), Magenta = new(255, 0, 255);

    protected static Camera MakeCamera(string name = "Camera", Color? background = null)
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        var c = o.AddComponent<Camera>();
        c.ClearFlags = CameraClear.SolidColor;
        c.BackgroundColor = background ?? Color.Blue;
        return c;
    }

    protected static MeshRenderer MakeBox(System.Numerics.Vector3 position, Color color, float size = 1f, int layer = 0)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size, size, size);
        r.Material = new Material(color) { Unlit = true };
        return r;
    }

    public void Dispose()
    {
        Scene.Dispose();
        GC.SuppressFinalize(this);
    }

    sealed class ShotTaker : Behaviour
    {
        public Image? Image;

        public override void OnStart() => StartRoutine(Take());

        IEnumerator Take()
        {
            yield return Wait.EndOfFrame;
            Image = Screen.Capture();
        }
    }
}
