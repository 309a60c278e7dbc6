using System.Collections;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Puts a stealable car that lies on its roof, on its side or wedged somewhere back on its wheels: asked
/// while the car stands (almost) still, it waits <see cref="Delay"/> seconds and then sets the car down
/// upright on the nearest road waypoint that no other car stands on, nose along the road.
/// </summary>
public class CarRecovery : Behaviour
{
    /// <summary>Seconds between the request and the move; the car must stay still meanwhile.</summary>
    public const float Delay = 1.5f;
    /// <summary>Faster than this, metres per second, the car is moving and is not recovered.</summary>
    public const float StillSpeed = 1.5f;
    /// <summary>No other car within this many metres of a waypoint for it to count as free.</summary>
    public const float FreeRadius = 6f;
    /// <summary>Height above the road the car is let go from, so it settles onto its springs.</summary>
    const float DropHeight = 0.05f;

    RigidBody? body;
    Routine? pending;

    /// <summary>A recovery has been asked for and is waiting out its delay.</summary>
    public bool Pending => pending != null;

    static readonly List<SceneObject> others = new();

    public override void OnStart() => body = GetComponent<RigidBody>();

    /// <summary>Asks for the recovery; false (and nothing happens) while the car moves or one is already pending.</summary>
    public bool Request()
    {
        body ??= GetComponent<RigidBody>();
        if (body == null || pending != null || Moving) return false;
        pending = StartRoutine(Recover());
        return true;
    }

    bool Moving => body != null && body.Velocity.Length() > StillSpeed;

    IEnumerator Recover()
    {
        yield return Wait.Seconds(Delay);
        // Still rolling, or shoved meanwhile: the car is not stuck after all.
        if (!Moving && FindSpot(out var at, out float yaw)) PutDown(at, yaw);
        pending = null;
    }

    /// <summary>The nearest road waypoint without another car on it, and the heading towards its next waypoint.</summary>
    bool FindSpot(out Vector3 at, out float yaw)
    {
        at = default;
        yaw = 0f;
        var here = Transform.Position;
        others.Clear();
        SceneObject.FindAllWithTag("car", others);
        SceneObject.FindAllWithTag("tagcar", others);
        float best = float.PositiveInfinity;
        Point_car? chosen = null;
        foreach (var p in Objects.FindAll<Point_car>())
        {
            var pos = p.Transform.Position;
            float d = Vector3.DistanceSquared(pos, here);
            if (d >= best || Taken(pos)) continue;
            best = d;
            chosen = p;
        }
        others.Clear();
        if (chosen == null) return false;
        at = chosen.Transform.Position;
        var ahead = chosen.next.Length > 0 && chosen.next[0] ? chosen.next[0].Transform.Position - at : Transform.Forward;
        yaw = MathF.Atan2(ahead.X, ahead.Z) * 180f / MathF.PI;
        return true;
    }

    bool Taken(Vector3 spot)
    {
        foreach (var o in others)
            if (o != Owner && Vector3.DistanceSquared(o.Transform.Position, spot) < FreeRadius * FreeRadius) return true;
        return false;
    }

    /// <summary>Sets the car upright with its middle over the spot and its wheels just above the road.</summary>
    void PutDown(Vector3 spot, float yaw)
    {
        if (body == null) return;
        float road = spot.Y;
        if (Physics.Raycast(spot + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 8f, Physics.DefaultRaycastLayers, TriggerInteraction.Ignore))
            road = hit.Point.Y;
        var rot = Quat.Euler(0f, yaw, 0f);
        // The car's own axes: its middle along the length, and how high its wheels hang below the origin.
        float mid = 0f, hang = 0f;
        var box = GetComponent<BoxCollider>();
        if (box != null) mid = box.Center.Z;
        var driver = GetComponent<CarController>();
        if (driver != null && driver.wheels.Length > 0)
        {
            var w = driver.wheels[0];
            hang = w.Transform.LocalPosition.Y - w.SuspensionDistance - w.Radius;
        }
        var origin = new Vector3(spot.X, road - hang + DropHeight, spot.Z) - Vector3.Transform(new Vector3(0f, 0f, mid), rot);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = origin;
        body.Rotation = rot;
        Transform.Position = origin;
        Transform.Rotation = rot;
        Physics.SyncTransforms();
        body.WakeUp();
    }
}
