/*
 * Loads input, audio and animation together and measures them as one figure. The walkers and guns
 * choose what to do from the frame count plus a seed of their own, without random numbers, so
 * their events are spread over the frames. Input and Audio are installed before the objects that
 * use them are created, and the simulated finger and key are pressed last, just before measuring.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// Input, sound and animation at city scale: 60 jointed walkers posed from their animators, 40 sound
/// sources firing one-shots, two on-screen sticks and a finger dragging one of them.
/// </summary>
public static class MediaBench
{
    sealed class Walker : Behaviour
    {
        public Animator anim = null!;
        public int seed;
        public override void OnFrame()
        {
            int f = Time.FrameCount + seed;
            // Integer division makes blocks of 90 frames, one standing and two moving: f from 0 to
            // 89 gives 0, 90 to 269 gives 0.6, then it repeats.
            anim.SetFloat("Speed_f", (f / 90) % 3 == 0 ? 0f : 0.6f);
            anim.SetBool("Shoot_b", (f / 50) % 2 == 0);
            // The seeds are multiples of 7, so in any one frame all walkers get the same value
            // here.
            anim.SetInteger("WeaponType_int", f % 7);
            // The seeds 0, 7, 14 and so on all differ modulo 120, so no two walkers reload in the
            // same frame.
            if (f % 120 == 0) anim.SetTrigger("reload");
            if (f % 200 == 0) anim.SetTrigger("grenade");
            anim.Play("Walking");
        }
    }

    sealed class Shooter : Behaviour
    {
        public AudioSource src = null!;
        public AudioClip clip = null!;
        public int seed;
        public override void OnFrame()
        {
            // Each gun fires every third frame; with seeds 0 to 39 that makes 13 or 14 shots in
            // each frame.
            if ((Time.FrameCount + seed) % 3 == 0) src.PlayOneShot(clip);
        }
    }

    public static void Run()
    {
        Engine.Initialize(null, logToStandardError: true);
        Input.Install();
        Audio.Install();
        var samples = new float[2205];
        // A sine that fades in a straight line to almost nothing, so the clip does not end on a
        // loud sample.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.3f) * (1f - i / 2205f);
        var shot = new AudioClip("shot", 22050, samples);

        new SceneObject("camera").AddComponent<AudioListener>();
        for (int i = 0; i < 60; i++)
        {
            // A for loop has one i for all its turns; the copy gives each lambda a number that
            // stays its own.
            int n = i;
            Objects.Build(() =>
            {
                var r = new SceneObject("walker" + n);
                // Rows of ten, 3 m apart: walker 23 stands at x = 9, z = 6.
                r.Transform.Position = new Vector3(n % 10 * 3, 0, n / 10 * 3);
                var hips = new SceneObject("Hips", r); hips.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
                var torso = new SceneObject("Torso", hips);
                new SceneObject("Head", torso);
                new SceneObject("ArmL", torso);
                new SceneObject("ArmR", torso);
                new SceneObject("LegL", hips);
                new SceneObject("LegR", hips);
                var a = r.AddComponent<Animator>();
                r.AddComponent<JointedPoseDriver>();
                var w = r.AddComponent<Walker>();
                w.anim = a;
                w.seed = n * 7;
                return r;
            });
        }
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("gun" + i);
            o.Transform.Position = new Vector3(i, 0, 5);
            var s = o.AddComponent<Shooter>();
            s.src = o.AddComponent<AudioSource>();
            s.src.SpatialBlend = 1f;
            s.clip = shot;
            s.seed = i;
        }
        new SceneObject("stick").AddComponent<VirtualJoystick>().Area = new Rect(40, 40, 200, 200);
        new SceneObject("stick2").AddComponent<VirtualJoystick>().Corner = ScreenCorner.BottomRight;
        var sim = Input.Simulated;
        // The point lies inside the first stick's Area. Nothing releases the finger or the key, so
        // both stay down through warm-up and measurement.
        sim.SetPointer(new Vector2(140, 140), true);
        sim.SetKey(Key.W, true);

        Measure.Print("media: 60 posed walkers, 40 sources, 2 sticks", Measure.Frames(300, 3000));
        Engine.Shutdown();
        Engine.Reset();
    }
}
