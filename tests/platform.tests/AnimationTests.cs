/*
 * Covers two layers of character animation: the Animator, which stores parameters, triggers and a
 * state clock, and the JointedPoseDriver, which reads them and turns the joints. The first tests
 * drive an Animator alone and compare its clock with the frames stepped. The later ones build a
 * jointed body with Character, set parameters as game code would, step the scene and measure limb
 * directions with Down. Nothing moves until the scene is stepped, so parameters are set before the
 * step whose result is checked.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

public class AnimationTests
{
    [Fact]
    public void ParametersKeepTheirValuesAndUnsetOnesReadZero()
    {
        using var scene = new TestScene();
        var a = scene.Add<Animator>("bot");
        a.SetFloat("Speed_f", 0.6f);
        a.SetInteger("WeaponType_int", 8);
        a.SetBool("Shoot_b", true);
        Assert.Equal(0.6f, a.GetFloat("Speed_f"));
        Assert.Equal(8, a.GetInteger("WeaponType_int"));
        Assert.True(a.GetBool("Shoot_b"));
        Assert.Equal(0f, a.GetFloat("never"));
        Assert.False(a.GetBool("never"));
        // Checked after the reads above, which shows that reading an unset parameter does not
        // create it.
        Assert.False(a.HasParameter("never"));
        Assert.Equal(AnimatorParameterType.Integer, a.GetParameterType("WeaponType_int"));
    }

    [Fact]
    public void TriggerStaysSetUntilConsumedOnceOrReset()
    {
        using var scene = new TestScene();
        var a = scene.Add<Animator>("bot");
        a.SetTrigger("reload");
        // Three frames pass with nobody consuming the trigger, so it must not expire by itself.
        scene.Step(3);
        Assert.True(a.IsTriggerSet("reload"));
        Assert.True(a.ConsumeTrigger("reload"));
        Assert.False(a.ConsumeTrigger("reload"));
        Assert.False(a.IsTriggerSet("reload"));

        a.SetTrigger("grenade");
        a.SetTrigger("grenade");   // setting twice is still one pulse
        a.ResetTrigger("grenade");
        Assert.False(a.ConsumeTrigger("grenade"));
        // A trigger that was never set reads as not set, without an error.
        Assert.False(a.ConsumeTrigger("missing"));
    }

    [Fact]
    public void SettingAParameterAsAnotherTypeWarnsOnce()
    {
        using var scene = new TestScene();
        var a = scene.Add<Animator>("bot");
        a.SetFloat("Speed_f", 1f);
        a.SetBool("Speed_f", true);
        a.SetBool("Speed_f", false);
        // Two mismatched writes give one warning, which keeps a write repeated every frame from
        // flooding the log. The first write fixes the type, so it stays Float.
        Assert.Equal(1, scene.Logs.Count(l => l.level == LogLevel.Warning && l.text.Contains("\"Speed_f\"")));
        Assert.Equal(AnimatorParameterType.Float, a.GetParameterType("Speed_f"));
    }

    [Fact]
    public void PlayKeepsTheTimeOfAStateAlreadyPlayingAndRestartsOnAnExplicitTime()
    {
        using var scene = new TestScene(frameTime: 0.1f);
        var a = scene.Add<Animator>("walker", x => x.DefineState("MoveMove", length: 2f));
        a.Play("MoveMove");
        scene.Step(5);
        // Five frames of 0.1 s are 0.5 s of a 2 s state, which is 0.25.
        Assert.Equal(0.25f, a.NormalizedTime, 3);

        // What the pedestrians do every frame: the state goes on.
        for (int i = 0; i < 5; i++) { a.Play("MoveMove"); scene.Step(); }
        // Ten frames in all are 1 s of 2 s. Had each Play restarted the state, the time would
        // never get past one frame, 0.05.
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        Assert.Equal("MoveMove", a.CurrentState);

        // The last argument is a fraction of the state's length, not seconds, and giving it moves
        // the clock even though the state is already playing.
        a.Play("MoveMove", 0, 0.1f);
        Assert.Equal(0.1f, a.NormalizedTime, 3);

        // This state has no definition here, yet it becomes the current one and starts at zero.
        a.Play("Walking");
        Assert.True(a.IsInState("Walking"));
        Assert.Equal(0f, a.NormalizedTime);
    }

    [Fact]
    public void SpeedScalesTheClockAndADisabledAnimatorStandsStill()
    {
        using var scene = new TestScene(frameTime: 0.1f);
        // The default state is entered without a call to Play. It does not loop, so it can finish.
        var a = scene.Add<Animator>("walker", x => { x.DefineState("Idle", 1f, loop: false); x.DefaultState = "Idle"; });
        scene.Step(2);
        Assert.Equal("Idle", a.CurrentState);
        a.Speed = 2f;
        // Five frames of 0.1 s at double speed cover 1 s, the whole length of the state, even
        // without the two frames before.
        scene.Step(5);
        Assert.True(a.IsStateFinished);
        float t = a.StateTime;
        a.Enabled = false;
        scene.Step(5);
        Assert.Equal(t, a.StateTime);
    }

    /// <summary>
    /// Builds the smallest body the pose driver is tested on and returns its parts. The whole tree
    /// is made inside Objects.Build, so the joints are in place before the create hooks of the
    /// components run. The joint names matter, because the tests look the joints up by them. The
    /// two locals are filled by the builder before Build returns, which makes the null-forgiving
    /// return valid.
    /// </summary>
    static (Animator anim, JointedPoseDriver pose, SceneObject root) Character(TestScene scene)
    {
        Animator? anim = null;
        JointedPoseDriver? pose = null;
        var root = Objects.Build(() =>
        {
            var r = new SceneObject("bot");
            var hips = new SceneObject("Hips", r); hips.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            var torso = new SceneObject("Torso", hips);
            new SceneObject("Head", torso).Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            new SceneObject("ArmL", torso).Transform.LocalPosition = new Vector3(-0.3f, 0.6f, 0);
            new SceneObject("ArmR", torso).Transform.LocalPosition = new Vector3(0.3f, 0.6f, 0);
            new SceneObject("LegL", hips).Transform.LocalPosition = new Vector3(-0.12f, 0, 0);
            new SceneObject("LegR", hips).Transform.LocalPosition = new Vector3(0.12f, 0, 0);
            anim = r.AddComponent<Animator>();
            pose = r.AddComponent<JointedPoseDriver>();
            return r;
        });
        return (anim!, pose!, root);
    }

    /// <summary>
    /// World direction of a limb that hangs along -Y at rest. Z is then the sine of its forward
    /// swing: 0 when hanging, 1 when pointing straight ahead, negative when swung back.
    /// </summary>
    static Vector3 Down(Transform t) => Vector3.Transform(-Vector3.UnitY, t.Rotation);

    [Fact]
    public void WalkingSwingsTheLegsAgainstEachOther()
    {
        using var scene = new TestScene();
        var (anim, pose, root) = Character(scene);
        var legL = root.Transform.FindDeep("LegL")!;
        var legR = root.Transform.FindDeep("LegR")!;
        scene.Step();
        Assert.Equal(Quaternion.Identity, legL.LocalRotation);

        anim.SetFloat("Speed_f", 1f);
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            scene.Step();
            float l = Down(legL).Z, r = Down(legR).Z;
            // Opposite signs give a product of zero or less; the small tolerance covers the moment
            // when both legs pass the middle.
            Assert.True(l * r <= 1e-4f, "the legs swing to opposite sides");
            widest = MathF.Max(widest, MathF.Abs(l));
        }
        // Only the widest frame counts, since the legs pass through zero in each swing. It must
        // exceed 30 degrees, a Z of 0.5.
        Assert.True(widest > MathF.Sin(30f * MathX.Deg2Rad), $"a run swings the legs wide, got {widest}");

        anim.SetFloat("Speed_f", 0f);
        scene.Step(60);
        Assert.True(MathF.Abs(Down(legL).Z) < 1e-3f, "standing still brings the legs back");
    }

    [Fact]
    public void AimingRaisesTheArmsForwardAndDeathLaysTheBodyDown()
    {
        using var scene = new TestScene();
        var (anim, pose, root) = Character(scene);
        var armR = root.Transform.FindDeep("ArmR")!;
        var hips = root.Transform.FindDeep("Hips")!;
        anim.SetBool("Shoot_b", true);
        scene.Step(30);
        // A Z above 0.95 means the arm is raised by more than about 72 degrees.
        Assert.True(Down(armR).Z > 0.95f, $"the arm points forward, got {Down(armR)}");

        // Shoot_b is still set here, so the fall has to win over aiming as well as over the throw.
        anim.SetBool("Death_b", true);
        anim.SetTrigger("grenade");   // the dead throw nothing
        scene.Step(60);
        Assert.Equal(1f, pose.Fall);
        Assert.False(pose.Throwing);
        Assert.True(hips.LocalPosition.Y <= 0.2f + 1e-4f);
        // The hips' own up axis turns level when the body lies, so its Y drops to zero.
        var up = Vector3.Transform(Vector3.UnitY, hips.Rotation);
        Assert.True(MathF.Abs(up.Y) < 1e-3f, "the body lies flat");
    }

    [Theory]
    [InlineData(1, false)]   // the pistol: one hand
    [InlineData(4, true)]    // a rifle: both hands
    public void PistolsAimWithOneArmAndLongGunsWithBoth(int weaponType, bool leftRaised)
    {
        using var scene = new TestScene();
        var (anim, pose, root) = Character(scene);
        var second = root.AddComponent<Animator>();
        pose.SecondAnimator = second;
        // The weapon type sits on the first animator and the shooting flag on the second, so the
        // arms rise only if the driver combines both.
        anim.SetInteger("WeaponType_int", weaponType);
        second.SetBool("Shoot_b", true);   // bots keep the weapon's flag on their second controller
        scene.Step(30);
        Assert.True(Down(root.Transform.FindDeep("ArmR")!).Z > 0.95f);
        Assert.Equal(leftRaised, Down(root.Transform.FindDeep("ArmL")!).Z > 0.8f);
    }

    [Fact]
    public void TriggersStartOneThrowAndOneReloadEach()
    {
        using var scene = new TestScene();
        var (anim, pose, root) = Character(scene);
        scene.Step();
        anim.SetTrigger("grenade");
        anim.SetTrigger("reload");
        scene.Step();
        Assert.True(pose.Throwing);
        Assert.True(pose.Reloading);
        // The driver consumes the triggers in the frame that starts the motions; left set, they
        // would start them again.
        Assert.False(anim.IsTriggerSet("grenade"));
        Assert.False(anim.IsTriggerSet("reload"));
        scene.StepSeconds(1f);
        Assert.False(pose.Throwing);
        Assert.False(pose.Reloading);
    }
}
