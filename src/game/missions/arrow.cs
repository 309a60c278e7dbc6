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
        if (Vector3.DistanceSquared(Transform.Position, target) >= ReachDistance * ReachDistance) return;
        if (deliverend == null) return;
        if (!deliverend.ActiveSelf)
        {
            deliverend.SetActive(true);
            target = deliverend.Transform.Position;
        }
        else if (cc != null && cc.Driving)
        {
            Deliver();
        }
    }

    void Deliver()
    {
        deliverend!.SetActive(false);
        cc!.mission = false;
        cc.status = 0;
        cc.aggression = 0;
        Objects.Destroy(Owner);
        if (pc != null)
        {
            pc.money += Reward;
            pc.UpdateScore();
            // The delivery is the mission's end: its countdown must not run on and pay a second time.
            pc.missionFlag_Timer = false;
            pc.UpdMissionGUI();
        }
        Objects.FindFirst<missioncontroller>()?.ShowAll();
        foreach (var b in Objects.FindAll<BotController>()) Objects.Destroy(b.Owner);
        Owner.SetActive(false);
    }
}
