using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Moves a jointed-box character from its <see cref="Animator"/>'s parameters: a walk or run cycle
/// from the speed, arms raised forward while shooting, a fall while dead, an overarm throw on the
/// throw trigger, a dip of the arms and body on the reload trigger. Joints are children named
/// "Hips" (under the character's root), "Torso" and "LegL"/"LegR" (under the hips), "Head" and
/// "ArmL"/"ArmR" (under the torso); each sits at its pivot (hip, waist, neck, shoulder) with its box
/// hanging from it. Missing joints are skipped. Poses are set on top of the joints' rest poses.
/// </summary>
public sealed class JointedPoseDriver : Behaviour
{
    public string SpeedParameter = "Speed_f";
    /// <summary>Flags that raise the arms to aim; any one set aims.</summary>
    public string AimParameter = "Shoot_b";
    public string AimParameterAlt = "Shoot";
    public string DeathParameter = "Death_b";
    public string ThrowTrigger = "grenade";
    public string ReloadTrigger = "reload";
    public string ShootTrigger = "shoot";
    /// <summary>The held weapon's animation type; types in <see cref="OneHandedTypes"/> aim with the right arm only.</summary>
    public string WeaponTypeParameter = "WeaponType_int";
    public int[] OneHandedTypes = [0, 1, 9];

    /// <summary>Leg swing at a walk and at a full run, degrees.</summary>
    public float WalkSwing = 25f, RunSwing = 45f;
    /// <summary>Strides per second standing still and added at full speed.</summary>
    public float StrideRate = 1.4f, StrideRatePerSpeed = 1.2f;
    public float ThrowSeconds = 0.9f, ReloadSeconds = 0.6f, FallSeconds = 0.6f;

    public Animator? Animator;
    /// <summary>A second controller whose aim flags count too (bots keep the weapon's flags on one of their own).</summary>
    public Animator? SecondAnimator;

    Transform? hips, torso, head, armL, armR, legL, legR;
    Quaternion hipsRest, torsoRest, headRest, armLRest, armRRest, legLRest, legRRest;
    Vector3 hipsRestPos;

    float phase, swing, aim, fall, recoil, twoHands;
    float throwT = -1f, reloadT = -1f;

    /// <summary>The walk cycle's phase, radians (tests and effects read it).</summary>
    public float Phase => phase;
    /// <summary>How far the character has fallen, 0 standing to 1 lying.</summary>
    public float Fall => fall;
    public bool Throwing => throwT >= 0f;
    public bool Reloading => reloadT >= 0f;
    public float AimWeight => aim;

    public override void OnStart()
    {
        Animator ??= GetComponent<Animator>();
        var t = Transform;
        hips = t.FindDeep("Hips");
        torso = t.FindDeep("Torso");
        head = t.FindDeep("Head");
        armL = t.FindDeep("ArmL");
        armR = t.FindDeep("ArmR");
        legL = t.FindDeep("LegL");
        legR = t.FindDeep("LegR");
        if (hips != null) { hipsRest = hips.LocalRotation; hipsRestPos = hips.LocalPosition; }
        if (torso != null) torsoRest = torso.LocalRotation;
        if (head != null) headRest = head.LocalRotation;
        if (armL != null) armLRest = armL.LocalRotation;
        if (armR != null) armRRest = armR.LocalRotation;
        if (legL != null) legLRest = legL.LocalRotation;
        if (legR != null) legRRest = legR.LocalRotation;
    }

