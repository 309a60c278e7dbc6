using System.Collections;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Walks and turns the player's character from the on-screen joystick in every physics step, drives its
/// animation parameters, places the 3D cross-hair and fires the reload and grenade-throw animations.
/// </summary>
public class Move_player : Behaviour
{
    const float CrossRayLength = 40f;

    /// <summary>Forward speed in metres per second at full joystick deflection.</summary>
    public float speedMove = 100f;
    /// <summary>Turning factor: the yaw changes by up to 0.4 × this many degrees per step.</summary>
    public float speedRotation = 2f;
    public CharacterMover controller;
    /// <summary>The character's animations: "Speed_f", "WeaponType_int", triggers "reload" and "grenade".</summary>
    public Animator animator;
    /// <summary>The car controls; while their driving group is shown the player sits in a car.</summary>
    public Control control;
    /// <summary>Last joystick values: x horizontal, y vertical.</summary>
    public Vector2 joyHor;
    /// <summary>The on-screen movement joystick.</summary>
    public UiRect joy1;
    public WeaponController wpc;
    /// <summary>The 3D cross-hair.</summary>
    public SceneObject cross;
    int type;
    /// <summary>Layers seen by the cross-hair ray.</summary>
    public LayerMask layerMask = LayerMask.Everything;
    Routine? grenadeRoutine;

    public Animator anim;
    public UiRect joy;
    public UiRect joy2;
    public Vector2 joystart;
    public Vector2 joyHorstart;
    public Transform body;
    public float OFFSET;
    /// <summary>The aim volume; the car controls show its object again when the player leaves a car.</summary>
    public Aim sanar;
    public Transform target;
    public Transform view;
    public float gravity = 1f;
    public float vSpeed;
    public Transform viewstart;
    public Camera cam;
    public CharacterMover characterController;
    public float rotz;

    VirtualJoystick? stick;

    /// <summary>Degrees to turn in the next step besides the joystick's (the mouse or a pad's right stick); used up by that step.</summary>
    public float extraYaw;

    /// <summary>The animation weapon type of the held weapon.</summary>
    public int WeaponType => type;

    public override void OnStart()
    {
        controller = GetComponent<CharacterMover>()!;
        characterController = controller;
        sanar = Objects.FindFirst<Aim>()!;
        if (joy1)
        {
            joystart = joy1.AnchoredPosition;
            stick = joy1.GetComponent<VirtualJoystick>();
        }
        // A scene whose joystick is not wired to the character still walks with the scene's stick.
        if (!stick) stick = Objects.FindFirst<VirtualJoystick>();
        if (view != null) viewstart = view;
        wpc = GetComponent<WeaponController>()!;
    }

    // PERF: every physics step; one ray cast, no allocation.
    public override void OnPhysicsStep()
    {
        if (control && control.Driving)
        {
            reloadLogged = null;
            return;
        }

        float h = stick ? stick!.Horizontal : 0f;
        float v = stick ? stick!.Vertical : 0f;
        joyHor = new Vector2(h, v);

        // Turning on the spot plays no walking.
        if (animator) animator.SetFloat("Speed_f", MathF.Abs(v) >= 0.1f ? v * v + h * h : 0f);

        if (controller) controller.Move(Transform.Forward * speedMove * v * Time.Delta);

        float yaw = Transform.EulerAngles.Y;
        Transform.EulerAngles = new Vector3(0f, yaw + h * 0.4f * speedRotation + extraYaw + AssistTurn(yaw, h), 0f);
        extraYaw = 0f;

        if (grenadeRoutine == null && wpc && wpc.isFire && type == 9)
        {
            var r = StartRoutine(GrenadeAnimation());
            grenadeRoutine = r.IsRunning ? r : null;
        }

        PriceLaim();
        ChangeNumber();
        if (animator) animator.SetInteger("WeaponType_int", type);

        var held = HeldWeapon();
        if (held && held!.bulletsInMag <= 0)
        {
            // The trigger is set every step the magazine stays empty; the line is written once for it.
            if (!ReferenceEquals(reloadLogged, held)) Log.Info("reload");
            reloadLogged = held;
            if (animator) animator.SetTrigger("reload");
        }
        else reloadLogged = null;
    }

