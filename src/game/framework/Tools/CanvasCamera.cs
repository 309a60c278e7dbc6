using Blocktown.Platform;

namespace Packages.Tools;

/// <summary>
/// Draws the interface (or any camera view) at a fraction of the screen's resolution: the connected
/// cameras render into one render texture, and the raw image on this object shows it. The fraction is
/// capped so the texture never goes above <see cref="targetDPI"/>.
/// </summary>
public sealed class CanvasCamera : Behaviour
{
    static CanvasCamera? _instance;

    /// <summary>Fraction of the screen size used for the texture.</summary>
    internal float scale = 0.5f;
    /// <summary>Highest pixel density (dots per inch) the texture may reach.</summary>
    internal float targetDPI = 300f;
    /// <summary>Cameras that render into the texture.</summary>
    internal List<Camera> connectedCameras = new();
    RenderTexture? renderTexture;

    /// <summary>The recorded component, else the first one in the scene; never makes one.</summary>
    public static CanvasCamera? Instance
    {
        get
        {
            if (!_instance) _instance = Objects.FindFirst<CanvasCamera>();
            return _instance;
        }
    }

    /// <summary>The texture the connected cameras draw into.</summary>
    internal RenderTexture? Texture => renderTexture;

    public override void OnCreate()
    {
        // A screen that reports no density leaves the quotient infinite, and the scale as it is.
        float dpi = Screen.Dpi;
        if (dpi > 0f && targetDPI / dpi < scale) scale = targetDPI / dpi;
        SetupTexture();
    }

    // The texture is ours alone; releasing it when the tool goes keeps scene changes from piling up
    // textures nobody shows.
    public override void OnDestroy()
    {
        renderTexture?.Release();
        renderTexture = null;
    }

    public float GetScale() => scale;

    internal void SetScale(float v)
    {
        scale = v;
        renderTexture?.Release();
        SetupTexture();
    }

    void SetupTexture()
    {
        renderTexture = new RenderTexture(Pixels(Screen.Width), Pixels(Screen.Height), 16, RenderTextureFormat.RGB565)
        {
            AntiAliasing = 2,
            Name = "CanvasCamera",
        };
        for (int i = 0; i < connectedCameras.Count; i++)
        {
            var cam = connectedCameras[i];
            if (cam) cam.TargetTexture = renderTexture;
        }
        var image = GetComponent<UiRawImage>();
        if (image != null) image.RenderTexture = renderTexture;
        else Log.Warning($"CanvasCamera on '{Name}' has no UiRawImage on its object, so its texture is not shown");
    }

    // At least one pixel, so a tiny scale still makes a valid texture.
    int Pixels(int screenPixels) => Math.Max(1, (int)MathF.Round(scale * screenPixels, MidpointRounding.AwayFromZero));
}
