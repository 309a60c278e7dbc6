using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// An enemy helicopter's flight: it turns towards the waypoint it flies to, nudges itself there with small
/// impulses on every 5th frame, and picks another waypoint at random each time it touches one.
/// </summary>
public class helicmove : Behaviour
{
    public SceneObject? currWP;
    SceneObject? prevWP;
    public SceneObject[] WP = Array.Empty<SceneObject>();
    /// <summary>Unit direction to <see cref="currWP"/>, refreshed on thrust steps.</summary>
    public Vector3 force;
    /// <summary>The helicopter flies only while set.</summary>
    public bool isActive;
#pragma warning disable CS0169 // declared as the editor shows it; never read
    int i;
#pragma warning restore CS0169
    /// <summary>Turn rate, radians per second.</summary>
    public float speedLerp;

    RigidBody? body;

    /// <summary>The waypoint this helicopter left at its last contact.</summary>
    public SceneObject? PreviousWaypoint => prevWP;

    public override void OnStart()
    {
        body = GetComponent<RigidBody>();
        WP = SceneObject.FindAllWithTag("WP");
        speedLerp = 1f;
        if (WP.Length == 0)
        {
            Log.Warning("Helicopter " + Owner.Name + " has no waypoints tagged WP; it stays where it is");
            return;
        }
        currWP = WP[Rand.Range(0, WP.Length)];
        Transform.LookAt(currWP.Transform.Position);
    }

    // PERF: every physics step per helicopter; vector maths only, no searches.
    public override void OnPhysicsStep()
    {
        if (!isActive || !currWP) return;
        var to = currWP!.Transform.Position - Transform.Position;
        var forward = RotateTowards(Transform.Forward, to, speedLerp * Time.Delta);
        if (forward.LengthSquared() > 1e-12f) Transform.Rotation = Quat.LookRotation(forward);

        if (Time.FrameCount % 5 != 1) return;
        force = MathX.Normalized(to);
        if (body) body!.AddForce(force * Rand.Range(0, 2), ForceMode.Impulse);
    }

    public override void OnTriggerEnter(Collider other)
    {
        prevWP = currWP;
        if (other.Owner.CompareTag("WP") && WP.Length > 0) currWP = WP[Rand.Range(0, WP.Length)];
    }

    /// <summary>
    /// <paramref name="current"/> turned towards <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/>, keeping its length.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float len = current.Length();
        float tlen = target.Length();
        if (len < 1e-6f || tlen < 1e-6f) return current;
        var a = current / len;
        var b = target / tlen;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle <= maxRadians) return b * len;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Pointing straight away: any axis at right angles does.
            axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        axis = Vector3.Normalize(axis);
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, maxRadians)) * len;
    }
}
