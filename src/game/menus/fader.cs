using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case; the name stays as the content refers to it.
#pragma warning disable CS8981

/// <summary>
/// A short coloured flash over the interface (the image on this object): white when the player is hit,
/// green when a health pack heals. The flash holds its colour and then vanishes at once. What a flash looks
/// like is the content's: the picture each kind shows through its colour (a tint at the screen's edges).
/// </summary>
public class fader : Behaviour
{
    public bool on;
    public float intensity;
    public float speed;
    public Color coloroffade;
    public float t;
    public Color cimg;
    /// <summary>The picture a hit flash shows, tinted by its colour; none keeps the image's own.</summary>
    public Texture? hitLook;
    /// <summary>The picture a heal flash shows, tinted by its colour; none keeps the image's own.</summary>
    public Texture? healLook;

    UiImage? image;

    public override void OnCreate()
    {
        image = GetComponent<UiImage>();
        if (image != null) cimg = image.Color;
        t = 0f;
        SetColour(new Color(1f, 1f, 1f, 0f));
    }

    public void StartFade() => Begin(new Color(1f, 1f, 1f, intensity), hitLook);

    public void StartFadeGreen() => Begin(new Color(0f, 0.85f, 0f, intensity), healLook);

    void Begin(Color flash, Texture? look)
    {
        if (image != null && look != null) image.Texture = look;
        SetColour(new Color(1f, 1f, 1f, intensity));
        t = intensity;
        coloroffade = flash;
        on = true;
    }

    // PERF: runs every frame; nothing to do between flashes.
    public override void OnFrame()
    {
        if (!on) return;
        t -= Time.Delta * speed;
        SetColour(coloroffade);
        if (t < 0f)
        {
            t = 0f;
            SetColour(new Color(1f, 1f, 1f, 0f));
            on = false;
        }
    }

    void SetColour(Color c)
    {
        if (image != null) image.Color = c;
    }
}
