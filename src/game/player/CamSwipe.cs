using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Recognises swipes longer than a fifth of the screen height and logs their direction.</summary>
public class CamSwipe : Behaviour
{
    /// <summary>First recorded position.</summary>
    public Vector3 fp;
    /// <summary>Last recorded position.</summary>
    public Vector3 lp;
    /// <summary>Pixels a swipe must exceed on one axis.</summary>
    public float dragDistance;
    /// <summary>The first and the latest position recorded since the component was created.</summary>
    public List<Vector3> touchPositions = new();
    /// <summary>The last swipe.</summary>
    public Vector2 dv;

    public override void OnStart() => dragDistance = Screen.Height * 20 / 100;

    // PERF: every frame; the record keeps two entries, so it never grows.
    public override void OnFrame()
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Moved)
            {
                var p = new Vector3(t.Position.X, t.Position.Y, 0f);
                if (touchPositions.Count < 2) touchPositions.Add(p);
                else touchPositions[1] = p;
            }
            else if (t.Phase == TouchPhase.Ended)
            {
                if (touchPositions.Count == 0) continue;
                fp = touchPositions[0];
                lp = touchPositions[touchPositions.Count - 1];
                float dx = lp.X - fp.X, dy = lp.Y - fp.Y;
                if (MathF.Abs(dx) <= dragDistance && MathF.Abs(dy) <= dragDistance) continue;
                dv = new Vector2(dx, dy);
                if (MathF.Abs(dx) > MathF.Abs(dy)) Log.Info(dx > 0f ? "Right Swipe" : "Left Swipe");
                else Log.Info(dy > 0f ? "Up Swipe" : "Down Swipe");
            }
        }
    }
}
