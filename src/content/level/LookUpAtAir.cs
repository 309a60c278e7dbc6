using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// On the player's camera orbit anchor: while the held weapon aims at a helicopter or a turret, the anchor
/// tilts up toward it, so the follow camera (which takes the anchor's pitch, smoothed) drops behind the
/// player and shows what is being shot at; otherwise it settles back to its rest pitch. With mouse aim the
/// view follows the hand-aimed tilt instead.
/// </summary>
public sealed class LookUpAtAir : Behaviour
{
    public WeaponController? weapons;
    /// <summary>The anchor's pitch when nothing overhead is aimed at, degrees (positive looks down).</summary>
    public float restPitch = 14f;
    /// <summary>The steepest look upward, degrees.</summary>
    public float mostUp = 25f;
    /// <summary>Share of the target's elevation the view follows: a little short, so the target sits high in the view.</summary>
    public float follow = 0.7f;
    /// <summary>Degrees per second the anchor turns.</summary>
    public float turnSpeed = 60f;

    float pitch;

    public override void OnStart() => pitch = restPitch;

    // PERF: every frame; a few field reads and one component look-up while a target is set.
    public override void OnFrame()
    {
        float want = restPitch;
        var w = weapons && (uint)weapons!.currentWeaponId < (uint)weapons.weapons.Length ? weapons.weapons[weapons.currentWeaponId] : null;
        var target = w ? w!.target : null;
        if (target != null && target.Owner.IsAlive && target.Owner.GetComponent<AirWreck>() is { Wrecked: false })
        {
            var to = target.Position - Transform.Position;
            float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
            float elevation = MathF.Atan2(to.Y, MathF.Max(flat, 0.1f)) * 180f / MathF.PI;
            want = Math.Clamp(-elevation * follow, -mostUp, restPitch);
        }
        float speed = turnSpeed;
        if (ViewControl.MouseAiming)
        {
            // aiming by hand: the view tilts with the aim, quickly, so what the mouse points at stays in sight
            want = Math.Clamp(restPitch - ViewControl.AimPitch, -mostUp, restPitch + 15f);
            speed = turnSpeed * 4f;
        }
        pitch = MathX.MoveTowards(pitch, want, speed * Time.Delta);
        Transform.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
    }
}