    // PERF: runs for every character each frame; only struct maths and cached transforms.
    public override void OnAfterFrame()
    {
        var a = Animator;
        if (a == null || !a.IsAlive || !a.IsActiveAndEnabled) return;
        float dt = Time.Delta * a.Speed;
        if (dt <= 0f) return;

        float speed = MathX.Clamp(a.GetFloat(SpeedParameter), 0f, 1.5f);
        var b = SecondAnimator;
        bool aiming = a.GetBool(AimParameter) || a.GetBool(AimParameterAlt)
            || (b != null && b.IsAlive && (b.GetBool(AimParameter) || b.GetBool(AimParameterAlt)));
        bool oneHanded = Array.IndexOf(OneHandedTypes, a.GetInteger(WeaponTypeParameter)) >= 0;
        bool dead = a.GetBool(DeathParameter);
        if (a.ConsumeTrigger(ThrowTrigger) && !dead) throwT = 0f;
        if (a.ConsumeTrigger(ReloadTrigger) && !dead && reloadT < 0f) reloadT = 0f;
        if (a.ConsumeTrigger(ShootTrigger) && !dead) recoil = 1f;

        float targetSwing = speed < 0.05f ? 0f : WalkSwing + (RunSwing - WalkSwing) * MathX.Clamp01((speed - 0.3f) / 0.7f);
        swing = Approach(swing, dead ? 0f : targetSwing, 150f * dt);
        // Standing still, the phase holds and the swing dies away, so stopping never snaps the legs.
        if (speed >= 0.05f) phase += dt * MathF.Tau * (StrideRate + StrideRatePerSpeed * speed);
        if (phase > MathF.Tau) phase -= MathF.Tau;
        aim = Approach(aim, aiming && !dead ? 1f : 0f, 8f * dt);
        twoHands = Approach(twoHands, oneHanded ? 0f : 1f, 6f * dt);
        fall = Approach(fall, dead ? 1f : 0f, dt / MathF.Max(0.05f, FallSeconds));
        recoil = Approach(recoil, 0f, 7f * dt);
        if (throwT >= 0f) { throwT += dt / MathF.Max(0.05f, ThrowSeconds); if (throwT >= 1f) throwT = -1f; }
        if (reloadT >= 0f) { reloadT += dt / MathF.Max(0.05f, ReloadSeconds); if (reloadT >= 1f) reloadT = -1f; }

        float s = MathF.Sin(phase);
        float legSwing = s * swing;
        float armSwing = -s * swing * 0.8f;
        float dip = reloadT >= 0f ? MathF.Sin(reloadT * MathF.PI) : 0f;
        float fallEase = fall * fall * (3f - 2f * fall);

        if (hips != null)
        {
            float bob = MathF.Abs(MathF.Cos(phase)) * 0.04f * (swing / MathF.Max(1f, RunSwing));
            var pos = hipsRestPos;
            pos.Y = MathX.LerpUnclamped(pos.Y + bob, MathF.Min(pos.Y, 0.2f), fallEase);
            hips.LocalPosition = pos;
            // Falling backwards: the hips tip a quarter turn about their own x axis.
            hips.LocalRotation = hipsRest * RotX(-90f * fallEase);
        }
        if (legL != null) legL.LocalRotation = legLRest * RotX(legSwing * (1f - fallEase) + 10f * fallEase);
        if (legR != null) legR.LocalRotation = legRRest * RotX(-legSwing * (1f - fallEase) - 6f * fallEase);
        if (torso != null) torso.LocalRotation = torsoRest * RotX(15f * dip + 4f * swing / MathF.Max(1f, RunSwing));
        if (head != null) head.LocalRotation = headRest * RotX(10f * dip - 8f * aim);

        // Arms: hanging 0°, forward and level −90°, overhead ±180°; they swing against the legs.
        float aimAngle = -88f - 10f * recoil;
        float left = Mix(armSwing, aimAngle * 0.9f, aim * twoHands);
        float right = Mix(-armSwing, aimAngle, aim);
        left = Mix(left, -45f, dip);
        right = Mix(right, -50f, dip);
        if (throwT >= 0f) right = ThrowAngle(throwT);
        left = Mix(left, -150f, fallEase);
        right = Mix(right, -150f, fallEase);
        if (armL != null) armL.LocalRotation = armLRest * RotX(left) * RotY(aim * twoHands * 25f * (1f - fallEase));
        if (armR != null) armR.LocalRotation = armRRest * RotX(right) * RotY(-aim * 8f * (1f - fallEase));
    }

    /// <summary>Wind the arm up behind the head, whip it forward past level, then let it hang again.</summary>
    static float ThrowAngle(float t)
    {
        if (t < 0.45f) return MathX.LerpUnclamped(0f, 160f, Smooth(t / 0.45f));
        if (t < 0.7f) return MathX.LerpUnclamped(160f, -110f, Smooth((t - 0.45f) / 0.25f));
        return MathX.LerpUnclamped(-110f, 0f, Smooth((t - 0.7f) / 0.3f));
    }

    static float Smooth(float x) { x = MathX.Clamp01(x); return x * x * (3f - 2f * x); }
    static float Mix(float a, float b, float t) => a + (b - a) * t;
    static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
    static Quaternion RotY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);

    static float Approach(float v, float target, float step)
    {
        if (MathF.Abs(target - v) <= step) return target;
        return v + MathF.Sign(target - v) * step;
    }
}
