using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Brings down a helicopter or a turret once the shots and blasts have taken its health holder to 0:
/// one explosion, the body let go to fall (which is what silences a turret's gun), the flight, guns and
/// rotors stopped, and the wreck removed a few seconds later.
/// </summary>
public class AirWreck : Behaviour
{
    /// <summary>The effect made where it breaks.</summary>
    public Template? explosion;
    /// <summary>The body let go to fall: the helicopter's own, or a turret's mount.</summary>
    public RigidBody? body;
    /// <summary>A hull that flies as a trigger volume and turns solid when it breaks, so the wreck lands.</summary>
    public Collider? hull;
    /// <summary>What is removed with the wreck: its own object unless the content names a whole rig.</summary>
    public SceneObject? remove;
    /// <summary>Seconds the wreck lies before it is removed.</summary>
    public float removeAfter = 6f;
    /// <summary>Money paid to the player for bringing it down.</summary>
    public int reward = 200;

    Player? holder;
    bool wrecked;

    public bool Wrecked => wrecked;

    public override void OnStart() => holder = GetComponent<Player>();

    // PERF: every frame per helicopter or turret; one field read until it breaks.
    public override void OnFrame()
    {
        if (wrecked || !holder || holder!.health > 0) return;
        Break();
    }

    /// <summary>Runs once however often it is called.</summary>
    public void Break()
    {
        if (wrecked) return;
        wrecked = true;
        var at = Transform.Position;
        if (explosion != null) Objects.Instantiate(explosion, at, Quaternion.Identity);
        var flight = GetComponent<helicmove>();
        if (flight) flight!.isActive = false;
        foreach (var gun in Owner.GetComponentsInChildren<helicfire>())
        {
            gun.isActive = false;
            gun.canFire = false;
        }
        foreach (var rotor in Owner.GetComponentsInChildren<rotateHelic>()) rotor.Enabled = false;
        if (hull) hull!.IsTrigger = false;
        if (body)
        {
            body!.IsKinematic = false;
            body.UseGravity = true;
            body.FreezeRotation = false;
        }
        var pc = Objects.FindFirst<PlayerController>();
        if (pc)
        {
            pc!.money = MathX.SaturatingAdd(pc.money, reward);
            pc.UpdateScore();
        }
        Objects.Destroy(remove ? remove : Owner, removeAfter);
    }
}
