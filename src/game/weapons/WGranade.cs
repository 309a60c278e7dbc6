using System.Collections;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A thrown grenade or launched projectile: it explodes when its fuse runs out (or, as a bullet, on its first
/// contact) and hurts everything of the searched tags within its radius, more the deeper inside.
/// </summary>
public class WGranade : Behaviour
{
    /// <summary>Share of the depth damage a bot's grenade deals to the player on foot.</summary>
    public const float PlayerShare = 0.25f;
    /// <summary>What a bot's grenade takes from every drivable car in reach, whatever the distance.</summary>
    public const int CarHit = 10;

    /// <summary>The explosion effect made where the grenade explodes.</summary>
    public Template postEffect;
    /// <summary>Fuse time from creation to explosion, seconds; a hand grenade's fuse unless the template says otherwise.</summary>
    public float delay = 3f;
    /// <summary>Reach of the explosion, metres.</summary>
    public float radius;
    /// <summary>Damage per metre of depth inside the radius.</summary>
    public float energy;
    public PlayerController? player;
    public GameController? gm;
    /// <summary>Explode on the first collision instead of waiting for the fuse.</summary>
    public bool isBullet;
    public Template explSnd;
    /// <summary>Thrown by the player: its blast hurts bots, barrels and cars instead of the player.</summary>
    public bool byPlayer;

    Routine? fuse;
    bool exploded;
    // PERF: grenades and shells are pooled and thrown all through a fight: the fuse's wait, body and
    // routine handle are made once and serve every throw of this grenade.
    readonly SecondsWait fuseWait = new(0f);
    readonly Fuse fuseBody;
    [KeptOnReuse] Routine? fuseHandle;

    public WGranade()
    {
        fuseBody = new Fuse(this);
        fuseHandle = RoutineHandle();
        found.EnsureCapacity(FoundRoom);
    }

    // PERF: explosions search the tagged objects into one shared list instead of allocating arrays.
    static readonly List<SceneObject> found = new();
    /// <summary>Room in that list for every car of a busy street (parked, traffic, police): made with the first grenade, at a level's build.</summary>
    const int FoundRoom = 256;

    /// <summary>The whole part of (radius − d) × energy for an object <paramref name="d"/> metres away; 0 at or beyond the radius.</summary>
    public static int DepthDamage(float radius, float energy, float d) => d < radius ? (int)((radius - d) * energy) : 0;

    public override void OnStart()
    {
        player = Objects.FindFirst<PlayerController>();
        gm = Objects.FindFirst<GameController>();
        if (fuse == null) fuse = fuseHandle = StartRoutine(fuseBody.Reset(), fuseHandle);
    }

    /// <summary>The fuse: wait out the delay, then explode (as an iterator method would, without making one per throw).</summary>
    sealed class Fuse : IEnumerator
    {
        readonly WGranade g;
        int at;

        public Fuse(WGranade grenade) => g = grenade;

        public object? Current { get; private set; }

        public Fuse Reset()
        {
            at = 0;
            Current = null;
            return this;
        }

        void IEnumerator.Reset() => Reset();

        public bool MoveNext()
        {
            if (at == 0)
            {
                at = 1;
                g.fuseWait.Duration = g.delay;
                Current = g.fuseWait;
                return true;
            }
            if (at == 1)
            {
                at = 2;
                Current = null;
                g.fuse = null;
                g.Explossion();
            }
            return false;
        }
    }

    public override void OnCollisionEnter(Collision c)
    {
        if (isBullet) Explossion();
    }

    public void Explossion()
    {
        if (exploded) return;
        exploded = true;
        var at = Transform.Position;
        if (postEffect != null) Objects.Instantiate(postEffect, at, Quaternion.Identity);
        if (explSnd != null) Objects.Instantiate(explSnd, at, Quaternion.Identity);
        if (byPlayer)
        {
            HurtHolders("bot", at, 1f);
            HurtHolders("barrel", at, 1f);
            found.Clear();
            SceneObject.FindAllWithTag("tagcar", found);
            foreach (var o in found)
            {
                float d = Vector3.Distance(at, o.Transform.Position);
                if (d >= radius) continue;
                var car = o.GetComponent<Ai_Car>();
                if (car) car!.health -= DepthDamage(radius, energy, d);
            }
            HurtCars(at, -1);
        }
        else
        {
            var control = Objects.FindFirst<Control>();
            if (!control || !control!.Driving) HurtHolders("Player", at, PlayerShare);
            HurtCars(at, CarHit);
        }
        found.Clear();
        Objects.Destroy(Owner);
    }

    /// <summary>Drivable cars in reach lose <paramref name="fixedLoss"/>, or the depth damage when it is negative.</summary>
    void HurtCars(Vector3 at, int fixedLoss)
    {
        found.Clear();
        SceneObject.FindAllWithTag("car", found);
        foreach (var o in found)
        {
            float d = Vector3.Distance(at, o.Transform.Position);
            if (d >= radius) continue;
            var car = o.GetComponent<Damage_car>();
            if (car) car!.health -= fixedLoss >= 0 ? fixedLoss : DepthDamage(radius, energy, d);
        }
    }

    void HurtHolders(string tag, Vector3 at, float share)
    {
        found.Clear();
        SceneObject.FindAllWithTag(tag, found);
        foreach (var o in found)
        {
            float d = Vector3.Distance(at, o.Transform.Position);
            if (d >= radius) continue;
            var holder = o.GetComponent<Player>();
            if (!holder) continue;
            holder!.health -= (int)((radius - d) * share * energy);
            if (!holder.isBot) holder.HitFrom(at);
        }
    }
}
