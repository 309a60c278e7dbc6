/*
 * Tests sound playback as bookkeeping: which sources count as playing, where their clocks stand,
 * and how loud and to which side they sound. Scene builds a TestScene with 0.05 s frames and
 * installs Audio, and Tone makes clips of a chosen length. Stepping the scene moves the playback
 * clocks, so frame counts translate directly into seconds and no sound device is needed.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

public class AudioTests
{
    /// <summary>
    /// The sample count is seconds times rate, cut to a whole number: 0.5 s at 22050 gives 11025
    /// samples. The clip's length follows from that count.
    /// </summary>
    static AudioClip Tone(string name, float seconds, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.1f);
        return new AudioClip(name, rate, s);
    }

    static TestScene Scene()
    {
        var s = new TestScene(frameTime: 0.05f);
        Audio.Install();
        return s;
    }

    [Fact]
    public void ClipLengthComesFromSamplesAndRate()
    {
        var c = new AudioClip("pcm", 8000, new short[] { 0, 16384, -32768, 0 });
        // Four samples at 8000 per second last 0.0005 s. The peak is 1 because -32768 is full
        // scale for 16-bit samples and its sign is ignored.
        Assert.Equal(0.0005f, c.Length, 6);
        Assert.Equal(1f, c.Peak);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", 0, new float[1]));
    }

    [Fact]
    public void PlayingEndsAfterTheClipsLengthWithoutADevice()
    {
        using var scene = Scene();
        var src = scene.Add<AudioSource>("snd", s => { s.PlayOnAwake = false; s.Clip = Tone("shot", 0.5f); });
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        scene.Step(9);             // 0.45 s
        Assert.True(src.IsPlaying);
        Assert.Equal(0.45f, src.Time, 3);
        scene.Step(2);             // 0.55 s
        Assert.False(src.IsPlaying);
        // A source that runs out also leaves the count of playing sources, without a call to Stop.
        Assert.Equal(0, Audio.PlayingSourceCount);
    }

    [Fact]
    public void PitchSpeedsTheClockUpAndLoopNeverEnds()
    {
        using var scene = Scene();
        var fast = scene.Add<AudioSource>("fast", s => { s.PlayOnAwake = false; s.Clip = Tone("a", 1f); s.Pitch = 2f; });
        var loop = scene.Add<AudioSource>("engine", s => { s.Clip = Tone("hum", 0.3f); s.Loop = true; });
        fast.Play();
        scene.Step(11);            // 0.55 s at double speed
        Assert.False(fast.IsPlaying);
        Assert.True(loop.IsPlaying, "play on awake with a loop");
        scene.Step(40);
        Assert.True(loop.IsPlaying);
        // After 51 frames, about 2.55 s, the 0.3 s clip has gone round eight times, so the time
        // must wrap instead of growing.
        Assert.InRange(loop.Time, 0f, 0.3f);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndKeepTheSourcePlaying()
    {
        using var scene = Scene();
        // The source has no clip of its own; one-shots bring theirs. Each lasts 4 frames, so the
        // first ends at frame 4 and the second, begun at frame 2, at frame 6.
        var src = scene.Add<AudioSource>("gun", s => s.PlayOnAwake = false);
        var shot = Tone("shot", 0.2f);
        src.PlayOneShot(shot);
        scene.Step(2);
        src.PlayOnce(shot);
        Assert.True(src.IsPlaying);
        scene.Step(3);             // the first has ended, the second plays on
        Assert.True(src.IsPlaying);
        scene.Step(2);
        Assert.False(src.IsPlaying);
        // A null clip is ignored: it neither throws nor marks the source as playing.
        src.PlayOneShot(null);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void DisablingOrDestroyingStopsTheSound()
    {
        using var scene = Scene();
        var a = scene.Add<AudioSource>("a", s => { s.Clip = Tone("x", 2f); });
        var b = scene.Add<AudioSource>("b", s => { s.Clip = Tone("y", 2f); });
        scene.Step();
        Assert.True(a.IsPlaying && b.IsPlaying);
        a.Owner.SetActive(false);
        Objects.Destroy(b.Owner);
        // The destroy request is carried out at the end of a frame, so the sound can only be
        // checked after stepping.
        scene.Step(2);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.Equal(0, Audio.PlayingSourceCount);
        a.Play();                  // an inactive source does not start
        Assert.False(a.IsPlaying);
    }

    /// <summary>
    /// Gain is full up to and including the near distance of 2. The second factor brings it to
    /// exactly zero at 80, where near/d alone would still leave 0.025.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.487f)]       // near/d × (1 − (d − near)/(far − near)) = 0.5 × 0.974
    [InlineData(80f, 0f)]
    [InlineData(500f, 0f)]
    public void DistanceGainFallsOffToSilence(float distance, float gain) =>
        Assert.Equal(gain, AudioSource.DistanceGain(distance, 2f, 80f), 3);

    [Fact]
    public void PlacedSoundsFadeWithDistanceAndPanToTheirSide()
    {
        using var scene = Scene();
        var ears = scene.Add<AudioListener>("camera");
        var near = scene.Add<AudioSource>("near", s => { s.Clip = Tone("a", 5f); s.Loop = true; s.SpatialBlend = 1f; });
        var far = scene.Add<AudioSource>("far", s => { s.Clip = Tone("b", 5f); s.Loop = true; s.SpatialBlend = 1f; s.Volume = 0.5f; });
        // Has no SpatialBlend, so neither its 500 m distance nor its side may change how it
        // sounds.
        var flat = scene.Add<AudioSource>("music", s => { s.Clip = Tone("c", 5f); s.Loop = true; });
        near.Transform.Position = new Vector3(1, 0, 0);     // to the right, within the near distance
        far.Transform.Position = new Vector3(-40, 0, 0);    // far to the left
        flat.Transform.Position = new Vector3(0, 0, 500);
        scene.Step();
        Assert.Equal(1f, near.EffectiveVolume, 3);
        Assert.True(near.Pan > 0.5f);
        // The source's own volume multiplies the distance gain: 0.5 × (2/40) × (1 − 38/78) is
        // about 0.013.
        Assert.Equal(0.5f * AudioSource.DistanceGain(40f, 2f, 80f), far.EffectiveVolume, 3);
        Assert.True(far.Pan < -0.5f);
        Assert.Equal(1f, flat.EffectiveVolume);
        Assert.Equal(0f, flat.Pan);

        ears.Transform.EulerAngles = new Vector3(0, 180, 0);   // turned round: left and right swap
        scene.Step();
        Assert.True(near.Pan < -0.5f);
    }
}
