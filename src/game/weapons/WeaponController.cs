using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The ordered weapon set of the player's character or of a bot: which weapon is held, firing it while
/// the fire control is held, and pointing the arm. The player's set loads its stored spare magazines.
/// </summary>
public class WeaponController : Behaviour
{
    /// <summary>Slots of the player's set whose spare magazines are stored per location.</summary>
    public const int PlayerSlots = 7;
    /// <summary>The slot of the player's set that drives the hit marker.</summary>
    public const int FlareSlot = 4;

    /// <summary>A bot's set: no stored ammunition, no hit marker, no arm copying.</summary>
    public bool isBot;
    public Weapon[] weapons = System.Array.Empty<Weapon>();
    public int defaultWeaponId;
    /// <summary>The arm (or upper body) that points the weapons.</summary>
    public Transform arm;
    /// <summary>For the player, the transform whose world rotation the arm copies every frame.</summary>
    public Transform armRotator;
    public int currentWeaponId;
    /// <summary>The fire control is held.</summary>
    public bool isFire;
    /// <summary>The hit marker, the scene object "GlobalFire".</summary>
    public SceneObject fireFlare;
    public Animator animator;

    public override void OnCreate()
    {
        if (isBot) return;
        int location = Store.GetInt(ProgressKeys.Location, 0);
        int slots = Math.Min(PlayerSlots, weapons.Length);
        for (int i = 0; i < slots; i++)
            weapons[i].bulletsMag = Store.GetInt(ProgressKeys.Mags(i + 1, location), 0);
        for (int i = 0; i < slots; i++)
            weapons[i].WeaponFix();
    }

    public override void OnStart()
    {
        if (isBot) return;
        fireFlare = SceneObject.Find("GlobalFire")!;
        if (fireFlare) fireFlare.SetActive(false);
        if (weapons.Length > FlareSlot)
        {
            weapons[FlareSlot].wp = this;
            weapons[FlareSlot].isFlare = true;
        }
    }

    // PERF: every frame on every character; no lookups, no allocation.
    public override void OnFrame()
    {
        if (isFire && !isBot) TakeLoadedGunWhenDry();
        if (isFire) Fire();
        if (!isBot && arm != null && armRotator != null) arm.Rotation = armRotator.Rotation;
    }

    /// <summary>
    /// The player's held weapon has run dry (nothing loaded, no spare magazine) under a held trigger: the
    /// next gun that still has a cartridge is taken, so the fight goes on without a trip to the keys. The
    /// grenades are never taken for the player: a throw is a choice.
    /// </summary>
    void TakeLoadedGunWhenDry()
    {
        if ((uint)currentWeaponId >= (uint)weapons.Length) return;
        var held = weapons[currentWeaponId];
        if (!held || held.bulletsInMag > 0 || held.bulletsMag > 0) return;
        int next = NextLoadedGun(weapons, currentWeaponId);
        if (next >= 0) ChangeWeaponTo(next);
    }

    /// <summary>The first gun after <paramref name="current"/> (in the set's order, round to the start) with a cartridge loaded or spare, or −1.</summary>
    public static int NextLoadedGun(Weapon[] set, int current)
    {
        int n = set.Length;
        for (int k = 1; k < n; k++)
        {
            int i = ((current + k) % n + n) % n;
            var w = set[i];
            if (w && w.weaponType == 1 && (w.bulletsInMag > 0 || w.bulletsMag > 0)) return i;
        }
        return -1;
    }

    /// <summary>The fire control is pressed or released.</summary>
    public void SetFire(bool on)
    {
        isFire = on;
        if (animator) animator.SetBool("Shoot", on);
    }

    /// <summary>Fires the held weapon if it is out and ready.</summary>
    public void Fire()
    {
        if ((uint)currentWeaponId >= (uint)weapons.Length) return;
        var w = weapons[currentWeaponId];
        if (w) w.Fire();
    }

    /// <summary>Turns the arm toward a world point, keeping it upright.</summary>
    public void ArtTo(Vector3 _v)
    {
        if (arm == null) return;
        arm.LookAt(_v, Vector3.UnitY);
        var e = arm.EulerAngles;
        arm.Rotation = Quat.Euler(e.X, e.Y, 0f);
    }

    /// <summary>Shows weapon <paramref name="id"/> and hides the others; an id outside the set hides them all.</summary>
    public void ChangeWeaponTo(int id)
    {
        for (int i = 0; i < weapons.Length; i++)
        {
            if (i == id)
            {
                weapons[i].SetActive(true);
                currentWeaponId = id;
            }
            else
            {
                weapons[i].SetActive(false);
            }
        }
    }

    /// <summary>Puts every weapon away; the held index stays.</summary>
    public void ChangeWeaponToZERO()
    {
        for (int i = 0; i < weapons.Length; i++) weapons[i].SetActive(false);
    }
}
