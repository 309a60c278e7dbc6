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

    // PERF: runs every physics step; touches two fields only.
    public override void OnPhysicsStep()
    {
        if (i == 0 && ugon != null) ugon.SetActive(false);
        i = 0;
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
                Select(o);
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
