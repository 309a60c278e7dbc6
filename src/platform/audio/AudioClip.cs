namespace Blocktown.Platform;

/// <summary>
/// A sound as plain data: mono samples from −1 to 1 at a sample rate. Built in code (the content's
/// synthesizer) and uploaded to the audio device only when first played there, so clips exist and
/// can be inspected headless.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>A hint that the sound is made to repeat seamlessly (engine hum, radio tunes).</summary>
    public bool Loopable { get; init; }

    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate <= 0 ? 0f : (float)Samples.Length / SampleRate;

    /// <summary>Set by the device layer once uploaded; reset when the device closes.</summary>
    internal int deviceSlot = -1;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip \"{name}\": sample rate must be positive, got {sampleRate}");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>A clip from 16-bit samples.</summary>
    public AudioClip(string name, int sampleRate, short[] samples) : this(name, sampleRate, ToFloat(samples)) { }

    /// <summary>The largest absolute sample value (0 for silence).</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Root mean square of the samples: a loudness figure.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0) return 0f;
            double sum = 0;
            foreach (var s in Samples) sum += (double)s * s;
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    static float[] ToFloat(short[] s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var f = new float[s.Length];
        for (int i = 0; i < s.Length; i++) f[i] = s[i] / 32768f;
        return f;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
