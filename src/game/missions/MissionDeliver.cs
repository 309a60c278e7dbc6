using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A marker whose mission is to steal a car and drive it to a destination: the guidance arrow rides on
/// the player and leads to one of the level's cars, then to the destination, where it pays (see <see cref="arrow"/>).
/// </summary>
public class MissionDeliver : MissionMarker
{
    /// <summary>The guidance arrow, carrying an <see cref="Game.arrow"/> component.</summary>
    public SceneObject? arrow;
    /// <summary>Candidate cars to steal: every car with car damage at the first frame.</summary>
    public Damage_car[] cars = Array.Empty<Damage_car>();
    /// <summary>Held for the scene's content; the arrow has its own destination.</summary>
    public SceneObject? deliverend;
    /// <summary>The mark hung over the car to steal so the player can tell which one it is.</summary>
    public SceneObject? carMark;
    /// <summary>How high over the car's origin the mark floats, metres.</summary>
    public float carMarkHeight = 3.2f;

    /// <summary>The countdown is drawn from these whole seconds, both ends included.</summary>
    public const int MinSeconds = 30, MaxSeconds = 179;
    /// <summary>A car of this name driven into the marker completes the delivery there.</summary>
    public const string DeliveryCarName = "suv_wh";
    public const int Reward = 1000;

    bool delivered;

    public override void OnStart()
    {
        base.OnStart();
        cars = Objects.FindAll<Damage_car>();
    }

    protected override void Begin(SceneObject player)
    {
        FixWantedLevel(Rand.Range(WantedMin, WantedMax + 1));
        StartCountdown(Rand.Range(MinSeconds, MaxSeconds + 1));
        ShowNotice("Find and steal one van ");
        Mission();
        List()?.HideOther(Owner);
        RefreshGoals(player);
        if (arrow != null)
        {
            arrow.Transform.Position = player.Transform.Position;
            arrow.Transform.SetParent(player.Transform);
            var guide = arrow.GetComponent<arrow>();
            if (guide != null)
            {
                guide.Enabled = true;
                if (PickCar(out var car))
                {
                    guide.target = car.Transform.Position;
                    MarkCar(car, guide);
                }
                // A level without a car to steal still gets a way to the destination.
                else if (guide.deliverend != null) guide.target = guide.deliverend.Transform.Position;
            }
        }
        Log.Info("!!!!!!!!!!!!!!!!!!!!other = " + player.Name + "  !!!!!!!!!!!!!!!!!!!!!!!!!!");
    }

    /// <summary>One of the cars; a car wrecked since the first frame gives way to a living one.</summary>
    bool PickCar(out Damage_car picked)
    {
        picked = null!;
        if (cars.Length == 0) return false;
        int i = Rand.Range(0, cars.Length);
        for (int k = 0; k < cars.Length; k++)
        {
            var car = cars[(i + k) % cars.Length];
            if (!car) continue;
            picked = car;
            return true;
        }
        return false;
    }

    void MarkCar(Damage_car car, arrow guide)
    {
        if (carMark == null) return;
        carMark.Transform.SetParent(car.Transform, keepWorldPose: false);
        carMark.Transform.LocalPosition = new System.Numerics.Vector3(0f, carMarkHeight, 0f);
        carMark.SetActive(true);
        guide.carMark = carMark;
    }

    protected override void Entered(Collider other)
    {
        if (delivered || (other.Owner.Name != DeliveryCarName && other.AttachedObject.Name != DeliveryCarName)) return;
        // The marker goes at the end of the frame; a second volume of the same car must not pay again.
        delivered = true;
        Log.Info("!!!!!!!!!!!!!!!!!!!!other.name == suv_wh!!!!!!!!!!!!!!!!!!!!!!!!!!");
        if (cc != null)
        {
            cc.mission = false;
            cc.status = 0;
            cc.aggression = 0;
        }
        if (pc != null)
        {
            pc.money = MathX.SaturatingAdd(pc.money, Reward);
            pc.UpdateScore();
        }
        // The delivery is done: its arrow and countdown must not go on to fail it.
        var guide = arrow != null ? arrow.GetComponent<arrow>() : null;
        if (guide != null && guide.Guiding) guide.End();
        Objects.Destroy(Owner);
        List()?.ShowAll();
        MissionBanner.Tell(MissionBanner.Done, "Delivered  " + MissionBanner.Paid(Reward));
    }
}
