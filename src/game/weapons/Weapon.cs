using System.Collections;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// One gun or grenade thrower of a weapon set: its ammunition, the timed routines of a shot, a magazine
/// change and a grenade throw, and the small effects that go with firing.
/// </summary>
public class Weapon : Behaviour
{
    /// <summary>Squared reach of the aim choice: enemies farther than 100 m are never preferred.</summary>
    const float AimReachSq = 10000f;
    const float ShotLength = 100f;

    /// <summary>A bot's weapon fires along its own forward direction and harms only the player.</summary>
    public bool isBot;
    public bool hasSound;
    /// <summary>The held weapon; only it can start a shot and runs its spin and muzzle fire.</summary>
    public bool isActive;
    /// <summary>A new shot may start.</summary>
    public bool canFire = true;
    public string weaponName = "";
    /// <summary>Base damage of one hit.</summary>
    public int energy;
    /// <summary>Cartridges left in the loaded magazine.</summary>
    public int bulletsInMag;
    /// <summary>Spare magazines.</summary>
    public int bulletsMag;
    /// <summary>Cartridges per magazine.</summary>
    public int bulletsMagSize;
    /// <summary>Seconds from one shot to the next.</summary>
    public float shootDelay;
    /// <summary>Scales the magazine-change motion and its duration.</summary>
    public float rechargeDelay;
    /// <summary>The visible model. Keep it a child: hiding the weapon's own object would pause its routines.</summary>
    public SceneObject weaponObject;
    public AudioSource sound;
    public AudioClip soundFire;
    public AudioClip soundRecharge;
    /// <summary>1: a ray-cast gun; 2: a grenade thrower; anything else spends cartridges and hits nothing.</summary>
    public int weaponType;
    public float weaponGranade_force;
    public float weaponGranade_forceH;
    public float weaponGranade_rotation;
    /// <summary>The grenade of a type 2 weapon: a rigid body with a <see cref="WGranade"/>.</summary>
    public Template bulletTemplate;
    /// <summary>The weapon shows the hit marker at the points it hits.</summary>
    public bool isFlare;
    /// <summary>The set whose hit marker (<see cref="WeaponController.fireFlare"/>) this weapon drives.</summary>
    public WeaponController wp;
    int flareTime;
    /// <summary>Largest random shift of a shot's starting point on each axis, in metres.</summary>
    public float OFFSET;
    /// <summary>A magazine change has begun and has not loaded a magazine yet.</summary>
    public bool recharging;
    public bool isMiniGun;
    public Transform MiniGun_gun;
    /// <summary>Highest spin rate of the multi-barrel, degrees per frame.</summary>
    public float MiniGun_speed;
    float _minigunA;
    public bool fireBall;
    public SceneObject fireP;
    float _ft_s;
    readonly float _ft_max = 0.1f;
    Aim? sanar;
    /// <summary>The enemy the last shot of a player's weapon aimed at; null when it had none.</summary>
    public Transform? target;
    Routine? throwRoutine;
    /// <summary>Seconds from the shot to the moment the grenade leaves.</summary>
    public float granadWaitForSecond;
    Routine? emptySoundRoutine;
    Routine? shotRoutine;
    Routine? magazineRoutine;

    Control? control;
    fader? flash;

    // PERF: a held trigger fires every few frames. Each of the four routines (a shot, the empty click, a
    // magazine change, a throw) runs one copy at a time, so each has its own wait, its own body made once
    // (a hand-written step list, where an iterator method would be a new object every time) and a handle
    // that is started again: firing allocates nothing, in this life or, for a pooled bot, the next.
    readonly SecondsWait shotWait = new(0f);
    readonly SecondsWait emptyWait = new(0f);
    readonly SecondsWait changeWait = new(0f);
    readonly SecondsWait throwWait = new(0f);
    readonly Steps shot, empty, change, toss;
    // Made with the weapon, so even a reserved bot's first shot in play makes no handle.
    [KeptOnReuse] Routine? shotHandle, emptyHandle, changeHandle, throwHandle;

