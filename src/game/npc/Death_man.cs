using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A pedestrian's death: when its health is gone or a car runs into it, it leaves blood and a rag doll
/// that wears its look (beside the car that ran it over, not under it), frees its spawner slot, pays the
/// player a little money and is removed.
/// </summary>
public class Death_man : Behaviour
{
    /// <summary>A stealable car slower than this, metres per second, does not run anyone over.</summary>
    public const float RunOverSpeed = BotController.RunOverSpeed;
    public const float BloodHeight = 0.8f;

    public Ai_Man ai_Man;
    /// <summary>The pedestrian's root, removed at death.</summary>
    public SceneObject man;
    /// <summary>Chooses the female blood effect.</summary>
    public bool woman;
    public Template? BotRagDoll;
    /// <summary>The body part whose material the rag doll takes.</summary>
    public Renderer meshObj;
    public Player player;
    public Control? cc;

    Template? Blood_woman, Blood_man;
    bool dead;
    /// <summary>The car that ran the pedestrian over, if one did; the body is laid beside it.</summary>
    Collider? runOverBy;

    public bool IsDead => dead;

    public override void OnStart()
    {
        if (!meshObj) meshObj = GetComponentInChildren<Renderer>()!;
        player = GetComponent<Player>()!;
        cc = Objects.FindFirst<Control>();
        var gc = Objects.FindFirst<GameController>();
        if (gc)
        {
            Blood_woman = gc!.Blood_woman;
            Blood_man = gc.Blood_man;
        }
    }

    // PERF: every frame on every pedestrian; one field read unless it dies.
    public override void OnFrame()
    {
        // The shared health holder clamps a spent health to 0 in its own frame, so 0 counts as dead here.
        if (player && player.health <= 0) Die();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (dead) return;
        var o = other.Owner;
        // A traffic car's body may sit on a child of the car named "Car_player1".
        if (o.Name == "Car_player1" || other.AttachedObject.Name == "Car_player1" || o.CompareTag("collider"))
        {
            if (!o.CompareTag("collider")) runOverBy = other;
            Die();
            return;
        }
        // A parked car the pedestrian walks into is no offence of the player's.
        if ((o.CompareTag("car") || other.AttachedObject.CompareTag("car")) && other.Body != null
            && other.Body.Velocity.LengthSquared() > RunOverSpeed * RunOverSpeed)
        {
            if (cc) cc!.aggression = MathX.SaturatingAdd(cc.aggression, 1);
            runOverBy = other;
            Die();
        }
    }

    /// <summary>The death action; runs once, however many causes meet in one frame.</summary>
    public void Die()
    {
        if (dead) return;
        dead = true;
        var at = Transform.Position;

        var blood = woman ? Blood_woman : Blood_man;
        if (blood != null) Objects.Instantiate(blood, at + new Vector3(0f, BloodHeight, 0f), Quaternion.Identity);

        if (ai_Man && ai_Man.res_Man)
        {
            var slots = ai_Man.res_Man.man;
            if (ai_Man.i >= 0 && ai_Man.i < slots.Length) slots[ai_Man.i] = 0;
        }

        if (BotRagDoll != null)
        {
            var lie = runOverBy != null ? RunOver.Beside(at, runOverBy) : at;
            var doll = Objects.Instantiate(BotRagDoll, lie, Quat.Euler(Rand.Range(-5f, 5f), 180f, Rand.Range(-5f, 5f)));
            var skin = doll.GetComponent<MaterialChanger>();
            if (skin && meshObj && meshObj.Material != null) skin!.ChandeMaterial(meshObj.Material);
        }

        var pc = Objects.FindFirst<PlayerController>();
        if (pc)
        {
            pc!.money = MathX.SaturatingAdd(pc.money, Rand.Range(10, 20));
            pc.UpdateScore();
        }

        Objects.Destroy(man ? man : Owner);
    }

    public override void OnDestroy()
    {
        // Nothing of the body may show while the removal finishes.
        Transform.LocalScale = Vector3.Zero;
    }
}
