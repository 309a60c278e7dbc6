using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// The level's effect templates handed out by the level controller: an explosion (fireball, smoke and a
/// flash of light), blood for men and women, and a lasting fire for burning cars. One-off effects remove
/// themselves once their particles are gone; they come and go all the time, so they are pooled (a removed
/// one is parked and comes back as built, its timed removal set again).
/// </summary>
public static class Effects
{
    public const float ExplosionSeconds = 3f, BloodSeconds = 2f;
    /// <summary>The explosion's light at the blast; it fades out with the fireball, over <see cref="FlashSeconds"/>.</summary>
    public const float FlashIntensity = 3f, FlashSeconds = 0.7f;

    static Template? explosion, bloodMan, bloodWoman, fire;

    public static Template Explosion => explosion ??= new Template("Explosion", () =>
    {
        var o = new SceneObject("Explosion");
        var ball = Emitter(o, "fireball", burst: 70, lifetime: 0.7f, speed: 9f, spread: 90f, size: (1.2f, 2.6f),
            color: (new Color(1f, 0.75f, 0.3f, 1f), new Color(0.9f, 0.2f, 0.05f, 0f)), additive: true);
        ball.Gravity = -1f;
        ball.Drag = 3f;
        var smoke = Emitter(o, "smoke", burst: 40, lifetime: 2.4f, speed: 4f, spread: 70f, size: (1.5f, 4f),
            color: (new Color(0.25f, 0.24f, 0.23f, 0.8f), new Color(0.4f, 0.4f, 0.4f, 0f)), additive: false);
        smoke.Gravity = -1.5f;
        smoke.Drag = 1.5f;
        var flash = new SceneObject("flash", o);
        var light = flash.AddComponent<Light>();
        light.Color = new Color(1f, 0.6f, 0.25f);
        light.Intensity = FlashIntensity;
        light.Range = 16f;
        flash.AddComponent<FlashFade>().light = light;
        Objects.Destroy(o, ExplosionSeconds);
        return o;
    }) { Pooled = true };

    public static Template BloodMan => bloodMan ??= Blood("Blood_man", new Color(0.62f, 0.04f, 0.04f));
    public static Template BloodWoman => bloodWoman ??= Blood("Blood_woman", new Color(0.7f, 0.06f, 0.08f));

    static Template Blood(string name, Color c) => new(name, () =>
    {
        var o = new SceneObject(name);
        var p = Emitter(o, "drops", burst: 30, lifetime: 0.8f, speed: 3.5f, spread: 60f, size: (0.12f, 0.05f),
            color: (c, c.WithAlpha(0f)), additive: false);
        p.Gravity = 9.81f;
        Objects.Destroy(o, BloodSeconds);
        return o;
    }) { Pooled = true };

    /// <summary>
    /// A fire that burns until its owner removes it (a burning car). Pooled too: the level reserves one for
    /// each car that can catch fire, so a car that starts burning in play builds nothing.
    /// </summary>
    public static Template Fire => fire ??= new Template("fx_fire", () =>
    {
        var o = new SceneObject("fx_fire");
        var flames = Emitter(o, "flames", burst: 0, lifetime: 0.8f, speed: 2.5f, spread: 18f, size: (0.9f, 0.2f),
            color: (new Color(1f, 0.7f, 0.2f, 0.9f), new Color(0.9f, 0.15f, 0.02f, 0f)), additive: true);
        flames.Looping = true;
        flames.EmissionRate = 40f;
        flames.EmitRadius = 0.35f;
        var smoke = Emitter(o, "smoke", burst: 0, lifetime: 2.5f, speed: 2f, spread: 20f, size: (0.6f, 2.2f),
            color: (new Color(0.15f, 0.15f, 0.15f, 0.6f), new Color(0.3f, 0.3f, 0.3f, 0f)), additive: false);
        smoke.Looping = true;
        smoke.EmissionRate = 10f;
        smoke.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        return o;
    }) { Pooled = true };

    static ParticleSystem Emitter(SceneObject parent, string name, int burst, float lifetime, float speed, float spread,
        (float start, float end) size, (Color start, Color end) color, bool additive)
    {
        var o = new SceneObject(name, parent);
        // Emitters shoot along their forward direction: point it up.
        o.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0);
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = lifetime;
        p.EmissionRate = 0f;
        if (burst > 0) p.Bursts.Add(new ParticleSystem.Burst(0f, burst));
        p.Lifetime = lifetime;
        p.LifetimeVariation = 0.3f;
        p.Speed = speed;
        p.SpeedVariation = 0.5f;
        p.Spread = spread;
        p.StartSize = size.start;
        p.EndSize = size.end;
        p.StartColor = color.start;
        p.EndColor = color.end;
        p.Additive = additive;
        p.MaxParticles = Math.Max(64, burst * 2);
        return p;
    }
}

/// <summary>
/// An explosion's light: full at the blast, fading to nothing with the fireball. A light left on for the
/// smoke's seconds lit nothing a player could tell, while everything it reached drew with the light loop.
/// </summary>
public sealed class FlashFade : Behaviour
{
    public Light? light;
    float age;

    // PERF: every frame of a live explosion; one multiply, nothing once the light is out.
    public override void OnFrame()
    {
        if (light == null || age > Effects.FlashSeconds) return;
        age += Time.Delta;
        light.Intensity = Effects.FlashIntensity * MathF.Max(0f, 1f - age / Effects.FlashSeconds);
    }
}