    public Weapon()
    {
        shotHandle = RoutineHandle();
        emptyHandle = RoutineHandle();
        changeHandle = RoutineHandle();
        throwHandle = RoutineHandle();
        shot = new Steps(this, Steps.Shot);
        empty = new Steps(this, Steps.Empty);
        change = new Steps(this, Steps.Change);
        toss = new Steps(this, Steps.Throw);
    }

    /// <summary>A shot routine is running.</summary>
    public bool IsShooting => shotRoutine != null;
    /// <summary>A magazine change is running.</summary>
    public bool IsChangingMagazine => magazineRoutine != null;
    /// <summary>A grenade throw is running.</summary>
    public bool IsThrowing => throwRoutine != null;

    public override void OnStart()
    {
        sound = GetComponent<AudioSource>()!;
        sanar = Objects.FindFirst<Aim>();
        if (bulletsInMag == 0 && bulletsMag >= 1)
        {
            bulletsMag--;
            canFire = true;
            bulletsInMag = bulletsMagSize;
        }
    }

    /// <summary>Shows or hides the weapon as the held one.</summary>
    public void SetActive(bool on)
    {
        isActive = on;
        if (weaponObject) weaponObject.SetActive(on);
    }

    /// <summary>Starts one shot when the weapon is held, ready and not already shooting.</summary>
    public void Fire()
    {
        if (isActive && canFire && shotRoutine == null) shotRoutine = Begin(shot, ref shotHandle);
    }

    /// <summary>Fills the loaded magazine without spending a spare one (level start with stored magazines).</summary>
    public void WeaponFix()
    {
        if (bulletsMag < 1) return;
        bulletsInMag = bulletsMagSize;
        if (Owner.Name == "w4") Log.Error("bulletsInMag");
    }

    /// <summary>Spends a spare magazine at once and makes the weapon ready.</summary>
    public void WeaponRechargeNow()
    {
        if (bulletsMag < 1) return;
        bulletsMag--;
        canFire = true;
        bulletsInMag = bulletsMagSize;
    }

    // A routine that ends inside StartRoutine has already cleared its handle, so no handle is kept for it.
    Routine? Begin(Steps body, ref Routine? handle)
    {
        var r = handle = StartRoutine(body.Reset(), handle);
        return r.IsRunning ? r : null;
    }

    /// <summary>
    /// The body of one of the weapon's routines, reused for every run: a list of steps between the yields,
    /// each returning what to wait for, the same steps an iterator method of the routine would take.
    /// </summary>
    sealed class Steps : IEnumerator
    {
        public const int Shot = 0, Empty = 1, Change = 2, Throw = 3;
        readonly Weapon w;
        readonly int kind;
        int at;
        float c;
        Vector3 rest, down;

        public Steps(Weapon weapon, int kind)
        {
            w = weapon;
            this.kind = kind;
        }

        public object? Current { get; private set; }

        public Steps Reset()
        {
            at = 0;
            Current = null;
            return this;
        }

        void IEnumerator.Reset() => Reset();

        public bool MoveNext() => kind switch
        {
            Shot => w.ShotStep(ref at, out object? y) && Yield(y),
            Empty => w.EmptyStep(ref at, out object? y) && Yield(y),
            Change => w.ChangeStep(ref at, ref c, ref rest, ref down, out object? y) && Yield(y),
            _ => w.ThrowStep(ref at, out object? y) && Yield(y),
        };

        bool Yield(object? y)
        {
            Current = y;
            return true;
        }
    }

