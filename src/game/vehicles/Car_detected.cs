using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The car detector that travels with the player on foot: while it touches a stealable car it shows the
/// steal button and makes that car the selected car of the car screen.
/// </summary>
public class Car_detected : Behaviour
{
    public SceneObject? ugon;
    public Control? control;

    /// <summary>The collider last reported inside the detector is a traffic car ("tagcar"); shared by every detector.</summary>
    public static bool nearCar;

    int i;
    /// <summary>Squared metres from the detector to the nearest car it touched in this step.</summary>
    float nearest;

    // PERF: runs every physics step; touches three fields only.
    public override void OnPhysicsStep()
    {
        if (i == 0 && ugon != null) ugon.SetActive(false);
        i = 0;
        nearest = float.MaxValue;
    }

    // PERF: runs per contact per physics step; no allocation, one component lookup on a car contact.
    public override void OnTriggerStay(Collider other)
    {
        var o = other.Owner;
        if (control != null && !control.Driving)
        {
            if (o.Name == "Car_player")
            {
                if (ugon != null && !ugon.ActiveSelf) ugon.SetActive(true);
                // With two cars in reach, the one nearest the player is the one E takes.
                var b = other.Bounds;
                var p = Transform.Position;
                var closest = System.Numerics.Vector3.Clamp(p, b.Min, b.Max);
                float d = System.Numerics.Vector2.DistanceSquared(new(p.X, p.Z), new(closest.X, closest.Z));
                if (i == 0 || d < nearest)
                {
                    nearest = d;
                    Select(o);
                }
                i++;
            }
            if (i == 0) control.name_car = "";
        }
        nearCar = o.Name == "tagcar";
    }

    void Select(SceneObject car)
    {
        var c = control!;
        c.car_transform = car.Transform;
        var cameras = car.GetComponent<Cameras>();
        if (cameras == null) return;
        int n = Math.Min(5, Math.Min(cameras.View.Length, c.View.Length));
        for (int k = 0; k < n; k++) c.View[k] = cameras.View[k];
        c.name_car = cameras.name_car;
        c.car_body = cameras.car_body;
        c.car_salon = cameras.car_salon;
    }
}
