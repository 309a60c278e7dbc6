using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Camera-facing particles in world space: continuous emission (per second) and bursts, a lifetime, a
/// start speed in a cone around the object's forward direction, gravity, and colour and size that run
/// from their start to their end value over each particle's life. Runs on scaled time, so particles
/// stand still while the game is paused. Its own random numbers leave the game's sequence alone.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public readonly record struct Burst(float Time, int Count);

    Vector3[] position = [], velocity = [];
    float[] age = [], life = [], size = [];
    int alive;
    Vector3 boundsMin, boundsMax;
    float time, emitCarry;
    int nextBurst;
    bool playing;
    uint seed = 0x9E3779B9u;

    /// <summary>Start emitting before the first frame.</summary>
    public bool PlayOnStart { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<Burst> Bursts { get; } = new();
    public float Lifetime { get; set; } = 2f;
    /// <summary>Each particle's lifetime is shortened by up to this share (0..1), drawn per particle.</summary>
    public float LifetimeVariation { get; set; }
    public float Speed { get; set; } = 5f;
    public float SpeedVariation { get; set; }
    /// <summary>Half-angle in degrees of the cone around forward: 0 shoots straight, 180 in every direction.</summary>
    public float Spread { get; set; } = 25f;
    /// <summary>Multiplier of the world's gravity (9.81 m/s² downwards).</summary>
    public float Gravity { get; set; }
    /// <summary>Velocity lost per second, as a share (0 none, 1 most).</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Start points are spread over a sphere of this radius around the object.</summary>
    public float EmitRadius { get; set; }
    public int MaxParticles { get; set; } = 500;
    /// <summary>Additive particles glow (fire, sparks); otherwise they blend by alpha (smoke, dust).</summary>
    public bool Additive { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>Emitting (after Play, until Stop or the end of a non-looping cycle).</summary>
    public bool IsPlaying => playing;
    /// <summary>Particles still alive, emitting or not.</summary>
    public int ParticleCount => alive;
    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsRunning => playing || alive > 0;

    public void SetSeed(uint s) => seed = s == 0 ? 1u : s;

    public override void OnCreate() => Allocate();

    /// <summary>Handed out again, the system keeps its particle arrays (no particle alive) and takes the rest as built.</summary>
    internal override void RestoreForReuse(Component built)
    {
        var (p, v, a, l, s) = (position, velocity, age, life, size);
        base.RestoreForReuse(built);
        (position, velocity, age, life, size) = (p, v, a, l, s);
    }

    /// <summary>
    /// Recorded as a pooled tree's part (a level's reservations): its particle arrays are made now, at their
    /// built size, so that even its first hand-out in play makes none.
    /// </summary>
    internal override Component SnapshotForReuse()
    {
        var built = base.SnapshotForReuse();
        Allocate();
        return built;
    }

    public override void OnEnable() => RenderRegistry.Add(this);

    public override void OnStart()
    {
        if (PlayOnStart && !playing) Play(false);
    }

    public override void OnDisable() => RenderRegistry.Remove(this);

    void Allocate()
    {
        int n = Math.Max(1, MaxParticles);
        if (position.Length == n) return;
        Array.Resize(ref position, n); Array.Resize(ref velocity, n);
        Array.Resize(ref age, n); Array.Resize(ref life, n); Array.Resize(ref size, n);
        alive = Math.Min(alive, n);
    }

    /// <summary>Start (or restart) emitting; with children, every particle system below this object too.</summary>
    public void Play(bool withChildren = true)
    {
        if (!playing) { time = 0f; nextBurst = 0; emitCarry = 0f; }
        playing = true;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stop emitting; live particles finish their lives. With children, below this object too.</summary>
    public void Stop(bool withChildren = true)
    {
        playing = false;
        if (withChildren) ForChildren(static p => p.Stop(false));
    }

    /// <summary>Stop and remove every particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        playing = false;
        alive = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    void ForChildren(Action<ParticleSystem> a)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), a);
    }

    static void Visit(Transform t, Action<ParticleSystem> a)
    {
        var p = t.Owner.GetComponent<ParticleSystem>();
        if (p != null) a(p);
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), a);
    }

    /// <summary>Emit this many particles now, playing or not.</summary>
    public void Emit(int count)
    {
        Allocate();
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        for (int i = 0; i < count && alive < position.Length; i++)
        {
            int k = alive++;
            var dir = Vector3.Transform(ConeDirection(), rot);
            position[k] = origin + (EmitRadius > 0f ? RandomInSphere() * EmitRadius : Vector3.Zero);
            velocity[k] = dir * MathF.Max(0f, Speed * (1f - SpeedVariation * Next01()));
            life[k] = MathF.Max(0.01f, Lifetime * (1f - MathX.Clamp01(LifetimeVariation) * Next01()));
            age[k] = 0f;
            size[k] = 1f;
            Grow(position[k]);
        }
    }

    void Grow(Vector3 p)
    {
        boundsMin = Vector3.Min(boundsMin, p);
        boundsMax = Vector3.Max(boundsMax, p);
    }

    /// <summary>A box round the live particles' centres and their largest half size (for culling).</summary>
    internal Bounds ParticleBounds
    {
        get
        {
            float pad = MathF.Max(MathF.Abs(StartSize), MathF.Abs(EndSize)) * 0.5f;
            return Bounds.FromMinMax(boundsMin - new Vector3(pad), boundsMax + new Vector3(pad));
        }
    }

    public override void OnFrame() => Simulate(Time.Delta);

    /// <summary>Advance by dt seconds (the frame loop calls this; tests may call it directly).</summary>
    public void Simulate(float dt)
    {
        // PERF: arrays sized once; dead particles are swap-removed, nothing is allocated per frame.
        if (dt <= 0f) return;
        if (playing)
        {
            time += dt;
            // Bursts are listed in time order within the cycle.
            for (; nextBurst < Bursts.Count && Bursts[nextBurst].Time <= time; nextBurst++)
                Emit(Bursts[nextBurst].Count);
            emitCarry += EmissionRate * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
            if (time >= Duration)
            {
                if (Looping) { time -= Duration; nextBurst = 0; }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * Gravity, 0) * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
        for (int i = 0; i < alive;)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                alive--;
                position[i] = position[alive]; velocity[i] = velocity[alive];
                age[i] = age[alive]; life[i] = life[alive]; size[i] = size[alive];
                continue;
            }
            velocity[i] = velocity[i] * keep + g;
            position[i] += velocity[i] * dt;
            Grow(position[i]);
            i++;
        }
    }

    /// <summary>Position, size and colour of live particle i (for drawing and tests).</summary>
    public void GetParticle(int i, out Vector3 pos, out float particleSize, out Color color)
    {
        float t = age[i] / life[i];
        pos = position[i];
        particleSize = StartSize + (EndSize - StartSize) * t;
        color = Color.Lerp(StartColor, EndColor, t);
    }

    Vector3 ConeDirection()
    {
        float spread = MathX.Clamp(Spread, 0f, 180f) * MathX.Deg2Rad;
        // Uniform over the spherical cap: cos of the angle uniform in [cos spread, 1].
        float cosA = 1f - Next01() * (1f - MathF.Cos(spread));
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        float phi = Next01() * MathF.Tau;
        return new Vector3(sinA * MathF.Cos(phi), sinA * MathF.Sin(phi), cosA);
    }

    Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    float Next01()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }
}

/// <summary>A glow sprite drawn over the scene where its object appears on screen (headlights, exhaust flames).</summary>
public sealed class LensFlare : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.6f);
    /// <summary>Size on screen as a share of the screen height at brightness 1.</summary>
    public float Brightness { get; set; } = 1f;
    public float Size { get; set; } = 0.12f;
    public Texture? Texture { get; set; }

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);
}
