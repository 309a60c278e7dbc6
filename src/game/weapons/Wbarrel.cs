using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// An explosive barrel: its health is the <see cref="Player"/> beside it. Below two thirds of its start
/// health it burns; at none it explodes, hurting the player (in a car too) and the bots within its radius.
/// </summary>
public class Wbarrel : Behaviour
{
    /// <summary>Below the start health divided by this the barrel burns.</summary>
    public const float BurnDivisor = 1.5f;

    public Template postEffect;
    public Template explSnd;
    /// <summary>Declared as on the grenade; the barrel has no fuse.</summary>
    public float delay;
    public bool isBullet;
    public bool byPlayer;
    /// <summary>Reach of the explosion, metres.</summary>
    public float radius;
    /// <summary>Damage per metre of depth inside the radius.</summary>
    public float energy;
    public PlayerController? player;
    public GameController? gm;
    /// <summary>The fire shown once the barrel is badly hurt.</summary>
    public SceneObject fxfire;
    /// <summary>Copy of the barrel's health holder, refreshed every physics step.</summary>
    public float health;
    public float starthealth;

    Player? holder;
    bool exploded;

    // PERF: the blast searches the tagged objects into one shared list instead of allocating arrays.
    static readonly List<SceneObject> found = new();

    /// <summary>The barrel is burning.</summary>
    public bool IsBurning => fxfire && fxfire.ActiveSelf;

    public override void OnStart()
    {
        player = Objects.FindFirst<PlayerController>();
        gm = Objects.FindFirst<GameController>();
        holder = GetComponent<Player>();
        health = starthealth = holder ? holder!.health : 0f;
    }

    // PERF: every physics step on every barrel; one field read unless it burns or explodes.
    public override void OnPhysicsStep()
    {
        if (!holder || exploded) return;
        health = holder!.health;
        // A holder that set its health after the barrel's set-up would otherwise read as already gone.
        if (starthealth <= 0f && health > 0f) starthealth = health;
        if (starthealth <= 0f) return;
        if (health < starthealth / BurnDivisor && fxfire && !fxfire.ActiveSelf) fxfire.SetActive(true);
        if (health <= 0f) Explossion();
    }

    public void Explossion()
    {
        if (exploded) return;
        exploded = true;
        var at = Transform.Position;
        if (postEffect != null) Objects.Instantiate(postEffect, at, Quaternion.Identity);
        if (explSnd != null) Objects.Instantiate(explSnd, at, Quaternion.Identity);
        Hurt("Player", at);
        Hurt("bot", at);
        Objects.Destroy(Owner);
    }

    void Hurt(string tag, Vector3 at)
    {
        found.Clear();
        SceneObject.FindAllWithTag(tag, found);
        foreach (var o in found)
        {
            float d = Vector3.Distance(at, o.Transform.Position);
            if (d >= radius) continue;
            var p = o.GetComponent<Player>();
            if (!p) continue;
            p!.health -= WGranade.DepthDamage(radius, energy, d);
            if (!p.isBot) p.HitFrom(at);
        }
        found.Clear();
    }
}
