using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// An enemy bot's behaviour, death and rewards: it walks towards the player over the navigation area,
/// stops to fight once it sees the player or comes close, and now and then walks on again. It fights only
/// where the player can see it (<see cref="PlayerView"/>): out of the view it walks round into it first. Its health
/// lives in the <see cref="Player"/> beside it.
/// </summary>
public class BotController : Behaviour
{
    /// <summary>Beyond this the bot neither looks for the player nor engages.</summary>
    public const float SightRange = 40f;
    /// <summary>Closer than this the bot engages without needing to see the player.</summary>
    public const float EngageRange = 10f;
    /// <summary>A normal bot farther than this from the player is removed.</summary>
    public const float DespawnRange = 70f;
    /// <summary>A stealable car slower than this, metres per second, does not run a bot over.</summary>
    public const float RunOverSpeed = 2f;
    const float WalkSpeed = 0.6f;
    const float DestinationSpread = 3f;
    /// <summary>
    /// A bot the player cannot see walks to a point this far ahead of the player along the view, so it
    /// comes round into the view before it fights, instead of shooting from behind.
    /// </summary>
    public const float IntoViewAhead = 9f;

    // PERF: the live bots, kept as they come and go, so the player's aim looks at a short list, not the scene.
    static readonly List<BotController> live = new(64);

    /// <summary>The bots now in play (enabled, alive or dying this frame). Read it, do not change it.</summary>
    public static IReadOnlyList<BotController> Live => live;

    public int health;
    Transform? player;
    CharacterMover? playerBody;
    Vector3 p_dv;
    NavAgent? agent;
    /// <summary>The bot acts only while true; cleared at death and switched by the pause.</summary>
    public bool isActive = true;
    /// <summary>0 = approach, 1 = engage.</summary>
    public int state;
    public WeaponController weapons;
    /// <summary>Models of the carried weapon shown while walking, indexed like the weapon set.</summary>
    public SceneObject[] weaponsMesh = Array.Empty<SceneObject>();
    public SceneObject coin;
    public Animator? anim;
    /// <summary>The body controller.</summary>
    public Animator animator;
    /// <summary>The second controller (weapon type and shooting flag).</summary>
    public Animator animatorW;
    /// <summary>Rag doll left at the place of death; it carries a <see cref="MaterialChanger"/>.</summary>
    public Template BotRagDoll;
    Collider? runOverBy;
    public Template sndDeath;
    public Control cc;
    public int botID;
    /// <summary>Skins; one is chosen at random at start.</summary>
    public Material[] Shaders = Array.Empty<Material>();
    /// <summary>Renderer of the body.</summary>
    public Renderer meshObj;
    int a;
    public bool isBos;
    Template? _medkit;
    Template? COIN;

    // The last sight ray met the player. Until the first one, a bot that is close counts as seeing.
    bool lineClear = true;

    // A second death (a car's two colliders, or a car contact in the frame the health ran out) would
    // credit the kill twice.
    bool dead;
    // Raised the level's live count at start; a bot removed by other hands (a finished mission clears the
    // streets) must give its place back, or the level could never spawn again.
    bool counted;

    /// <summary>The weapon index this bot fights with.</summary>
    public int WeaponIndex => a;

    public override void OnStart()
    {
        if (meshObj && Shaders.Length > 0) meshObj.Material = Shaders[Rand.Range(0, Shaders.Length)];
        cc = Objects.FindFirst<Control>()!;
        var gc = LevelController();
        if (gc)
        {
            gc!.botNum = MathX.SaturatingAdd(gc.botNum, 1);
            counted = true;
        }
        player = SceneObject.Find("FPSController")?.Transform;
        agent = GetComponent<NavAgent>();
        p_dv = Vector3.Zero;
        state = 0;
        a = Rand.Range(0, 4);
        var level = GameController.Instance;
        _medkit = level._medkit;
        COIN = level.COIN;
    }

    public override void OnEnable()
    {
        if (LiveIndex() < 0) live.Add(this);
    }

    public override void OnDisable()
    {
        int i = LiveIndex();
        if (i < 0) return;
        live[i] = live[^1];
        live.RemoveAt(live.Count - 1);
    }

    // By reference: the list's own search would make an equality comparer for the type at its first use.
    int LiveIndex()
    {
        for (int i = 0; i < live.Count; i++)
            if (ReferenceEquals(live[i], this)) return i;
        return -1;
    }

    static GameController? LevelController() => SceneObject.Find("GameController")?.GetComponent<GameController>();

    // PERF: every frame on every bot; the sight ray, the facing and the shot draws run on their frames only.
    public override void OnFrame()
    {
        if (!isActive || player == null || !player.Owner.IsAlive) return;
        int frame = Time.FrameCount;
        // The body is a child; pinning the bot's own object would pull it to its parent's origin.
        if (animator && animator.Owner != Owner)
        {
            var body = animator.Transform;
            body.LocalPosition = new Vector3(0f, body.LocalPosition.Y, 0f);
        }
        if (state == 0) Approach(frame);
        if (state == 1) Engage(frame);
        if (frame % 30 == 0 && !isBos) Despawn();
    }

