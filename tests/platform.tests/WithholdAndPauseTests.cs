/*
 * Runs the engine in 0.1-second frames to check that withheld input reaches the holder instead of
 * the game, and that paused sound keeps its position. Both tests switch static flags on Input or
 * Audio and step frames for the change to show.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

/// <summary>What a full-screen card over the game relies on: the input held back and the sound paused.</summary>
public sealed class WithholdAndPauseTests : IDisposable
{
    readonly TestScene scene = new(frameTime: 0.1f);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void While_input_is_withheld_the_game_reads_nothing_held_and_the_holder_reads_the_devices()
    {
        Input.Install();
        var sim = Input.Simulated;
        // Stepping once at (100, 100) gives the later move a known start, so the zero MouseDelta
        // comes from withholding and not from a still pointer.
        sim.SetPointer(new Vector2(100, 100), false);
        scene.Step();
        Input.Withholding = true;
        sim.SetKey(Key.W, true);
        sim.SetPointer(new Vector2(300, 200), true);
        scene.Step();
        Assert.False(Input.GetKey(Key.W));
        Assert.False(Input.PointerPressed);
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.True(Input.Withheld.KeyHeld[(int)Key.W]);
        Assert.True(Input.Withheld.MouseHeld[MouseButtons.Left]);
        Assert.Equal(new Vector2(300, 200), Input.Withheld.MousePosition);

        // Key and button are still down, so one frame hands them back to the game.
        Input.Withholding = false;
        scene.Step();
        Assert.True(Input.GetKey(Key.W));
        Assert.True(Input.PointerPressed);
        Assert.False(Input.Withheld.KeyHeld[(int)Key.W]);
    }

    [Fact]
    public void Paused_sound_holds_where_it_is_and_goes_on_from_there()
    {
        // 500 samples at 1000 per second last 0.5 s.
        var clip = new AudioClip("half a second", 1000, new float[500]);
        var src = scene.Create("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        scene.Step(2);
        Audio.Paused = true;
        // Four times the clip's length, so an unpaused clip would have ended.
        scene.StepSeconds(2f);
        Assert.True(src.IsPlaying);
        Audio.Paused = false;
        // Played time reaches 0.2 + 0.2 = 0.4 s; the last 0.3 s passes the end.
        scene.Step(2);
        Assert.True(src.IsPlaying);
        scene.StepSeconds(0.3f);
        Assert.False(src.IsPlaying);
    }
}