    Weapon? reloadLogged;

    /// <summary>
    /// While fire is held and no turn is asked for, the character turns toward the enemy its shots go to,
    /// at most <see cref="AimAssist.TurnRate"/> degrees a second, so it faces what it shoots at.
    /// </summary>
    float AssistTurn(float yaw, float h)
    {
        if (!wpc || !wpc.isFire || Weapon.freeAim || MathF.Abs(h) > 0.05f || extraYaw != 0f) return 0f;
        var t = HeldWeapon()?.target;
        if (t == null || !t.Owner.IsAlive || !t.Owner.ActiveInHierarchy) return 0f;
        float turn = AimAssist.TurnToward(yaw, Transform.Position, t.Position);
        float most = AimAssist.TurnRate * Time.Delta;
        return Math.Clamp(turn, -most, most);
    }

    Weapon? HeldWeapon()
    {
        if (!wpc || (uint)wpc.currentWeaponId >= (uint)wpc.weapons.Length) return null;
        return wpc.weapons[wpc.currentWeaponId];
    }

    /// <summary>Places the cross-hair where the held weapon's aim meets the world.</summary>
    public void PriceLaim()
    {
        var w = HeldWeapon();
        if (!w) return;
        var wt = w!.Transform;
        var start = wt.Position + wt.Forward * 0.15f;
        RayHit hit;
        if (Weapon.freeAim)
        {
            var aim = Weapon.FreeAimDirection(wt);
            if (!Physics.Raycast(start, aim, out hit, CrossRayLength, layerMask, TriggerInteraction.Collide))
                hit = new RayHit { Point = start + aim * CrossRayLength };
        }
        else if (w.target != null && w.target.Owner.IsAlive)
        {
            var toward = w.target.Position - start;
            // Street targets are aimed at level; a helicopter or turret is followed up to where it is.
            if (!w.target.Owner.GetComponent<AirWreck>()) toward.Y = 0f;
            toward = MathX.Normalized(toward);
            if (!Physics.Raycast(start, toward, out hit, CrossRayLength, layerMask, TriggerInteraction.Collide))
            {
                w.target = null;
                return;
            }
        }
        else if (!Physics.Raycast(start, wt.Forward, out hit, CrossRayLength, layerMask, TriggerInteraction.Collide))
        {
            return;
        }
        if (!cross) return;
        cross.Transform.Position = hit.Point;
        cross.Transform.LookAt(Transform.Position);
    }

    /// <summary>Maps the held weapon index to its animation weapon type; index 5 (type 9) is the grenade.</summary>
    public void ChangeNumber()
    {
        if (!wpc) return;
        switch (wpc.currentWeaponId)
        {
            case 0: type = 1; break;
            case 1: type = 4; break;
            case 2: type = 3; break;
            case 3: type = 2; break;
            case 4: type = 7; break;
            case 5: type = 9; break;
            case 6: type = 8; break;
        }
    }

    /// <summary>The nearest entry within 100 m of <paramref name="target"/>, else a random one; destroyed entries are not skipped.</summary>
    public static SceneObject? CloseDobj(List<SceneObject> obj, SceneObject target)
    {
        if (obj.Count == 0) return null;
        var best = obj[Rand.Range(0, obj.Count)];
        float bestSq = 10000f;
        var from = target.Transform.Position;
        for (int i = 0; i < obj.Count; i++)
        {
            float sq = Vector3.DistanceSquared(obj[i].Transform.Position, from);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = obj[i];
            }
        }
        return best;
    }

    IEnumerator GrenadeAnimation()
    {
        if (animator) animator.SetTrigger("grenade");
        yield return Wait.Seconds(1f);
        grenadeRoutine = null;
    }
}
