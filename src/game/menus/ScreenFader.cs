using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The full-screen fade overlay used by the intro screen and the car screen's exit and replay. Others
/// write <see cref="FadeState.In"/> or <see cref="FadeState.Out"/> and wait for the matching end state.
/// The overlay is the interface graphic on this object; the optional text fades with it.
/// </summary>
public class ScreenFader : Behaviour
{
    /// <summary>Current overlay opacity; runs past 0 … 1 to make the pauses at both ends.</summary>
    public float fadeBalance;
    public FadeState fadeState;
    public float fadeSpeed;
    public float fromInDelay;
    public float fromOutDelay;
    public SceneObject? text;
    public bool textOn;
    public Color fadeColor = Color.White;

    UiGraphic? overlay;
    UiGraphic? textGraphic;

    public override void OnCreate()
    {
        overlay = GetComponent<UiGraphic>();
        textGraphic = text != null ? text.GetComponent<UiGraphic>() : null;
        SetShown(true);
        fadeBalance = fromInDelay + 1f;
    }

    // PERF: runs every frame; arithmetic and two colour writes only.
    public override void OnFrame()
    {
        if (fadeBalance > fromInDelay + 1f)
        {
            fadeBalance = fromInDelay + 1f;
            fadeState = FadeState.InEnd;
        }
        if (fadeBalance < -fromOutDelay)
        {
            fadeBalance = -fromOutDelay;
            fadeState = FadeState.OutEnd;
        }
        // Real time: a level stands still under its first panels while the fade opens onto them, and a fade
        // that waited for play would cover them for good.
        float dt = Time.UnscaledDelta;
        switch (fadeState)
        {
            case FadeState.In: fadeBalance += dt * fadeSpeed; break;
            case FadeState.Out: fadeBalance -= dt * fadeSpeed; break;
            case FadeState.InEnd: fadeBalance = fromInDelay + 1f; break;
            case FadeState.OutEnd: fadeBalance = -fromOutDelay; break;
        }
        if (fadeBalance == 0f)
        {
            SetShown(false);
            return;
        }
        if (overlay != null && !overlay.Enabled) SetShown(true);
        fadeColor.A = fadeBalance;
        if (overlay != null) overlay.Color = fadeColor;
        if (TextFades) textGraphic!.Color = fadeColor;
    }

    bool TextFades => textOn && textGraphic != null;

    void SetShown(bool on)
    {
        if (overlay != null) overlay.Enabled = on;
        if (TextFades) textGraphic!.Enabled = on;
    }
}
