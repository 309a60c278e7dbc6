using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>The full-screen fade overlay used by the intro screen and the car screen's exit and replay.</summary>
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
}
