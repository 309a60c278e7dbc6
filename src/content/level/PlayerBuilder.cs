using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Content.Weapons;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>The parts of the player's character that the rest of the level is wired to.</summary>
public sealed class PlayerParts
{
    public required Player Health { get; init; }
    public required PlayerController State { get; init; }
    public required WeaponController Weapons { get; init; }
    public required Move_player Movement { get; init; }
    public required SceneObject Body { get; init; }
    /// <summary>What the follow camera orbits behind (view 5 of the car screen).</summary>
    public required SceneObject OrbitAnchor { get; init; }
    /// <summary>A fixed view over the right shoulder (view 6).</summary>
    public required SceneObject ShoulderAnchor { get; init; }
    public required SceneObject Crosshair { get; init; }
    public required SceneObject HitMarker { get; init; }
    public required Aim Aim { get; init; }
}

/// <summary>
/// The player's character "FPSController": a jointed-box body on a character mover, the health holder,
/// the player's state, the weapon set of seven weapons with their models, sounds and muzzle fire, the
/// aim volume ahead of it, the two camera anchors, the 3D cross-hair and the hit marker "GlobalFire".
/// </summary>
public static class PlayerBuilder
{
    /// <summary>Where weapons are held, relative to the character's root (right hand, chest high).</summary>
    static readonly Vector3 HandPosition = new(0.3f, 1.3f, 0.45f);

    // Walking: metres per second at full stick; turning: the yaw moves by stick × 0.4 × this degrees per physics step.
    const float WalkSpeed = 6f, TurnFactor = 3.5f;
    // The character mover's capsule, step and slope.
    const float MoverRadius = 0.35f, MoverHeight = 1.8f, MoverStep = 0.4f, MoverSlope = 45f;
    // The aim volume ahead of the character: enemies inside it are aimed at. It reaches up past the
    // helicopter's flight height, so the helicopter can be fought from the street.
    static readonly Vector3 AimVolumeSize = new(26f, 36f, 44f), AimVolumeCenter = new(0, 15f, 20f);
    // Camera anchors: the orbit pivot at shoulder height looking a little down, and a fixed view over the shoulder.
    static readonly Vector3 OrbitAnchorAt = new(0, 1.45f, 0), ShoulderAnchorAt = new(0.7f, 2.1f, -2.6f);
    const float OrbitAnchorPitch = 14f, ShoulderAnchorPitch = 10f;

    public static (SceneObject player, PlayerParts parts) Build(SpawnPoint spawn, IReadOnlyList<WeaponTuning> weapons)
    {
        // The hit marker is found by name when the weapon set starts, so it exists first.
        var marker = new SceneObject("GlobalFire");
        Looks.AddMesh(marker, "spark", Vector3.Zero, Looks.Shared("hit marker", () => Mesh.Sphere(0.14f, 8, 6)),
            Looks.Paint(new Color32(255, 230, 90), unlit: true));
        Looks.AddMesh(marker, "glow", Vector3.Zero, Looks.Shared("hit glow", () => Mesh.Sphere(0.3f, 8, 6)),
            Looks.Paint(new Color32(255, 160, 40, 110), unlit: true, blend: BlendMode.Additive));

        var cross = new SceneObject("Crosshair");
        cross.Transform.Position = spawn.Position + new Vector3(0, 1.3f, 10f);
        // The cross-hair object sits on the surface hit and looks at the player; its card stands a little
        // towards the player so walls and targets do not cut through it.
        Looks.AddMesh(cross, "cross", new Vector3(0, 0, 0.35f), Looks.Shared("cross-hair", () => Mesh.Quad(0.8f, 0.8f)), CrosshairMaterial());

        var p = new SceneObject("FPSController") { Tag = "Player" };
        p.Transform.Position = spawn.Position;
        p.Transform.EulerAngles = new Vector3(0, spawn.Yaw, 0);

        var mover = p.AddComponent<CharacterMover>();
        mover.Radius = MoverRadius;
        mover.Height = MoverHeight;
        mover.Center = new Vector3(0, MoverHeight / 2, 0);
        mover.StepOffset = MoverStep;
        mover.SlopeLimit = MoverSlope;
        p.AddComponent<FirstPersonController>();
        var animator = p.AddComponent<Animator>();
        var pose = p.AddComponent<JointedPoseDriver>();
        pose.Animator = animator;

        var body = new SceneObject("Body", p);
        Characters.Build(body, Characters.Hero);

        // The weapons hang from a mount that copies the aim pivot's rotation every frame.
        var aimPivot = new SceneObject("Aim pivot", p);
        aimPivot.Transform.LocalPosition = new Vector3(0, HandPosition.Y, 0);
        // The mount hangs from the root, not the torso: the torso sways with the pose, and a mount under
        // it would swing the weapons away from where the aim pivot points them.
        var mount = new SceneObject("Weapon mount", p);
        mount.Transform.LocalPosition = new Vector3(0, HandPosition.Y, 0);

        var health = p.AddComponent<Player>();
        health.isBot = false;
        p.AddComponent<HitDirection>().health = health;
        var set = p.AddComponent<WeaponController>();
        set.isBot = false;
        set.arm = mount.Transform;
        set.armRotator = aimPivot.Transform;
        set.animator = animator;
        set.defaultWeaponId = 0;
        var list = new Weapon[weapons.Count];
        for (int i = 0; i < weapons.Count; i++)
            list[i] = BuildWeapon(mount, i, weapons[i]);
        set.weapons = list;

        var state = p.AddComponent<PlayerController>();
        var move = p.AddComponent<Move_player>();
        move.animator = animator;
        move.body = body.Transform;
        move.speedMove = WalkSpeed;
        move.speedRotation = TurnFactor;
        move.cross = cross;
        p.AddComponent<ViewControl>().move = move;
        // The cross-hair lands on what a shot would hit: invisible volumes do not catch it.
        move.layerMask = Physics.AllLayers & ~(1 << Layers.IgnoreRaycast);

        var orbit = new SceneObject("Camera orbit anchor", p);
        orbit.Transform.LocalPosition = OrbitAnchorAt;
        orbit.Transform.LocalEulerAngles = new Vector3(OrbitAnchorPitch, 0, 0);
        var lookUp = orbit.AddComponent<LookUpAtAir>();
        lookUp.weapons = set;
        lookUp.restPitch = OrbitAnchorPitch;
        var shoulder = new SceneObject("Camera shoulder anchor", p);
        shoulder.Transform.LocalPosition = ShoulderAnchorAt;
        shoulder.Transform.LocalEulerAngles = new Vector3(ShoulderAnchorPitch, 0, 0);

        // The aim volume: enemies inside it are the weapons' targets. Invisible to shots and sight rays.
        var aimObj = new SceneObject("Aim", p) { Layer = Layers.IgnoreRaycast };
        var aim = aimObj.AddComponent<Aim>();
        var volume = aimObj.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = AimVolumeSize;
        volume.Center = AimVolumeCenter;

        return (p, new PlayerParts
        {
            Health = health, State = state, Weapons = set, Movement = move, Body = body, OrbitAnchor = orbit,
            ShoulderAnchor = shoulder, Crosshair = cross, HitMarker = marker, Aim = aim,
        });
    }

