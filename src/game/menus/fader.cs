using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case; the name stays as the content refers to it.
#pragma warning disable CS8981

/// <summary>
/// A short coloured flash over the interface (the image on this object): white when the player is hit,
/// green when a health pack heals. The flash holds its colour and then vanishes at once.
/// </summary>
public class fader : Behaviour
{
    public bool on;
    public float intensity;
    public float speed;
    public Color coloroffade;
    public float t;
    public Color cimg;

    UiImage? image;

    public override void OnCreate()
    {
        image = GetComponent<UiImage>();
        if (image != null) cimg = image.Color;
        t = 0f;
        SetColour(new Color(1f, 1f, 1f, 0f));
    }

    public void StartFade() => Begin(new Color(1f, 1f, 1f, intensity));

    public void StartFadeGreen() => Begin(new Color(0f, 0.85f, 0f, intensity));

    void Begin(Color flash)
    {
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