    // The shot: fire, wait out the shot delay, spend the cartridge, and change the magazine when it is
    // empty (waiting for the change, and for the empty click when there is no spare).
    bool ShotStep(ref int at, out object? wait)
    {
        while (true)
        {
            switch (at)
            {
                case 0:
                    if (bulletsInMag >= 1)
                    {
                        canFire = false;
                        if (fireBall && fireP)
                        {
                            _ft_s = _ft_max;
                            fireP.Transform.Rotate(0f, 0f, Rand.Range(0, 180));
                            fireP.SetActive(true);
                        }
                        if (hasSound) PlayClip(soundFire);
                        FireType();
                        at = 1;
                        wait = Delay(shotWait, shootDelay);
                        return true;
                    }
                    at = 3;
                    break;
                case 1:
                    // The cartridge leaves only now, so the shown count drops a shot delay after the shot.
                    bulletsInMag--;
                    at = 2;
                    if (bulletsInMag != 0)
                    {
                        canFire = true;
                    }
                    else if (magazineRoutine == null)
                    {
                        magazineRoutine = Begin(change, ref changeHandle);
                        if (magazineRoutine != null) { wait = magazineRoutine; return true; }
                    }
                    break;
                case 2:
                    if (!sanar) sanar = Objects.FindFirst<Aim>();
                    at = 3;
                    break;
                case 3:
                    if (bulletsInMag > 0) { at = 5; break; }
                    at = 4;
                    if (emptySoundRoutine == null)
                    {
                        emptySoundRoutine = Begin(empty, ref emptyHandle);
                        if (emptySoundRoutine != null) { wait = emptySoundRoutine; return true; }
                    }
                    break;
                case 4:
                    at = 5;
                    if (magazineRoutine == null)
                    {
                        magazineRoutine = Begin(change, ref changeHandle);
                        if (magazineRoutine != null) { wait = magazineRoutine; return true; }
                    }
                    break;
                case 5:
                    shotRoutine = null;
                    at = 6;
                    wait = null;
                    return false;
                default:
                    wait = null;
                    return false;
            }
        }
    }

    void PlayClip(AudioClip clip)
    {
        if (!sound) return;
        if (sound.Clip?.Name != clip?.Name) sound.Clip = clip;
        sound.Play();
    }

    /// <summary>Resolves one shot: a grenade throw or one ray cast with its damage.</summary>
    void FireType()
    {
        if (weaponType == 2)
        {
            // A throw still in the air takes this shot's cartridge without a second grenade.
            if (throwRoutine == null) throwRoutine = Begin(toss, ref throwHandle);
            return;
        }
        if (weaponType != 1) return;

        if (isMiniGun) _minigunA += 1.75f;
        Vector3 d = AimDirection();
        var spread = new Vector3(Rand.Range(-1f, 1f) * OFFSET, Rand.Range(-1f, 1f) * OFFSET, Rand.Range(-1f, 1f) * OFFSET);
        var origin = Transform.Position + d * 0.5f + spread;
        // The shot's line starts half a metre out, clear of the shooter's own body; someone standing closer
        // than that is inside the lead, where the ray cannot see them, and is hit all the same.
        if (!PointBlank(origin - d * 0.5f, d, out RayHit hit) && !Physics.Raycast(origin, d, out hit, ShotLength)) return;

        var hitObject = hit.Object;
        var tag = hit.Collider.Owner.Tag;
        if (!isBot)
        {
            if (tag == "bot")
            {
                Hurt(hitObject.GetComponent<Player>(), energy, energy + energy / 4);
                Bleed(hit.Point);
                RaiseAggression();
                return;
            }
            if (tag == "barrel")
            {
                Hurt(hitObject.GetComponent<Player>(), energy, energy + energy / 4);
                return;
            }
            if (tag == "tagcar")
            {
                var car = hitObject.GetComponent<Ai_Car>();
                if (car)
                {
                    car!.health -= Rand.Range(energy, energy + energy / 4);
                    car.speedMove *= 1.5f;
                }
                RaiseAggression();
                return;
            }
        }
        else if (tag == "Player")
        {
            var holder = hitObject.GetComponent<Player>();
            if (!PlayerDrives()) Hurt(holder, energy / 2, 2 * energy + energy / 4);
            if (holder) holder!.HitFrom(Transform.Position);
            Flash();
            return;
        }

        if (isFlare && wp && wp.fireFlare)
        {
            flareTime = 10;
            if (!wp.fireFlare.ActiveSelf) wp.fireFlare.SetActive(true);
            wp.fireFlare.Transform.Position = hit.Point;
        }
    }

    /// <summary>
    /// The player aims by hand (mouse aim): shots leave along the player's facing, tilted up by
    /// <see cref="freeAimPitch"/> degrees, with no target chosen for them.
    /// </summary>
    public static bool freeAim;
    public static float freeAimPitch;

