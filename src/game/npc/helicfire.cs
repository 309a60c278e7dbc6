using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// A helicopter's gun: when the player walks into its volume it throws a projectile at them, then reloads
/// for 40 frames before a new entry can fire again.
/// </summary>
public class helicfire : Behaviour
{
    /// <summary>Frames between two shots.</summary>
    public const int ReloadFrames = 40;
    /// <summary>How far against the fire point's forward direction the projectile appears, metres.</summary>
    public const float SpawnOffset = 10f;

    public Template? bulletTemplate;
    public float weaponGranade_force, weaponGranade_forceH, weaponGranade_rotation;
    public bool canFire;
    public Transform? firepoint;
    int i;
    public bool isActive;
    /// <summary>Unit direction from the gun to the player at the last shot.</summary>
    public Vector3 force;

    /// <summary>Frames left until the gun may fire again.</summary>
    public int ReloadLeft => i;

    public override void OnStart()
    {
        canFire = true;
        isActive = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!canFire || !other.Owner.CompareTag("Player")) return;
        if (bulletTemplate == null || firepoint == null) return;
        Log.Info("Fire");
        var at = firepoint.Position - firepoint.Forward * SpawnOffset;
        var shot = Objects.Instantiate(bulletTemplate, at, Transform.Rotation);
        force = MathX.Normalized(other.Owner.Transform.Position - Transform.Position);
        var body = shot.GetComponent<RigidBody>();
        if (body) body!.AddForce(force * Rand.Range(10, 50), ForceMode.Impulse);
        canFire = false;
        i = ReloadFrames;
    }

    // PERF: every frame per gun; a counter and a flag.
    public override void OnFrame()
    {
        if (!isActive) return;
        i--;
        if (i > 0 || canFire) return;
        canFire = true;
        // Once per reload rather than every frame, so an idle helicopter does not flood the log.
        Log.Info("CanFire");
    }
}