    static Weapon BuildWeapon(SceneObject mount, int index, WeaponTuning t)
    {
        // Named by slot as the stored magazine keys are (w1 … w7).
        var o = new SceneObject($"w{index + 1}", mount);
        o.Transform.LocalPosition = new Vector3(HandPosition.X, 0f, HandPosition.Z);
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var w = o.AddComponent<Weapon>();
        t.ApplyTo(w, source, isBot: false, t.Kind == 2 ? GrenadeTemplate.Get() : null);

        WeaponModels.Equip(w, o, t, "muzzle fire", MuzzleMesh);
        return w;
    }

    /// <summary>A star of flames pointing forward out of the muzzle: two crossed cards and a front burst.</summary>
    static Mesh MuzzleMesh()
    {
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Quad(0.36f, 0.36f), Matrix4x4.Identity, Color.White),
            new(Mesh.Quad(0.16f, 0.7f), Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.3f), Color.White),
            new(Mesh.Quad(0.7f, 0.16f), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.3f), Color.White),
        };
        return Mesh.Merge(parts, "muzzle fire");
    }

    static Material? crosshair;

    /// <summary>A ring with four ticks on a clear card, drawn over whatever it sits on.</summary>
    static Material CrosshairMaterial()
    {
        if (crosshair != null) return crosshair;
        var t = new Texture(64, 64) { Name = "cross-hair" };
        t.Fill(new Color32(0, 0, 0, 0));
        var c = new Color32(255, 60, 40, 255);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 17 && d < 21) t.Pixels[y * 64 + x] = c;
        }
        t.FillRect(30, 2, 4, 16, c);
        t.FillRect(30, 46, 4, 16, c);
        t.FillRect(2, 30, 16, 4, c);
        t.FillRect(46, 30, 16, 4, c);
        t.FillRect(30, 30, 4, 4, c);
        t.Changed();
        crosshair = new Material { Name = "cross-hair", Texture = t, Unlit = true, Blend = BlendMode.Transparent, DoubleSided = true };
        return crosshair;
    }
}

/// <summary>The thrown grenade: a small dynamic body that the grenade component explodes.</summary>
public static class GrenadeTemplate
{
    static Template? template;

    public static Template Get() => template ??= Templates.Register("Grenade", () =>
    {
        var o = new SceneObject("Grenade") { Tag = "PlayerBullet" };
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1f;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.1f;
        o.AddComponent<WGranade>();
        Looks.AddBox(o, "shell", Vector3.Zero, new Vector3(0.14f, 0.16f, 0.14f), new Color32(60, 90, 50));
        Looks.AddBox(o, "lever", new Vector3(0, 0.1f, 0), new Vector3(0.05f, 0.05f, 0.08f), new Color32(180, 170, 120));
        return o;
    });
}
