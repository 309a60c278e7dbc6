using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Sweeps a turret's turning part left and right about its rest rotation while its body is kinematic;
/// a turret knocked loose freezes.
/// </summary>
public class rotateTurrel : Behaviour
{
    /// <summary>The quaternion y component at which the sweep reverses: about ±34.9 degrees of yaw.</summary>
    public const float SweepLimit = 0.3f;

    Vector3 rotator;
    float speed;
#pragma warning disable CS0169 // declared as the editor shows it; never read
    int i;
#pragma warning restore CS0169
    RigidBody? rigidbodyL;
    public bool isActive;

    /// <summary>Degrees per frame; negative while sweeping back.</summary>
    public float Speed => speed;

    public override void OnStart()
    {
        rotator = new Vector3(0f, 1f, 0f);
        speed = 0.2f;
        rigidbodyL = GetComponent<RigidBody>();
    }

    // PERF: every frame per turret; one quaternion read and one turn.
    public override void OnFrame()
    {
        // Degrees per frame: a stopped level must not keep the turret sweeping.
        if (!isActive || Time.Delta <= 0f || !rigidbodyL || !rigidbodyL!.IsKinematic) return;
        float y = Transform.LocalRotation.Y;
        if (y < -SweepLimit || y > SweepLimit) speed = -speed;
        Transform.Rotate(rotator * speed);
    }
}
