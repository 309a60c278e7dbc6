using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case; the name stays as the content refers to it.
#pragma warning disable CS8981

/// <summary>
/// The delivery guidance: rides on the player, faces the car to steal and then the destination, and pays
/// the delivery when the player arrives there driving.
/// </summary>
public class arrow : Behaviour
{
    /// <summary>The point the arrow faces and the player must reach.</summary>
    public Vector3 target;
    /// <summary>The destination marker, hidden until the car's spot is reached.</summary>
    public SceneObject? deliverend;
    public Control? cc;
    public PlayerController? pc;
    /// <summary>The mark over the car to steal; taken down once the player drives or the delivery ends.</summary>
    public SceneObject? carMark;

    /// <summary>The arrow is leading a delivery now.</summary>
    public bool Guiding => IsAlive && Enabled && Owner.ActiveSelf;

    /// <summary>Within this distance (metres) a point counts as reached.</summary>
    public const float ReachDistance = 10f;
    public const int Reward = 1000;

    public override void OnStart()
    {
        cc = Objects.FindFirst<Control>();
        pc = Objects.FindFirst<PlayerController>();
    }

    // PERF: every frame while guiding; a look-at and a distance test, work only on arrival.
    public override void OnFrame()
    {
        Transform.LookAt(target);
        if (carMark && carMark!.ActiveSelf && cc != null && cc.Driving) carMark.SetActive(false);
        if (Vector3.DistanceSquared(Transform.Position, target) >= ReachDistance * ReachDistance) return;
        if (deliverend == null) return;
        if (!deliverend.ActiveSelf)
        {
            deliverend.SetActive(true);
            if (carMark) carMark!.SetActive(false);
            target = deliverend.Transform.Position;
        }
        else if (cc != null && cc.Driving)
        {
            Deliver();
        }
    }

    void Deliver()
    {
        cc!.mission = false;
        cc.status = 0;
        cc.aggression = 0;
        if (pc != null)
        {
            pc.money = MathX.SaturatingAdd(pc.money, Reward);
            pc.UpdateScore();
        }
        End();
        foreach (var b in Objects.FindAll<BotController>()) Objects.Destroy(b.Owner);
        MissionBanner.Tell(MissionBanner.Done, "Delivered  " + MissionBanner.Paid(Reward));
    }

    /// <summary>
    /// The delivery's countdown ran out before the car arrived: nothing is paid, the arrow, the car's mark
    /// and the destination go, and the other markers come back.
    /// </summary>
    public void Fail()
    {
        End();
        MissionBanner.Tell(MissionBanner.Failed, "The van was not delivered in time  $ 0");
    }

    /// <summary>The delivery is over one way or another: its countdown stops and its guidance goes.</summary>
    public void End()
    {
        deliverend?.SetActive(false);
        if (carMark) carMark!.SetActive(false);
        if (pc != null)
        {
            // Its countdown must not run on and pay, or fail, a second time.
            pc.missionFlag_Timer = false;
            pc.UpdMissionGUI();
        }
        Objects.FindFirst<missioncontroller>()?.ShowAll();
        Enabled = false;
        Objects.Destroy(Owner);
        Owner.SetActive(false);
    }
}