    void Approach(int frame)
    {
        if (weapons) weapons.ChangeWeaponToZERO();
        ShowCarried(true);
        if (animator)
        {
            animator.SetInteger("WeaponType_int", 0);
            animator.SetFloat("Speed_f", WalkSpeed);
            animator.SetBool("Shoot_b", false);
        }
        if (animatorW)
        {
            animatorW.SetInteger("WeaponType_int", 0);
            animatorW.SetBool("Shoot_b", false);
        }
        if (animator) animator.Play("Walking");
        // Out of the player's view the bot makes for a point ahead of the player, so it comes into sight.
        bool seen = PlayerView.SeenOrNoView(Transform.Position);
        if (agent && agent!.IsActiveAndEnabled && agent.IsOnNavArea)
            agent.SetDestination(seen ? player!.Position + p_dv : player!.Position + PlayerView.Ahead(player.Forward) * IntoViewAhead + p_dv);

        float d = Vector3.Distance(Transform.Position, player!.Position);
        if (d < SightRange)
        {
            if (frame % 10 == 0)
            {
                FacePlayer();
                lineClear = SeesPlayer();
                if (seen && lineClear) state = 1;
            }
            // Close by it fights even unseen by its sight ray, but not from behind a car or a corner the
            // player cannot shoot through: then it walks on round it.
            if (seen && d < EngageRange && (lineClear || !PlayerView.HasView)) state = 1;
        }
        if (frame % 80 == 0)
            p_dv = new Vector3(DestinationSpread * Rand.Range(-1f, 1f), 0f, DestinationSpread * Rand.Range(-1f, 1f));
    }

    void Engage(int frame)
    {
        if (animator) animator.SetFloat("Speed_f", 0f);
        if (agent) agent!.Stop();
        if (frame % 10 == 0 && PlayerView.HasView) lineClear = SeesPlayer();
        if (frame % 3 != 0) return;
        // The player turned away, or something came between: the bot holds its fire and walks round into
        // the view again.
        if (!PlayerView.SeenOrNoView(Transform.Position) || !lineClear && PlayerView.HasView)
        {
            state = 0;
            if (agent) agent!.Resume();
            return;
        }
        FacePlayer();
        if (Rand.Range(0, 5) == 1)
        {
            var jitter = new Vector3(Rand.Range(-0.5f, 0.5f), Rand.Range(-0.5f, 0.5f), Rand.Range(-0.5f, 0.5f));
            if (weapons)
            {
                weapons.ArtTo(AimPoint() + jitter);
                weapons.Fire();
            }
            ShotHandOver();
        }
        if (Rand.Range(0, 30) == 1)
        {
            if (animator) animator.SetFloat("Speed_f", WalkSpeed);
            state = 0;
            if (agent) agent!.Resume();
        }
    }

    /// <summary>Whether the first thing on the line from the bot to the player is the player.</summary>
    bool SeesPlayer()
    {
        // To the middle of the body: a line to the feet is cut by every kerb and bonnet in between.
        var toPlayer = AimPoint() - Transform.Position;
        return toPlayer.LengthSquared() > 0f
            && Physics.Raycast(Transform.Position, Vector3.Normalize(toPlayer), out RayHit hit)
            && hit.Collider.Owner.Tag == "Player";
    }

    /// <summary>Brings the fighting weapon out and plays its shooting pose.</summary>
    void ShotHandOver()
    {
        if (isBos)
        {
            ShowCarried(false);
            if (weapons) weapons.ChangeWeaponTo(0);
            if (animator)
            {
                animator.SetInteger("WeaponType_int", 8);
                animator.SetTrigger("shoot");
                animator.SetBool("Shoot_b", true);
            }
            return;
        }
        ShowCarried(false);
        int current = weapons ? weapons.currentWeaponId : 0;
        int type;
        string trigger;
        Animator? flags;
        switch (current)
        {
            case 0: type = 1; trigger = "shoot"; flags = animatorW; break;
            case 1: type = 2; trigger = "shoot"; flags = animator; break;
            case 2: type = 9; trigger = "grenade"; flags = animatorW; break;
            case 3: type = 4; trigger = "shoot"; flags = animatorW; break;
            default: type = -1; trigger = ""; flags = null; break;
        }
        if (type >= 0 && animator)
        {
            animator.SetInteger("WeaponType_int", type);
            animator.SetTrigger(trigger);
        }
        if (flags)
        {
            flags!.SetInteger("WeaponType_int", type);
            flags.SetBool("Shoot_b", true);
        }
        if (weapons) weapons.ChangeWeaponTo(a);
    }

    void ShowCarried(bool on)
    {
        int i = isBos ? 0 : a;
        if ((uint)i < (uint)weaponsMesh.Length && weaponsMesh[i]) weaponsMesh[i].SetActive(on);
    }

