using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The shared picker of the game's 3D interface buttons: colliders seen by an interface camera.
/// <see cref="ButtonPick"/> publishes the pressed button's name and a release pulse in static fields.
/// </summary>
public class UI : Behaviour
{
    /// <summary>Name of the button object last hit while pressed; empty when no button is involved.</summary>
    public static string button = "";
    /// <summary>1 while a press that hit a button lasts.</summary>
    public static int Click;
    /// <summary>1 from the release of such a press until a consumer or the next idle pick clears it.</summary>
    public static int butt;
    /// <summary>World x and y of the last point hit by a pick ray.</summary>
    public static float x, y;
    /// <summary>World x and y of the position of the last button hit.</summary>
    public static float x1, y1;
    /// <summary>Picking always uses the pointer: nothing sets this.</summary>
    public static bool TouchPad;

    public override void OnCreate() => TouchPad = false;

    /// <summary>
    /// One pick through the pointer with the interface camera. With <paramref name="u0"/> not 0 only the
    /// point hit is recorded; with 0 the press, hold and release of a button are tracked.
    /// </summary>
    public static void ButtonPick(Camera GUICam, int u0)
    {
        var ray = GUICam.ScreenPointToRay(Input.PointerPosition);
        if (u0 != 0)
        {
            if (Physics.Raycast(ray.Origin, ray.Direction, out RayHit any, float.PositiveInfinity))
            {
                x = any.Point.X;
                y = any.Point.Y;
            }
            else
            {
                x = 0f;
                y = 0f;
            }
            return;
        }
        if (Input.PointerPressed)
        {
            if (!Physics.Raycast(ray.Origin, ray.Direction, out RayHit hit, float.PositiveInfinity)) return;
            x = hit.Point.X;
            y = hit.Point.Y;
            var obj = hit.Collider.Owner;
            x1 = obj.Transform.Position.X;
            y1 = obj.Transform.Position.Y;
            button = obj.Name;
            if (Click == 0) Click = 1;
            return;
        }
        if (Click == 1)
        {
            butt = 1;
            Click = 0;
        }
        else
        {
            button = "";
            butt = 0;
        }
    }
}
