/*
 * Tests the tool that renders the interface cameras into a smaller texture and shows it through a
 * raw image. Make builds a CanvasCamera with its settings, cameras and image; the tool creates the
 * texture and hands the same one to all of them. Its size is the screen size times a scale that
 * the screen's density can lower. Size and density are set on the static Screen before Make is
 * called.
 */
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.Tools;

namespace Blocktown.Game.Tests.Framework;

public sealed class CanvasCameraTests : IDisposable
{
    readonly TestScene scene = new();

    public void Dispose()
    {
        // Screen is static and outlives the scene, so it is put back to 1280 by 720 at 96 dpi, the
        // size the tests that set none count on.
        Screen.SetHeadlessSize(1280, 720);
        Screen.SetHeadlessDpi(96f);
        scene.Dispose();
    }

    CanvasCamera Make(float? scale = null, float? targetDpi = null, params Camera[] cameras) =>
        scene.Add<CanvasCamera>("Interface", c =>
        {
            // A null argument leaves the component's own default in place, which is how the rows
            // without a scale test that default.
            if (scale is { } s) c.scale = s;
            if (targetDpi is { } t) c.targetDPI = t;
            c.connectedCameras.AddRange(cameras);
            c.Owner.AddComponent<UiRawImage>();
        });

    [Theory]
    [InlineData(1920, 1080, 480f, null, 0.5f, 960, 540)]
    [InlineData(1280, 720, 960f, null, 0.3125f, 400, 225)]
    [InlineData(1280, 720, 96f, 1f, 1f, 1280, 720)]
    public void The_texture_is_a_fraction_of_the_screen_capped_by_the_target_density(
        int width, int height, float dpi, float? scale, float expectedScale, int textureWidth, int textureHeight)
    {
        // Set before the tool is made, since the texture is sized at creation. In the second row
        // 1280 * 0.3125 = 400 and 720 * 0.3125 = 225, while the first row is not capped and halves
        // 1920 by 1080.
        Screen.SetHeadlessSize(width, height);
        Screen.SetHeadlessDpi(dpi);
        var ui = new SceneObject("ui camera").AddComponent<Camera>();

        var tool = Make(scale, null, ui);

        Assert.Equal(expectedScale, tool.GetScale(), 5);
        var texture = tool.Texture!;
        Assert.Equal((textureWidth, textureHeight), (texture.Width, texture.Height));
        Assert.Equal(RenderTextureFormat.RGB565, texture.Format);
        Assert.Equal(16, texture.DepthBits);
        Assert.Equal(2, texture.AntiAliasing);
        Assert.Same(texture, ui.TargetTexture);
        Assert.Same(texture, tool.GetComponent<UiRawImage>()!.RenderTexture);
    }

    [Fact]
    public void A_screen_that_reports_no_density_keeps_the_scale()
    {
        // Zero means the density is unknown, and dividing by it would make no sense. The target of
        // 1 would shrink the texture heavily if the cap applied, so 0.75 and 960 by 540 show that
        // it was skipped.
        Screen.SetHeadlessDpi(0f);
        var tool = Make(scale: 0.75f, targetDpi: 1f);
        Assert.Equal(0.75f, tool.GetScale());
        Assert.Equal((960, 540), (tool.Texture!.Width, tool.Texture.Height));
    }

    [Fact]
    public void SetScale_releases_the_old_texture_and_connects_a_new_one_everywhere()
    {
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        var tool = Make(null, null, a, b);
        // Held separately because tool.Texture refers to the new texture after SetScale, and the
        // old one must still be checked for release.
        var old = tool.Texture!;

        tool.SetScale(0.25f);

        Assert.False(old.IsCreated);
        var fresh = tool.Texture!;
        Assert.True(fresh.IsCreated);
        // A quarter of the 1280 by 720 screen.
        Assert.Equal((320, 180), (fresh.Width, fresh.Height));
        Assert.Same(fresh, a.TargetTexture);
        Assert.Same(fresh, b.TargetTexture);
        Assert.Same(fresh, tool.GetComponent<UiRawImage>()!.RenderTexture);
    }

    [Fact]
    public void Instance_finds_the_tool_but_never_makes_one()
    {
        Assert.Null(CanvasCamera.Instance);
        // Looks for a tool in the scene after Instance was read, to show that the read did not
        // create one.
        Assert.Empty(Objects.FindAll<CanvasCamera>());
        var tool = Make();
        Assert.Same(tool, CanvasCamera.Instance);
    }
}
