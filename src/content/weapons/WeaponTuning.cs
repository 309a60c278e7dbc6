using Blocktown.Platform;

namespace Blocktown.Content.Weapons;

/// <summary>What a weapon model looks like: a body, a barrel (or several), a grip and a magazine, in metres.</summary>
public sealed record WeaponLook(Color32 Body, Color32 Trim, float BodyLength, float BodyHeight, float BarrelLength,
    int Barrels = 1, float BarrelRadius = 0.025f, bool Stock = false, bool Scope = false, bool Round = false);

/// <summary>
/// One weapon's fixed values, apart from the running <see cref="Game.Weapon"/> component that holds what
/// changes. The player's seven weapons are listed in <see cref="WeaponTunings.Player"/>.
/// </summary>
public sealed record WeaponTuning
{
    public required string Name { get; init; }
    /// <summary>Base damage of one hit.</summary>
    public int Damage { get; init; }
    public int MagazineSize { get; init; }
    /// <summary>Spare magazines a new weapon comes with (the stored count replaces it for the player).</summary>
    public int SpareMagazines { get; init; }
    /// <summary>Seconds from one shot to the next.</summary>
    public float ShotDelay { get; init; }
    /// <summary>Scales the magazine change: it takes about 1 + this / 2 seconds.</summary>
    public float ReloadDelay { get; init; }
    /// <summary>Largest shift of a shot's line on each axis, metres.</summary>
    public float Spread { get; init; }
    /// <summary>1: a ray-cast gun; 2: a grenade thrower.</summary>
    public int Kind { get; init; } = 1;
    public string FireSound { get; init; } = SoundNames.Pistol;
    /// <summary>Pitch of the weapon's own sound source, so weapons sharing a sound still differ.</summary>
    public float SoundPitch { get; init; } = 1f;
    public string ReloadSound { get; init; } = SoundNames.MagazineChange;
    public bool MuzzleFire { get; init; } = true;
    /// <summary>Spinning barrels: highest spin in degrees per frame (0: none).</summary>
    public float BarrelSpin { get; init; }
    public float ThrowForce { get; init; }
    public float ThrowLift { get; init; }
    public float ThrowSpin { get; init; }
    /// <summary>Seconds from pulling the trigger to the grenade leaving the hand.</summary>
    public float ThrowDelay { get; init; }
    public required WeaponLook Look { get; init; }

    /// <summary>Give a weapon these values and its sounds, played through the weapon's own source.</summary>
    public void ApplyTo(Blocktown.Game.Weapon w, AudioSource source, bool isBot, Template? grenade)
    {
        source.Pitch = SoundPitch;
        w.isBot = isBot;
        w.hasSound = true;
        w.weaponName = Name;
        w.energy = Damage;
        w.bulletsMagSize = MagazineSize;
        w.bulletsInMag = MagazineSize;
        w.bulletsMag = SpareMagazines;
        w.shootDelay = ShotDelay;
        w.rechargeDelay = ReloadDelay;
        w.OFFSET = Spread;
        w.weaponType = Kind;
        w.sound = source;
        w.soundFire = SoundBank.Get(FireSound)!;
        w.soundRecharge = SoundBank.Get(ReloadSound)!;
        w.weaponGranade_force = ThrowForce;
        w.weaponGranade_forceH = ThrowLift;
        w.weaponGranade_rotation = ThrowSpin;
        w.granadWaitForSecond = ThrowDelay;
        if (Kind == 2 && grenade != null) w.bulletTemplate = grenade;
    }
}

public static class WeaponTunings
{
    /// <summary>
    /// The player's weapon set in its fixed order. Slot 4 is the one that shows the hit marker, slot 5
    /// throws grenades; the heads-up display and the shop list them in this order.
    /// </summary>
    public static readonly WeaponTuning[] Player =
    {
        new()
        {
            Name = "Pistol", Damage = 34, MagazineSize = 12, SpareMagazines = 4, ShotDelay = 0.28f, ReloadDelay = 1f, Spread = 0.04f,
            FireSound = SoundNames.Pistol,
            Look = new(new(52, 54, 60), new(150, 150, 156), 0.22f, 0.1f, 0.06f),
        },
        new()
        {
            Name = "Shotgun", Damage = 90, MagazineSize = 6, SpareMagazines = 3, ShotDelay = 0.85f, ReloadDelay = 1.8f, Spread = 0.3f,
            FireSound = SoundNames.Rifle, SoundPitch = 0.7f, ReloadSound = SoundNames.MagazineChange,
            Look = new(new(96, 64, 40), new(60, 60, 64), 0.5f, 0.1f, 0.45f, Barrels: 2, BarrelRadius: 0.03f, Stock: true),
        },
        new()
        {
            Name = "SMG", Damage = 18, MagazineSize = 32, SpareMagazines = 4, ShotDelay = 0.08f, ReloadDelay = 1.2f, Spread = 0.18f,
            FireSound = SoundNames.Pistol, SoundPitch = 1.35f,
            Look = new(new(40, 42, 46), new(90, 96, 104), 0.36f, 0.12f, 0.14f),
        },
        new()
        {
            Name = "Assault rifle", Damage = 28, MagazineSize = 30, SpareMagazines = 3, ShotDelay = 0.12f, ReloadDelay = 1.4f, Spread = 0.08f,
            FireSound = SoundNames.Rifle,
            Look = new(new(78, 84, 60), new(40, 40, 42), 0.6f, 0.12f, 0.3f, Stock: true),
        },
        new()
        {
            Name = "Minigun", Damage = 20, MagazineSize = 120, SpareMagazines = 2, ShotDelay = 0.05f, ReloadDelay = 2.6f, Spread = 0.22f,
            FireSound = SoundNames.Minigun, ReloadSound = SoundNames.MagazineChange, BarrelSpin = 24f,
            Look = new(new(70, 72, 78), new(200, 170, 60), 0.5f, 0.2f, 0.55f, Barrels: 6, BarrelRadius: 0.02f),
        },
        new()
        {
            Name = "Grenades", Damage = 0, MagazineSize = 1, SpareMagazines = 5, ShotDelay = 1.2f, ReloadDelay = 0.6f, Kind = 2,
            FireSound = SoundNames.EmptyClick, MuzzleFire = false,
            ThrowForce = 650f, ThrowLift = 500f, ThrowSpin = 8f, ThrowDelay = 0.45f,
            Look = new(new(60, 90, 50), new(180, 170, 120), 0.1f, 0.1f, 0f, Round: true),
        },
        new()
        {
            Name = "Sniper rifle", Damage = 160, MagazineSize = 5, SpareMagazines = 3, ShotDelay = 1.3f, ReloadDelay = 1.8f, Spread = 0f,
            FireSound = SoundNames.Rifle, SoundPitch = 0.55f, ReloadSound = SoundNames.MagazineChange,
            Look = new(new(50, 56, 48), new(20, 20, 22), 0.8f, 0.1f, 0.5f, BarrelRadius: 0.02f, Stock: true, Scope: true),
        },
    };
}