    /// <summary>Where a hand-aimed shot from this transform goes.</summary>
    public static Vector3 FreeAimDirection(Transform t)
    {
        var f = t.Forward;
        f.Y = 0f;
        f = MathX.Normalized(f);
        float p = freeAimPitch * MathF.PI / 180f;
        return f * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
    }

    /// <summary>Whether an opponent stands within the shot's lead, between the muzzle and the line's start.</summary>
    bool PointBlank(Vector3 muzzle, Vector3 d, out RayHit hit)
    {
        if (!Physics.Raycast(muzzle, d, out hit, 0.5f)) return false;
        var tag = hit.Collider.Owner.Tag;
        return isBot ? tag == "Player" : tag == "bot" || tag == "barrel" || tag == "tagcar";
    }

    Vector3 AimDirection()
    {
        if (isBot) return Transform.Forward;
        if (freeAim) { target = null; return FreeAimDirection(Transform); }
        // A helicopter or turret already brought down is no target any more, though its wreck still falls.
        if (sanar) sanar!.Prune();
        var chosen = AimAssist.Choose(sanar ? sanar : null, Transform.Position, Transform.Forward, out Vector3 point);
        if (chosen == null)
        {
            target = null;
            return Transform.Forward;
        }
        target = chosen.Transform;
        return MathX.Normalized(point - Transform.Position);
    }

    /// <summary>Frames between two blood puffs of one weapon: a fast gun shows every few hits, not each.</summary>
    const int BleedGap = 8;
    int bledAt = -BleedGap;
    GameController? level;

    /// <summary>A puff of blood where a shot met a walker, so a hit shows as one.</summary>
    void Bleed(Vector3 at)
    {
        if (Time.FrameCount - bledAt < BleedGap) return;
        if (!level) level = Objects.FindFirst<GameController>();
        var blood = level ? level!.Blood_man : null;
        if (blood == null) return;
        bledAt = Time.FrameCount;
        Objects.Instantiate(blood, at, Quaternion.Identity);
    }

    static void Hurt(Player? holder, int low, int high)
    {
        if (holder) holder!.health -= Rand.Range(low, high);
    }

    void RaiseAggression()
    {
        if (!control) control = Objects.FindFirst<Control>();
        if (control) control!.aggression = MathX.SaturatingAdd(control.aggression, 1);
    }

    bool PlayerDrives()
    {
        if (!control) control = Objects.FindFirst<Control>();
        return control && control!.Driving;
    }

    void Flash()
    {
        if (!flash) flash = Objects.FindFirst<fader>();
        if (flash) flash!.StartFade();
    }

