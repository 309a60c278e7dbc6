using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The visible wheel of a computer-driven race car: spun, steered and put on the ground from its
/// wheel collider each frame.
/// </summary>
public class AIWheelCoillider : Behaviour
{
    public Wheel? myWheelCollider;

    // PERF: every frame per wheel; one ray cast.
    public override void OnFrame()
    {
        var w = myWheelCollider;
        if (w == null) return;
        var t = Transform;
        t.Rotate(w.Rpm / 60f * 360f * Time.Delta, 0f, 0f);
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, w.SteerAngle - e.Z, e.Z);
        WheelScript.PlaceOnGround(t, w.Transform, w);
    }
}
