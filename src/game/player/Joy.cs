using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Lays out a two-image on-screen joystick 20 pixels from the lower-right corner.</summary>
public class Joy : Behaviour
{
    public float x;
    public float y;
    /// <summary>The joystick's base image.</summary>
    public SceneObject pointer;
    /// <summary>The knob image, half the base's size, centred on it.</summary>
    public SceneObject pointer2;
    float k;

    public override void OnCreate()
    {
        float w = Screen.Width;
        k = w / 5f;
        if (pointer) Place(pointer, w - k - 20f, 20f, k);
        if (pointer2) Place(pointer2, w - k - 20f + k / 4f, 20f + k / 4f, k / 2f);
    }

    // The layout is in screen pixels from the lower-left corner, whatever the canvas scale.
    static void Place(SceneObject o, float left, float bottom, float size)
    {
        var rect = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        var canvas = rect.Canvas;
        float s = canvas ? canvas!.ScaleFactor : 1f;
        rect.SetRect(left / s, bottom / s, size / s, size / s);
    }

    public void SetJoy(Vector2 v)
    {
        x = v.X;
        y = v.Y;
        if (v.Y < 0f) x = -v.X;
    }
}