    /// <summary>
    /// The plain choice from a list: the nearest entry within 100 m of <paramref name="target"/>, ties to the
    /// earlier entry; when none is that near, a random entry. Destroyed entries are skipped. The player's
    /// shots go through <see cref="AimAssist"/> instead, which also keeps to what the player faces and can hit.
    /// </summary>
    public static SceneObject? Close_obj(List<SceneObject> list, SceneObject target)
    {
        if (list.Count == 0) return null;
        var best = list[Rand.Range(0, list.Count)];
        float bestSq = AimReachSq;
        var from = target.Transform.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e) continue;
            float sq = Vector3.DistanceSquared(e.Transform.Position, from);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = e;
            }
        }
        return best;
    }

    static SecondsWait Delay(SecondsWait wait, float seconds)
    {
        wait.Duration = seconds;
        return wait;
    }

    // The empty click: a second's pause, the magazine sound, half a second more.
    bool EmptyStep(ref int at, out object? wait)
    {
        switch (at)
        {
            case 0:
                at = 1;
                wait = Delay(emptyWait, 1f);
                return true;
            case 1:
                if (sound)
                {
                    sound.Clip = soundRecharge;
                    sound.Play();
                }
                at = 2;
                wait = Delay(emptyWait, 0.5f);
                return true;
            case 2:
                emptySoundRoutine = null;
                at = 3;
                break;
        }
        wait = null;
        return false;
    }

    // The magazine change: half a second, the weapon dips and comes back up in ten small moves, a spare
    // magazine goes in, and half a second more.
    bool ChangeStep(ref int at, ref float c, ref Vector3 rest, ref Vector3 down, out object? wait)
    {
        switch (at)
        {
            case 0:
                at = 1;
                wait = Delay(changeWait, 0.5f);
                return true;
            case 1:
                recharging = true;
                if (hasSound) PlayClip(soundRecharge);
                rest = Transform.LocalPosition;
                down = new Vector3(0f, -0.025f * rechargeDelay, 0f);
                c = 0f;
                at = 2;
                goto case 2;
            case 2:
                if (c < rechargeDelay * 0.5f)
                {
                    Transform.LocalPosition += down;
                    at = 3;
                    wait = Delay(changeWait, rechargeDelay / 20f);
                    return true;
                }
                c = 0f;
                at = 4;
                goto case 4;
            case 3:
                c += rechargeDelay / 10f;
                at = 2;
                goto case 2;
            case 4:
                if (c < rechargeDelay * 0.5f)
                {
                    Transform.LocalPosition -= down;
                    at = 5;
                    wait = Delay(changeWait, rechargeDelay / 20f);
                    return true;
                }
                Transform.LocalPosition = rest;
                if (bulletsMag >= 1)
                {
                    bulletsMag--;
                    canFire = true;
                    bulletsInMag = bulletsMagSize;
                    recharging = false;
                }
                at = 6;
                wait = Delay(changeWait, 0.5f);
                return true;
            case 5:
                c += rechargeDelay / 10f;
                at = 4;
                goto case 4;
            case 6:
                magazineRoutine = null;
                at = 7;
                break;
        }
        wait = null;
        return false;
    }

    // The throw: the wind-up, the grenade leaves with its push and spin, half a second before the next.
    bool ThrowStep(ref int at, out object? wait)
    {
        switch (at)
        {
            case 0:
                at = 1;
                wait = Delay(throwWait, granadWaitForSecond);
                return true;
            case 1:
                Throw();
                at = 2;
                wait = Delay(throwWait, 0.5f);
                return true;
            case 2:
                throwRoutine = null;
                at = 3;
                break;
        }
        wait = null;
        return false;
    }

    void Throw()
    {
        Log.Info("granade");
        var forward = Transform.Forward;
        var grenade = Objects.Instantiate(bulletTemplate, Transform.Position + forward * (isBot ? 3f : 1f), Transform.Rotation);
        var body = grenade.GetComponent<RigidBody>();
        body?.AddForce(forward * weaponGranade_force + new Vector3(0f, 0.5f, 0f) * weaponGranade_forceH);
        grenade.Tag = "PlayerBullet";
        if (weaponGranade_rotation != 0f)
        {
            var spin = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            body?.AddTorque(spin * weaponGranade_rotation);
        }
        grenade.Transform.LookAt(Transform.Position + forward * 5f);
        if (!isBot)
        {
            var g = grenade.GetComponent<WGranade>();
            if (g) g!.byPlayer = true;
        }
    }

    // PERF: runs every frame on every weapon of every character; touches only its own fields.
    public override void OnFrame()
    {
        if (isActive)
        {
            if (isMiniGun)
            {
                _minigunA *= 0.985f;
                if (_minigunA > MiniGun_speed) _minigunA = MiniGun_speed;
                if (MiniGun_gun != null) MiniGun_gun.Rotate(0f, _minigunA, 0f);
            }
            if (fireBall && _ft_s > 0f)
            {
                _ft_s -= Time.Delta;
                if (_ft_s <= 0f && fireP) fireP.SetActive(false);
            }
        }
        if (isFlare)
        {
            if (flareTime >= 1) flareTime--;
            else if (wp && wp.fireFlare && wp.fireFlare.ActiveSelf) wp.fireFlare.SetActive(false);
        }
    }

    /// <summary>Current spin rate of the multi-barrel, degrees per frame.</summary>
    internal float MinigunSpin => _minigunA;
    /// <summary>Frames left before the hit marker hides.</summary>
    internal int FlareFrames => flareTime;
}
