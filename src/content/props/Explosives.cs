using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Props;

/// <summary>
/// Grenades (the player's and the bots'), the explosive barrel and the explosion sounds. A grenade is a
/// small dynamic body; a barrel is a solid drum with a health holder that the weapons and grenades lower.
/// Grenades and the explosion sounds are thrown and heard all through a fight, so they are pooled.
/// </summary>
public static class Explosives
{
    // The player's grenade: a long fuse so it can be rolled up to a group, a wide reach.
    public const float PlayerFuse = 2.2f, PlayerReach = 8f, PlayerEnergy = 30f;
    // A bot's grenade hurts the player a quarter of the depth damage, so it hits harder per metre.
    public const float BotFuse = 2.5f, BotReach = 7f, BotEnergy = 40f;
    public const float BarrelReach = 7f, BarrelEnergy = 40f;
    /// <summary>Kilograms of a drum: heavy enough to stand a bump on foot, light enough for a car to push.</summary>
    public const float BarrelMass = 70f;
    const float SoundSeconds = 3f;

    static Template? playerGrenade, botGrenade, barrel, grenadeSound, barrelSound;

    public static Template PlayerGrenade => playerGrenade ??= Grenade("Player grenade", PlayerFuse, PlayerReach, PlayerEnergy, new Color32(60, 90, 50));
    public static Template BotGrenade => botGrenade ??= Grenade("Bot grenade", BotFuse, BotReach, BotEnergy, new Color32(90, 70, 50));

    public static Template GrenadeSound => grenadeSound ??= Sound("sndExplosionGrenade", SoundNames.GrenadeExplosion);
    public static Template BarrelSound => barrelSound ??= Sound("sndExplosionBarrel", SoundNames.BarrelExplosion);

    static Template Grenade(string name, float fuse, float reach, float energy, Color32 shell) => new(name, () =>
    {
        var o = new SceneObject(name) { Tag = "PlayerBullet" };
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.Drag = 0.4f;
        body.AngularDrag = 1f;
        body.Bounciness = 0.2f;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var g = o.AddComponent<WGranade>();
        g.delay = fuse;
        g.radius = reach;
        g.energy = energy;
        g.isBullet = false;
        g.postEffect = Effects.Explosion;
        g.explSnd = GrenadeSound;
        Looks.AddBox(o, "shell", Vector3.Zero, new Vector3(0.14f, 0.16f, 0.14f), shell);
        Looks.AddBox(o, "lever", new Vector3(0, 0.1f, 0), new Vector3(0.05f, 0.05f, 0.08f), new Color32(180, 170, 120));
        return o;
    }) { Pooled = true };

    static Template Sound(string name, string clip) => new(name, () =>
    {
        var o = new SceneObject(name);
        var a = o.AddComponent<AudioSource>();
        a.Clip = SoundBank.Get(clip);
        a.SpatialBlend = 1f;
        a.MaxDistance = 150f;
        a.PlayOnAwake = true;
        Objects.Destroy(o, SoundSeconds);
        return o;
    }) { Pooled = true };

    /// <summary>A red drum with white bands that burns once badly hurt and explodes when its health is gone.</summary>
    public static Template Barrel => barrel ??= new Template("Barrel", () =>
    {
        var o = new SceneObject("Barrel") { Tag = "barrel" };
        // A loose drum, not a bollard: a car that runs into it shoves it aside instead of stopping dead.
        var loose = o.AddComponent<RigidBody>();
        loose.Mass = BarrelMass;
        loose.AngularDrag = 0.8f;
        var shape = o.AddComponent<BoxCollider>();
        shape.Size = new Vector3(0.7f, 1.1f, 0.7f);
        shape.Center = new Vector3(0f, 0.55f, 0f);
        // The health holder first: the barrel reads its start health when it is set up.
        o.AddComponent<Player>().isBot = true;
        var w = o.AddComponent<Wbarrel>();
        w.radius = BarrelReach;
        w.energy = BarrelEnergy;
        w.postEffect = Effects.Explosion;
        w.explSnd = BarrelSound;
        var drum = Looks.Shared("barrel drum", () => Mesh.Cylinder(0.34f, 1.1f, 14));
        var band = Looks.Shared("barrel band", () => Mesh.Cylinder(0.35f, 0.08f, 14));
        Looks.AddMesh(o, "drum", new Vector3(0f, 0.55f, 0f), drum, Looks.Paint(new Color32(196, 40, 30)));
        Looks.AddMesh(o, "band low", new Vector3(0f, 0.3f, 0f), band, Looks.Paint(new Color32(236, 232, 220)));
        Looks.AddMesh(o, "band high", new Vector3(0f, 0.8f, 0f), band, Looks.Paint(new Color32(236, 232, 220)));
        Looks.AddBox(o, "lid", new Vector3(0f, 1.11f, 0f), new Vector3(0.5f, 0.02f, 0.5f), new Color32(120, 30, 24));
        var fire = Objects.Instantiate(Effects.Fire, o.Transform);
        fire.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        fire.SetActive(false);
        w.fxfire = fire;
        return o;
    });

    /// <summary>Gives every grenade thrower of a weapon set its live grenade.</summary>
    public static void Arm(WeaponController set, Template grenade)
    {
        foreach (var w in set.weapons)
            if (w != null && w.weaponType == 2) w.bulletTemplate = grenade;
    }
}
