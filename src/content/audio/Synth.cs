namespace Blocktown.Content;

/// <summary>
/// Small sound-making kit: oscillators, noise, envelopes and a low-pass filter writing into float
/// buffers. Deterministic (its own noise generator), so the same sounds come out on every run.
/// </summary>
public sealed class Synth
{
    public const int DefaultRate = 22050;

    public int Rate { get; }
    uint noiseState;

    public Synth(int rate = DefaultRate, uint seed = 0x9E3779B9u)
    {
        Rate = rate;
        noiseState = seed == 0 ? 1u : seed;
    }

    public float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];
    public float Seconds(int sample) => (float)sample / Rate;
    public int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>White noise in −1…1.</summary>
    public float Noise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return (noiseState & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    public static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);
    public static float Square(float phase, float duty = 0.5f) => phase - MathF.Floor(phase) < duty ? 1f : -1f;
    public static float Saw(float phase) => 2f * (phase - MathF.Floor(phase)) - 1f;
    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase) - 0.5f);

    /// <summary>Linear attack, then exponential decay with time constant tau.</summary>
    public static float Env(float t, float attack, float tau) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Attack, hold at full level, release to silence over the given time; 0 after.</summary>
    public static float Ahr(float t, float attack, float hold, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        t -= attack;
        if (t < hold) return 1f;
        t -= hold;
        return t < release ? 1f - t / release : 0f;
    }

    /// <summary>Coefficient of a one-pole low-pass at a cut-off frequency.</summary>
    public float LowPassCoefficient(float cutoffHz) => 1f - MathF.Exp(-MathF.Tau * MathF.Max(1f, cutoffHz) / Rate);

    /// <summary>Add a tone whose frequency follows a function of time (phase-continuous) with an envelope.</summary>
    public void AddTone(float[] into, float start, float seconds, Func<float, float> frequency, Func<float, float> wave, Func<float, float> envelope, float level)
    {
        int s0 = Samples(start), n = Samples(seconds);
        float phase = 0f;
        for (int i = 0; i < n && s0 + i < into.Length; i++)
        {
            float t = Seconds(i);
            into[s0 + i] += wave(phase) * envelope(t) * level;
            phase += frequency(t) / Rate;
            if (phase > 1f) phase -= MathF.Floor(phase);
        }
    }

    /// <summary>Add low-passed noise whose cut-off follows a function of time, with an envelope.</summary>
    public void AddNoise(float[] into, float start, float seconds, Func<float, float> cutoff, Func<float, float> envelope, float level)
    {
        int s0 = Samples(start), n = Samples(seconds);
        float y = 0f;
        for (int i = 0; i < n && s0 + i < into.Length; i++)
        {
            float t = Seconds(i);
            y += LowPassCoefficient(cutoff(t)) * (Noise() - y);
            into[s0 + i] += y * envelope(t) * level;
        }
    }

    /// <summary>Scale so the loudest sample is at the given peak.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m < 1e-9f) return s;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>Frequency of a note, semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
