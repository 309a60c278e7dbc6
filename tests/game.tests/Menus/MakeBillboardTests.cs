/*
 * Checks that MakeBillboard renders its object through the scene's camera into a 512 by 512
 * picture and saves that as a PNG in the data directory, and that it does nothing without an
 * object.
 */
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Menus;

public sealed class MakeBillboardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own scene,
    /// closed by Dispose.
    /// </summary>
    readonly TestScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_billboard_is_written_as_a_png_with_the_camera_made_orthographic_over_its_corner()
    {
        var camObj = scene.Create("Camera");
        camObj.Transform.Position = new System.Numerics.Vector3(0, 1, -8);
        var cam = camObj.AddComponent<Camera>();
        var target = scene.Create("car");
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(new System.Numerics.Vector3(2, 1, 4));
        var make = scene.Add<MakeBillboard>("billboard", b => b.objectToRender = target);
        scene.Step();

        Assert.True(make.done);
        Assert.True(cam.Orthographic);
        // The viewport is a fraction of the 1280 by 720 screen, so the rendered area is 512 by 512
        // pixels, the size of the picture.
        Assert.Equal(new Rect(0, 0, 512f / 1280f, 512f / 720f), cam.Viewport);
        Assert.Equal(0.5f, cam.NearClip);
        Assert.Equal(100f + 8f + 2f, cam.FarClip, 3);
        string path = scene.DataDir + "/Billboards/billboard.png";
        var bytes = File.ReadAllBytes(path);
        // A PNG file begins with these bytes, so the file's format is checked and not only its
        // name.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.True(scene.Logged(LogLevel.Info, "BillboardScriptStart"));
        Assert.True(scene.Logged(LogLevel.Info, "PATH: " + scene.DataDir + "/Billboards/billboard.png"));
        // Headless the screen reads back black, so every pixel takes the background colour, transparent.
        var p = make.picture!.GetPixel(10, 10);
        Assert.Equal(0, p.A);
        Assert.Equal(cam.BackgroundColor.ToColor32() with { A = 0 }, p);
        Assert.Equal((512, 512), (make.picture.Width, make.picture.Height));
    }

    [Fact]
    public void Without_an_object_nothing_runs()
    {
        scene.Create("Camera").AddComponent<Camera>();
        // objectToRender is left unset; even after two frames there must be no file and done must
        // stay false.
        var make = scene.Add<MakeBillboard>("billboard");
        scene.Step(2);
        Assert.False(make.done);
        Assert.False(File.Exists(scene.DataDir + "/Billboards/billboard.png"));
    }
}
