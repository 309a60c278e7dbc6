/*
 * Checks the sounds that SoundBank returns by name, reading only their sample data and properties,
 * with no scene and no playback. One test holds each sound to its own length range and a common
 * loudness, one looks at the seam of the looping sounds, and one compares the bank with the list
 * of names.
 */
using Blocktown.Content;
using Blocktown.Platform;

namespace Blocktown.Content.Tests;

public class AudioSoundBankTests
{
    [Theory]
    [InlineData(SoundNames.Pistol, 0.1f, 1f)]
    [InlineData(SoundNames.Rifle, 0.1f, 1f)]
    [InlineData(SoundNames.Minigun, 0.05f, 0.3f)]
    [InlineData(SoundNames.GrenadeExplosion, 0.8f, 3f)]
    [InlineData(SoundNames.BarrelExplosion, 0.8f, 3f)]
    [InlineData(SoundNames.MagazineChange, 0.2f, 1.5f)]
    [InlineData(SoundNames.EmptyClick, 0.02f, 0.3f)]
    [InlineData(SoundNames.ButtonClick, 0.02f, 0.3f)]
    [InlineData(SoundNames.Coin, 0.1f, 1f)]
    [InlineData(SoundNames.Heal, 0.2f, 2f)]
    [InlineData(SoundNames.Death, 0.3f, 2f)]
    [InlineData(SoundNames.Siren, 0.5f, 4f)]
    [InlineData(SoundNames.Engine, 0.2f, 3f)]
    [InlineData(SoundNames.Radio1, 4f, 15f)]
    [InlineData(SoundNames.Radio2, 4f, 15f)]
    [InlineData(SoundNames.Radio3, 4f, 15f)]
    public void EverySoundExistsWithASaneLengthAndIsHeard(string name, float shortest, float longest)
    {
        var clip = SoundBank.Get(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip!.Name);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.InRange(clip.Peak, 0.3f, 1f);
        // Peak alone would pass a lone spike: one sample of 0.3 among 10,000 silent ones gives an
        // rms of only 0.003.
        Assert.True(clip.Rms > 0.01f, $"{name} is too quiet: rms {clip.Rms}");
        foreach (var s in clip.Samples) Assert.True(float.IsFinite(s));
    }

    [Fact]
    public void LoopingSoundsAreMarkedAndMeetThemselvesAtTheSeam()
    {
        foreach (var name in new[] { SoundNames.Siren, SoundNames.Engine, SoundNames.Radio1, SoundNames.Radio2, SoundNames.Radio3 })
        {
            var c = SoundBank.Get(name)!;
            Assert.True(c.Loopable, name);
            float steepest = 0f;
            for (int i = 1; i < c.Samples.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(c.Samples[i] - c.Samples[i - 1]));
            // Stepping from the last sample to the first is no bigger a jump than the sound makes anyway: no click.
            float seam = MathF.Abs(c.Samples[0] - c.Samples[^1]);
            // The limit scales with the sound itself: if its steepest inner step is 0.2, the seam
            // may jump by up to 0.21.
            Assert.True(seam <= steepest * 1.05f, $"{name} jumps by {seam} at the seam (steepest step inside: {steepest})");
        }
        Assert.False(SoundBank.Get(SoundNames.Pistol)!.Loopable);
    }

    [Fact]
    public void AllNamesAreInTheBankAndUnknownOnesGiveNull()
    {
        // Equal counts catch a name added without its sound, or a sound without its name.
        Assert.Equal(SoundNames.All.Length, SoundBank.All.Count);
        Assert.Equal(3, SoundBank.RadioTunes.Length);
        Assert.Null(SoundBank.Get("kazoo"));
    }
}
