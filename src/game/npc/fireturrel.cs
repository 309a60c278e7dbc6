using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// A turret's gun: when the player walks into its volume it swings round and launches a projectile, then
/// reloads for 40 frames. Once its mount's body stops being kinematic (the turret was knocked off) it
/// stays silent for good.
/// </summary>
public class fireturrel : Behaviour
{
    public const int ReloadFrames = 40;
    /// <summary>How far against the fire point's forward direction the projectile appears, metres.</summary>
    public const float SpawnOffset = 10f;

    public Template? bulletTemplate;
    /// <summary>Launch force along the gun's line.</summary>
    public float weaponGranade_force;
    /// <summary>Upward launch force.</summary>
    public float weaponGranade_forceH;
    /// <summary>Spin strength; 0 launches without spin.</summary>
    public float weaponGranade_rotation;
    public bool canFire;
    /// <summary>Where projectiles appear; its parent is the part that aims.</summary>
    public Transform? firepoint;
    int i;
    /// <summary>The turret checks its mount and reloads only while set.</summary>
    public bool isActive;

    RigidBody? mount;

    public int ReloadLeft => i;

    public override void OnStart()
    {
        canFire = true;
        var parent = Transform.Parent;
        mount = parent != null ? parent.Owner.GetComponent<RigidBody>() : null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!canFire || !other.Owner.CompareTag("Player")) return;
        if (bulletTemplate == null || firepoint == null) return;
        var player = other.Owner.Transform.Position;
        firepoint.Parent?.LookAt(player);
        Log.Info("Fire");
        var at = firepoint.Position - firepoint.Forward * SpawnOffset;
        var shot = Objects.Instantiate(bulletTemplate, at, Transform.Rotation);
        var body = shot.GetComponent<RigidBody>();
        if (body)
        {
            body!.AddForce(-weaponGranade_force * firepoint.Forward + new Vector3(0f, 0.5f, 0f) * weaponGranade_forceH);
            if (weaponGranade_rotation != 0f)
            {
                var spin = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
                body.AddTorque(spin * weaponGranade_rotation);
            }
        }
        shot.Transform.LookAt(firepoint.Position + firepoint.Forward * 5f);
        canFire = false;
        i = ReloadFrames;
    }

    // PERF: every frame per turret; a flag read and a counter.
    public override void OnFrame()
    {
        if (!isActive) return;
        if (!mount || !mount!.IsKinematic)
        {
            canFire = false;
            var own = GetComponent<RigidBody>();
            if (own) Objects.Destroy(own!);
            return;
        }
        i--;
        if (i <= 0 && !canFire) canFire = true;
    }
}
