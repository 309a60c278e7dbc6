using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>The shared picker of the game's 3D interface buttons.</summary>
public class UI : Behaviour
{
    public static string button = "";
    public static int Click;
    public static int butt;
    public static float x, y;
    public static float x1, y1;
    public static bool TouchPad;

    public override void OnCreate() => TouchPad = false;
}