    /// <summary>
    /// Where the player is, for a shot: the middle of the character's body. The character's own origin is
    /// at its feet, and a shot there from arm's length goes into the ground in front of them.
    /// </summary>
    Vector3 AimPoint()
    {
        if (playerBody == null || playerBody.Owner != player!.Owner) playerBody = player!.Owner.GetComponent<CharacterMover>();
        return playerBody != null ? player!.TransformPoint(playerBody.Center) : player!.Position;
    }

    /// <summary>Turns about the vertical axis only, to face the player.</summary>
    void FacePlayer()
    {
        var t = Transform;
        var flat = player!.Position;
        flat.Y = t.Position.Y;
        if (Vector3.DistanceSquared(flat, t.Position) < 1e-8f) return;
        t.LookAt(player.Position);
        t.Rotation = Quat.Euler(0f, t.EulerAngles.Y, 0f);
    }

    void Despawn()
    {
        bool far = Vector3.Distance(Transform.Position, player!.Position) > DespawnRange;
        // A scene without any walkable area (a bare test yard) has no mesh to be off.
        bool offArea = NavArea.Current != null && (!agent || !agent!.IsOnNavArea);
        if (!far && !offArea) return;
        var gc = LevelController();
        if (gc) gc!.botNum--;
        // Removed without credit; inactive so nothing else counts it again before it goes.
        isActive = false;
        dead = true;
        Objects.Destroy(Owner);
    }

    /// <summary>The bot's death: credit to the player, drops, and a rag doll in its place.</summary>
    public void Death()
    {
        if (dead) return;
        dead = true;
        var at = Transform.Position;
        if (Rand.Range(0, 5) > 1)
        {
            if (sndDeath != null) Objects.Instantiate(sndDeath, at, Quaternion.Identity);
            // A death cry, not a fault: information, so a fight does not fill standard error with errors.
            Log.Info("ddddddddiiiiiiiiiiiiiiiieeee");
        }
        var gc = LevelController();
        if (gc) gc!.botNum--;
        isActive = false;
        DeathAction();
        if (animator) animator.SetBool("Death_b", true);
        if (agent && agent!.IsActiveAndEnabled) agent.Stop();
        if (BotRagDoll != null)
        {
            var lie = runOverBy != null ? RunOver.Beside(at, runOverBy) : at;
            var doll = Objects.Instantiate(BotRagDoll, lie, Quat.Euler(Rand.Range(-5f, 5f), 180f, Rand.Range(-5f, 5f)));
            var skin = doll.GetComponent<MaterialChanger>();
            if (skin && meshObj && meshObj.Material != null) skin!.ChandeMaterial(meshObj.Material);
        }
    }

    /// <summary>Has no effect.</summary>
    public void Resume() { }

    public override void OnDestroy()
    {
        if (dead || !counted) return;
        dead = true;
        var gc = LevelController();
        if (gc) gc!.botNum--;
    }

    void DeathAction()
    {
        var pc = SceneObject.Find("FPSController")?.GetComponent<PlayerController>();
        if (pc)
        {
            pc!.mission_Kills = MathX.SaturatingAdd(pc.mission_Kills, 1);
            if (isBos) pc.boss_kill += 1f;
        }
        var drop = Transform.Position + new Vector3(0f, 0.5f, 0f);
        if (Rand.Range(0, 10) == 1 && _medkit != null) Objects.Instantiate(_medkit, drop, Quaternion.Identity);
        if (COIN != null) Objects.Instantiate(COIN, drop, Quaternion.Identity);
        if (pc)
        {
            if (isBos)
            {
                var level = Objects.FindFirst<GameController>();
                pc!.money = MathX.SaturatingAdd(pc.money, MathX.SaturatingMultiply(Rand.Range(30, 35), level ? level!.currentLevel : 0));
            }
            else
            {
                pc!.money = MathX.SaturatingAdd(pc.money, Rand.Range(10, 50));
            }
            pc.UpdateScore();
        }
        Log.Warning("kill bot");
        Log.Warning("delete bot");
        Objects.Destroy(Owner);
    }

    /// <summary>
    /// A car running into the bot kills it; a stealable car also counts as an offence. A stealable car must
    /// be moving: a bot walking into a parked one is not run over.
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        var body = other.AttachedObject;
        bool wasAlive = !dead;
        // A run-over body is laid beside the car, not under its wheels.
        if (o.Name == "Car_player1") runOverBy = other;
        if (o.Name == "Car_player1" || o.Name == "collider") Death();
        if ((o.Tag == "car" || body.Tag == "car") && other.Body != null
            && other.Body.Velocity.LengthSquared() > RunOverSpeed * RunOverSpeed)
        {
            runOverBy = other;
            Death();
            if (wasAlive && cc) cc.aggression = MathX.SaturatingAdd(cc.aggression, 1);
        }
    }
}
