/*
 * Checks the timing of two screen effects: ScreenFader, which moves a balance between covered and
 * clear, and fader, which shows a coloured flash for a set time. Both are configured inside
 * Objects.Build and then driven with a fixed frame time, so durations can be counted in frames.
 * The tests read the state, the balance and the overlay image.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class FadeTests
{
    [Fact]
    public void Fade_in_from_clear_reports_in_end_after_cover_time_plus_delay()
    {
        using var t = new TestScene(frameTime: 0.05f);
        ScreenFader fade = null!;
        UiImage overlay = null!;
        Objects.Build(() =>
        {
            var o = new SceneObject("Fader");
            overlay = o.AddComponent<UiImage>();
            fade = o.AddComponent<ScreenFader>();
            fade.fadeSpeed = 1f;
            fade.fromInDelay = 0.5f;
            fade.fromOutDelay = 0f;
            fade.fadeState = FadeState.Out;
            return o;
        });
        // Starting in Out, the balance begins at full cover plus the delay, 1 + 0.5 = 1.5, and has
        // to run down to 0.
        Assert.Equal(1.5f, fade.fadeBalance);

        Assert.True(t.StepUntil(() => fade.fadeState == FadeState.OutEnd, 100));
        Assert.Equal(0f, fade.fadeBalance);
        // The overlay is checked one frame after OutEnd appears.
        t.Step();
        Assert.False(overlay.Enabled);

        fade.fadeState = FadeState.In;
        int frames = 0;
        while (fade.fadeState != FadeState.InEnd && frames < 100) { t.Step(); frames++; }

        // The end is noticed at the start of the frame after the balance has passed 1.5.
        Assert.InRange(frames * 0.05f, 1.5f, 1.65f);
        Assert.True(overlay.Enabled);
        Assert.True(overlay.Color.A >= 1f);
        // Further frames must neither change the end state nor push the balance beyond 1.5.
        t.Step(5);
        Assert.Equal(FadeState.InEnd, fade.fadeState);
        Assert.Equal(1.5f, fade.fadeBalance);
    }

    [Fact]
    public void Flash_holds_its_colour_for_intensity_over_speed_then_vanishes()
    {
        using var t = new TestScene(frameTime: 0.1f);
        fader flash = null!;
        UiImage image = null!;
        Objects.Build(() =>
        {
            var o = new SceneObject("flash");
            image = o.AddComponent<UiImage>();
            flash = o.AddComponent<fader>();
            flash.intensity = 0.5f;
            flash.speed = 1f;
            return o;
        });
        Assert.Equal(0f, image.Color.A);

        flash.StartFadeGreen();
        // Intensity 0.5 over speed 1 gives 0.5 seconds: after four frames, 0.4 s, the flash still
        // has its full alpha, and after six, 0.6 s, it is gone.
        t.Step(4);
        Assert.True(flash.on);
        Assert.Equal(new Color(0f, 0.85f, 0f, 0.5f), image.Color);
        t.Step(2);
        Assert.False(flash.on);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.Color);
    }
}
