using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Pans, pinch-zooms and twists an orthographic camera with one or two fingers.</summary>
public class TouchCamera : Behaviour
{
    const float DegreesPerRadian = 0.0174532924f;

    /// <summary>The previous positions of the first two touches; null where no touch was tracked.</summary>
    public Vector2?[] oldTouchPositions = { null, null };
    /// <summary>The vector from the second previous touch to the first.</summary>
    public Vector2 oldTouchVector;
    public float oldTouchDistance;

    Camera? cam;

    public override void OnCreate() => cam = GetComponent<Camera>();

    // PERF: every frame; nullable structs and a fixed two-entry array, no allocation.
    public override void OnFrame()
    {
        if (!cam) return;
        int count = Input.TouchCount;
        if (count == 0)
        {
            oldTouchPositions[0] = null;
            oldTouchPositions[1] = null;
            return;
        }
        float height = cam!.PixelHeight;
        if (count == 1)
        {
            var p = TouchPoint(0);
            if (oldTouchPositions[0] == null || oldTouchPositions[1] != null)
            {
                oldTouchPositions[0] = p;
                oldTouchPositions[1] = null;
                return;
            }
            var move = (oldTouchPositions[0]!.Value - p) * cam.OrthographicSize / height * 2f;
            Transform.Position += Transform.TransformDirection(new Vector3(move, 0f));
            oldTouchPositions[0] = p;
            return;
        }

        var n0 = TouchPoint(0);
        var n1 = TouchPoint(1);
        var nv = n0 - n1;
        float nd = nv.Length();
        // Coinciding fingers give no direction or scale to compare with: the pinch restarts from here.
        if (oldTouchPositions[1] == null || nd <= MathX.Epsilon || oldTouchDistance <= MathX.Epsilon)
        {
            oldTouchPositions[0] = n0;
            oldTouchPositions[1] = n1;
            oldTouchVector = nv;
            oldTouchDistance = nd;
            return;
        }
        var screen = new Vector2(cam.PixelWidth, height);
        var before = (oldTouchPositions[0]!.Value + oldTouchPositions[1]!.Value - screen) * cam.OrthographicSize / screen.Y;
        Transform.Position += Transform.TransformDirection(new Vector3(before, 0f));
        float sine = MathX.Clamp((oldTouchVector.Y * nv.X - oldTouchVector.X * nv.Y) / oldTouchDistance / nd, -1f, 1f);
        Transform.LocalRotation *= Quat.Euler(0f, 0f, MathF.Asin(sine) / DegreesPerRadian);
        cam.OrthographicSize *= oldTouchDistance / nd;
        var after = (n0 + n1 - screen) * cam.OrthographicSize / screen.Y;
        Transform.Position -= Transform.TransformDirection(new Vector3(after, 0f));
        oldTouchPositions[0] = n0;
        oldTouchPositions[1] = n1;
        oldTouchVector = nv;
        oldTouchDistance = nd;
    }

    static Vector2 TouchPoint(int i) => Input.GetTouch(i).Position;
}
