using System.Numerics;
using Blocktown.Content.Props;
using Blocktown.Content.Weapons;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Npc;

/// <summary>
/// The enemy bots: jointed-box characters on a navigation agent with a health holder, a weapon set of
/// four (pistol, rifle, grenades, sub-machine gun), a health bar over the head, a rag doll and a death
/// sound; and the boss, bigger and darker, with a minigun. The bot's origin rides one metre above the
/// ground (the agent's base offset), so sight lines and shots aimed at it meet the body, not the feet.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>Height of a bot's origin above the street.</summary>
    public const float RootHeight = 1f;
    /// <summary>Where weapons are held, from the origin: right hand, chest high.</summary>
    static readonly Vector3 Hand = new(0.12f, 0.3f, 0.45f);

    public const float WalkSpeed = 3.2f, BossWalkSpeed = 2.4f;

    /// <summary>The bot's four weapons, in the order its weapon index picks them.</summary>
    public static readonly WeaponTuning[] BotWeapons =
    {
        new()
        {
            Name = "Bot pistol", Damage = 8, MagazineSize = 12, SpareMagazines = 99, ShotDelay = 0.4f, ReloadDelay = 1.2f,
            FireSound = SoundNames.Pistol, SoundPitch = 0.9f,
            Look = new(new(40, 40, 44), new(120, 120, 126), 0.22f, 0.1f, 0.06f),
        },
        new()
        {
            Name = "Bot rifle", Damage = 10, MagazineSize = 20, SpareMagazines = 99, ShotDelay = 0.3f, ReloadDelay = 1.6f,
            FireSound = SoundNames.Rifle, SoundPitch = 0.85f,
            Look = new(new(70, 60, 44), new(36, 36, 38), 0.6f, 0.12f, 0.3f, Stock: true),
        },
        new()
        {
            Name = "Bot grenades", Damage = 0, MagazineSize = 1, SpareMagazines = 99, ShotDelay = 2.5f, ReloadDelay = 0.6f, Kind = 2,
            FireSound = SoundNames.EmptyClick, MuzzleFire = false,
            ThrowForce = 420f, ThrowLift = 320f, ThrowSpin = 6f, ThrowDelay = 0.5f,
            Look = new(new(90, 70, 50), new(180, 170, 120), 0.1f, 0.1f, 0f, Round: true),
        },
        new()
        {
            Name = "Bot SMG", Damage = 6, MagazineSize = 30, SpareMagazines = 99, ShotDelay = 0.12f, ReloadDelay = 1.4f,
            FireSound = SoundNames.Pistol, SoundPitch = 1.25f,
            Look = new(new(36, 38, 42), new(80, 86, 94), 0.36f, 0.12f, 0.14f),
        },
    };

    public static readonly WeaponTuning BossWeapon = new()
    {
        Name = "Boss minigun", Damage = 12, MagazineSize = 80, SpareMagazines = 99, ShotDelay = 0.1f, ReloadDelay = 2.4f,
        FireSound = SoundNames.Minigun, BarrelSpin = 24f,
        Look = new(new(60, 62, 68), new(200, 170, 60), 0.5f, 0.2f, 0.55f, Barrels: 6, BarrelRadius: 0.02f),
    };

    /// <summary>The shirts a bot may wear; one is drawn at its start.</summary>
    static readonly Color32[] Shirts =
    {
        new(150, 40, 36), new(60, 60, 66), new(200, 140, 40), new(40, 90, 60), new(110, 60, 130),
    };

    static readonly CharacterColors[] Kinds =
    {
        new(new(214, 170, 130), new(150, 40, 36), new(36, 36, 44), new(30, 24, 20), new(20, 20, 22)),
        new(new(150, 104, 70), new(60, 60, 66), new(70, 56, 40), new(20, 16, 14), new(60, 40, 30)),
        new(new(236, 196, 160), new(200, 140, 40), new(40, 48, 90), new(180, 140, 60), new(24, 24, 26)),
    };

    static readonly CharacterColors BossColors = new(new(200, 156, 120), new(24, 24, 28), new(24, 24, 28), new(10, 10, 10), new(10, 10, 10));

    static Template[]? bots;
    static Template? boss, ragDoll, bossRagDoll, deathSound;
    static Material[]? skins;

    /// <summary>
    /// The level controller's bot templates; the first is the one a low wanted level sends. Bots, their rag
    /// dolls and death cries come and go all through a fight, so they are pooled: a removed one is parked and
    /// comes back as built.
    /// </summary>
    public static Template[] Bots => bots ??= new[]
    {
        new Template("Bot", () => Make(Kinds[0], boss: false)) { Pooled = true },
        new Template("Bot gunman", () => Make(Kinds[1], boss: false)) { Pooled = true },
        new Template("Bot thug", () => Make(Kinds[2], boss: false)) { Pooled = true },
    };

    public static Template Boss => boss ??= new Template("Boss", () => Make(BossColors, boss: true)) { Pooled = true };

    static Material[] Skins
    {
        get
        {
            if (skins != null) return skins;
            skins = new Material[Shirts.Length];
            for (int i = 0; i < Shirts.Length; i++) skins[i] = Looks.Paint(Shirts[i]);
            return skins;
        }
    }

    /// <summary>A bot's death cry where it fell.</summary>
    public static Template DeathSound => deathSound ??= new Template("sndBotDeath", () =>
    {
        var o = new SceneObject("sndBotDeath");
        var a = o.AddComponent<AudioSource>();
        a.Clip = SoundBank.Get(SoundNames.Death);
        a.SpatialBlend = 1f;
        a.Pitch = 0.8f;
        Objects.Destroy(o, 2f);
        return o;
    }) { Pooled = true };

    /// <summary>The rag doll a bot or the boss leaves.</summary>
    public static Template RagDoll(bool forBoss) => forBoss
        ? bossRagDoll ??= new Template("Boss rag doll", () => MakeRagDoll(BossColors, BossScale)) { Pooled = true }
        : ragDoll ??= new Template("Bot rag doll", () => MakeRagDoll(Kinds[0], 1f)) { Pooled = true };

    const float BossScale = 1.25f;
    const float RagDollSeconds = 8f;

    /// <summary>A body that falls over where the bot died, wears its skin, and goes after a few seconds.</summary>
    static SceneObject MakeRagDoll(CharacterColors colors, float scale)
    {
        var o = new SceneObject("BotRagDoll") { Layer = Layers.IgnoreRaycast };
        var body = new SceneObject("Body", o);
        body.Transform.LocalPosition = new Vector3(0f, -RootHeight, 0f);
        body.Transform.LocalScale = new Vector3(scale, scale, scale);
        var torso = Characters.Build(body, colors);
        var animator = body.AddComponent<Animator>();
        animator.SetBool("Death_b", true);
        body.AddComponent<JointedPoseDriver>().Animator = animator;
        var skin = o.AddComponent<MaterialChanger>();
        skin.meshObj = torso.Owner.GetComponentInChildren<MeshRenderer>()!;
        Objects.Destroy(o, RagDollSeconds);
        return o;
    }

    static SceneObject Make(CharacterColors colors, bool boss)
    {
        var o = new SceneObject(boss ? "Boss" : "Bot") { Tag = "bot" };
        float scale = boss ? BossScale : 1f;

        // One trigger body: shots and sight rays hit it (rays hit triggers), cars and the aim volume meet it.
        var shape = o.AddComponent<CapsuleCollider>();
        shape.IsTrigger = true;
        shape.Radius = 0.4f * scale;
        shape.Height = 1.8f * scale;
        shape.Center = new Vector3(0f, 0.9f * scale - RootHeight, 0f);

        // The health holder before the bar, so the bar starts from the holder's start health.
        var health = o.AddComponent<Player>();
        health.isBot = true;
        health.isBos = boss;

        var agent = o.AddComponent<NavAgent>();
        agent.Speed = boss ? BossWalkSpeed : WalkSpeed;
        agent.BaseOffset = RootHeight;
        agent.StoppingDistance = 1.5f;
        agent.Radius = 0.45f * scale;

        var body = new SceneObject("Body", o);
        body.Transform.LocalPosition = new Vector3(0f, -RootHeight, 0f);
        body.Transform.LocalScale = new Vector3(scale, scale, scale);
        var torso = Characters.Build(body, colors);
        var bodyAnimator = body.AddComponent<Animator>();
        bodyAnimator.DefineState("Walking", 1f, loop: true);
        var weaponAnimator = o.AddComponent<Animator>();
        var pose = body.AddComponent<JointedPoseDriver>();
        pose.Animator = bodyAnimator;
        pose.SecondAnimator = weaponAnimator;

        var mount = new SceneObject("Weapon mount", o);
        mount.Transform.LocalPosition = new Vector3(0f, Hand.Y * scale, 0f);
        var set = o.AddComponent<WeaponController>();
        set.isBot = true;
        set.arm = mount.Transform;
        set.animator = bodyAnimator;
        var tunings = boss ? new[] { BossWeapon } : BotWeapons;
        var weapons = new Weapon[tunings.Length];
        var carried = new SceneObject[tunings.Length];
        for (int i = 0; i < tunings.Length; i++)
        {
            weapons[i] = BuildWeapon(mount, i, tunings[i], scale);
            carried[i] = CarriedModel(torso.Owner, tunings[i]);
        }
        set.weapons = weapons;

        var bot = o.AddComponent<BotController>();
        bot.isBos = boss;
        bot.weapons = set;
        bot.weaponsMesh = carried;
        bot.animator = bodyAnimator;
        bot.animatorW = weaponAnimator;
        bot.BotRagDoll = RagDoll(boss);
        bot.sndDeath = DeathSound;
        bot.Shaders = boss ? new[] { Looks.Paint(colors.Shirt) } : Skins;
        bot.meshObj = torso.Owner.GetComponentInChildren<MeshRenderer>()!;
        bot.health = boss ? 600 : 100;

        BuildHealthBar(o, health, boss ? 2.45f : 1.15f, boss ? 1.3f : 0.9f);
        return o;
    }

    static Weapon BuildWeapon(SceneObject mount, int index, WeaponTuning t, float scale)
    {
        var o = new SceneObject($"bw{index}", mount);
        o.Transform.LocalPosition = new Vector3(Hand.X * scale, 0f, Hand.Z * scale);
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.Volume = 0.7f;
        var w = o.AddComponent<Weapon>();
        t.ApplyTo(w, source, isBot: true, Explosives.BotGrenade);
        WeaponModels.Equip(w, o, t, "bot muzzle fire", () => Mesh.Quad(0.3f, 0.3f));
        return w;
    }

    /// <summary>The weapon slung across the back while the bot walks.</summary>
    static SceneObject CarriedModel(SceneObject torso, WeaponTuning t)
    {
        var o = new SceneObject("carried " + t.Name, torso);
        o.Transform.LocalPosition = new Vector3(0.1f, 0.35f, -0.17f);
        o.Transform.LocalEulerAngles = new Vector3(-60f, 0f, 0f);
        WeaponModels.Build(o, t.Look);
        o.SetActive(false);
        return o;
    }

    /// <summary>A red bar over a white one, anchored at opposite ends, so the red shrinks to the left as health goes.</summary>
    static void BuildHealthBar(SceneObject bot, Player health, float height, float width)
    {
        var barObj = new SceneObject("HP bar", bot) { Layer = Layers.IgnoreRaycast };
        barObj.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var bar = barObj.AddComponent<BotHPBar>();
        bar.bot = health;
        var red = new SceneObject("red", barObj);
        red.Transform.LocalPosition = new Vector3(-width / 2f, 0f, 0f);
        red.Transform.LocalScale = new Vector3(1f, 0.09f, 0.02f);
        Looks.AddBox(red, "red box", new Vector3(width / 2f, 0f, 0f), new Vector3(width, 1f, 1f), new Color32(220, 30, 30), unlit: true);
        var white = new SceneObject("white", barObj);
        white.Transform.LocalPosition = new Vector3(width / 2f, 0f, 0f);
        white.Transform.LocalScale = new Vector3(0f, 0.09f, 0.02f);
        Looks.AddBox(white, "white box", new Vector3(-width / 2f, 0f, 0f), new Vector3(width, 1f, 1f), new Color32(240, 240, 240), unlit: true);
        bar.redBar = red.Transform;
        bar.whiteBar = white.Transform;
        bar.rend = red.GetComponentInChildren<MeshRenderer>()!;
    }
}
