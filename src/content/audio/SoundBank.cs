using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>Names of the game's sounds in <see cref="SoundBank"/>.</summary>
public static class SoundNames
{
    public const string Pistol = "pistol";
    public const string Rifle = "rifle";
    public const string Minigun = "minigun";
    public const string GrenadeExplosion = "explosion_grenade";
    public const string BarrelExplosion = "explosion_barrel";
    public const string MagazineChange = "magazine";
    public const string EmptyClick = "empty";
    public const string ButtonClick = "click";
    public const string Coin = "coin";
    public const string Heal = "heal";
    public const string Death = "death";
    public const string Siren = "siren";
    public const string Engine = "engine";
    public const string Radio1 = "radio1";
    public const string Radio2 = "radio2";
    public const string Radio3 = "radio3";

    public static readonly string[] All =
    [
        Pistol, Rifle, Minigun, GrenadeExplosion, BarrelExplosion, MagazineChange, EmptyClick, ButtonClick,
        Coin, Heal, Death, Siren, Engine, Radio1, Radio2, Radio3,
    ];
}

/// <summary>
/// The game's sounds, synthesized once at start-up (a few tens of milliseconds) and shared by every
/// scene. Loopable ones (siren, engine, the radio tunes) repeat without a seam.
/// </summary>
public static class SoundBank
{
    static Dictionary<string, AudioClip>? clips;

    /// <summary>Make every sound now (start-up); later calls do nothing.</summary>
    public static void Build()
    {
        if (clips != null) return;
        var synth = new Synth();
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        void Add(string name, float[] samples, bool loop = false) => d[name] = new AudioClip(name, synth.Rate, samples) { Loopable = loop };
        Add(SoundNames.Pistol, Shot(synth, 0.35f, 0.035f, 3800f, 140f, 0.35f));
        Add(SoundNames.Rifle, Shot(synth, 0.5f, 0.06f, 5200f, 95f, 0.5f));
        Add(SoundNames.Minigun, Shot(synth, 0.12f, 0.02f, 4500f, 170f, 0.25f));
        Add(SoundNames.GrenadeExplosion, Explosion(synth, 1.6f, 0.35f, 55f, crackle: 0));
        Add(SoundNames.BarrelExplosion, Explosion(synth, 2.2f, 0.6f, 42f, crackle: 60));
        Add(SoundNames.MagazineChange, Magazine(synth));
        Add(SoundNames.EmptyClick, Click(synth, 0.08f, 3200f, 0.008f, noisy: true));
        Add(SoundNames.ButtonClick, Click(synth, 0.07f, 1250f, 0.015f, noisy: false));
        Add(SoundNames.Coin, Coin(synth));
        Add(SoundNames.Heal, Heal(synth));
        Add(SoundNames.Death, Death(synth));
        Add(SoundNames.Siren, Siren(synth), loop: true);
        Add(SoundNames.Engine, Engine(synth), loop: true);
        Add(SoundNames.Radio1, Tune(synth, 120f, RadioSong1, bassRoot: -21, lead: p => Synth.Square(p)), loop: true);
        Add(SoundNames.Radio2, Tune(synth, 100f, RadioSong2, bassRoot: -24, lead: Synth.Triangle), loop: true);
        Add(SoundNames.Radio3, Tune(synth, 90f, RadioSong3, bassRoot: -26, lead: p => 0.6f * Synth.Sine(p) + 0.4f * Synth.Saw(p)), loop: true);
        clips = d;
    }

    /// <summary>A sound by name; null, with a warning, for a name the bank does not have.</summary>
    public static AudioClip? Get(string name)
    {
        Build();
        if (clips!.TryGetValue(name, out var c)) return c;
        Log.Warning($"no sound named \"{name}\"; known sounds: {string.Join(", ", SoundNames.All)}");
        return null;
    }

    public static IReadOnlyCollection<AudioClip> All
    {
        get { Build(); return clips!.Values; }
    }

    /// <summary>The three radio tunes in order (the car radio steps through them).</summary>
    public static AudioClip[] RadioTunes => [Get(SoundNames.Radio1)!, Get(SoundNames.Radio2)!, Get(SoundNames.Radio3)!];

    // ---- the sounds ----------------------------------------------------------------------------

    /// <summary>A gunshot: a bright noise crack with a falling cut-off over a low thump.</summary>
    static float[] Shot(Synth s, float seconds, float tau, float brightness, float thumpHz, float thump)
    {
        var b = s.Buffer(seconds);
        // Low-passed noise comes out much quieter than it goes in, hence the large levels.
        s.AddNoise(b, 0f, seconds, t => brightness * MathF.Exp(-t / (tau * 3f)) + 300f, t => Synth.Env(t, 0.001f, tau), 1.6f);
        s.AddNoise(b, 0f, seconds, t => 900f, t => Synth.Env(t, 0.002f, tau * 3f), 0.9f);
        s.AddTone(b, 0f, seconds, t => thumpHz * (1f - 0.5f * MathX.Clamp01(t / 0.08f)), Synth.Sine, t => Synth.Env(t, 0.002f, tau * 1.5f), thump);
        return Synth.Normalize(b, 0.9f);
    }

    /// <summary>A blast: a sharp crack, a long low-passed roar and a sinking rumble; burning debris crackles for a barrel.</summary>
    static float[] Explosion(Synth s, float seconds, float tau, float rumbleHz, int crackle)
    {
        var b = s.Buffer(seconds);
        s.AddNoise(b, 0f, 0.15f, t => 6000f, t => Synth.Env(t, 0.001f, 0.02f), 1.5f);
        s.AddNoise(b, 0f, seconds, t => 2200f * MathF.Exp(-t / 0.25f) + 180f, t => Synth.Env(t, 0.004f, tau), 5f);
        s.AddTone(b, 0f, seconds, t => rumbleHz * (1f - 0.45f * MathX.Clamp01(t / seconds)), Synth.Sine, t => Synth.Env(t, 0.01f, tau * 1.4f), 0.6f);
        for (int i = 0; i < crackle; i++)
        {
            float at = 0.2f + (seconds - 0.4f) * ((s.Noise() + 1f) * 0.5f);
            s.AddNoise(b, at, 0.03f, t => 4000f, t => Synth.Env(t, 0.0005f, 0.006f), 0.25f * MathF.Exp(-at / seconds));
        }
        return Synth.Normalize(b, 0.95f);
    }

    /// <summary>Magazine out, magazine in: two metallic clicks with a short ring.</summary>
    static float[] Magazine(Synth s)
    {
        var b = s.Buffer(0.55f);
        foreach (var (at, ring) in new[] { (0.03f, 2300f), (0.36f, 3100f) })
        {
            s.AddNoise(b, at, 0.05f, t => 5000f, t => Synth.Env(t, 0.0005f, 0.006f), 0.9f);
            s.AddTone(b, at, 0.15f, t => ring, Synth.Sine, t => Synth.Env(t, 0.001f, 0.03f), 0.35f);
            s.AddTone(b, at, 0.1f, t => ring * 1.51f, Synth.Sine, t => Synth.Env(t, 0.001f, 0.02f), 0.2f);
        }
        s.AddNoise(b, 0.1f, 0.22f, t => 1500f, t => Synth.Ahr(t, 0.05f, 0.08f, 0.09f), 0.12f);
        return Synth.Normalize(b, 0.8f);
    }

    static float[] Click(Synth s, float seconds, float hz, float tau, bool noisy)
    {
        var b = s.Buffer(seconds);
        s.AddTone(b, 0f, seconds, t => hz, Synth.Sine, t => Synth.Env(t, 0.001f, tau), 1f);
        if (noisy) s.AddNoise(b, 0f, seconds, t => 7000f, t => Synth.Env(t, 0.0003f, tau * 0.5f), 0.8f);
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>Two bright notes, the second a fourth above.</summary>
    static float[] Coin(Synth s)
    {
        var b = s.Buffer(0.45f);
        s.AddTone(b, 0f, 0.09f, t => Synth.Note(14), p => Synth.Square(p, 0.25f), t => Synth.Ahr(t, 0.002f, 0.06f, 0.025f), 0.5f);
        s.AddTone(b, 0.08f, 0.37f, t => Synth.Note(19), p => Synth.Square(p, 0.25f), t => Synth.Env(t, 0.002f, 0.1f), 0.5f);
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>A soft rising arpeggio.</summary>
    static float[] Heal(Synth s)
    {
        var b = s.Buffer(0.8f);
        int[] notes = [3, 7, 10, 15];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Note(notes[i]);
            s.AddTone(b, i * 0.1f, 0.8f - i * 0.1f, t => f * (1f + 0.004f * MathF.Sin(t * 30f)), p => 0.7f * Synth.Sine(p) + 0.3f * Synth.Triangle(2f * p), t => Synth.Env(t, 0.02f, 0.18f), 0.45f);
        }
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>A falling, throaty groan.</summary>
    static float[] Death(Synth s)
    {
        var b = s.Buffer(1.1f);
        s.AddTone(b, 0f, 1.1f, t => 320f * MathF.Exp(-t * 1.6f) + 70f, Synth.Saw, t => Synth.Ahr(t, 0.03f, 0.45f, 0.6f), 0.5f);
        s.AddTone(b, 0f, 1.1f, t => 160f * MathF.Exp(-t * 1.6f) + 35f, Synth.Sine, t => Synth.Ahr(t, 0.03f, 0.45f, 0.6f), 0.5f);
        s.AddNoise(b, 0f, 0.6f, t => 900f, t => Synth.Env(t, 0.01f, 0.15f), 0.25f);
        var smooth = new float[b.Length];
        float y = 0f, k = s.LowPassCoefficient(1400f);
        for (int i = 0; i < b.Length; i++) { y += k * (b[i] - y); smooth[i] = y; }
        return Synth.Normalize(smooth, 0.8f);
    }

    /// <summary>A wail rising and falling once per loop; whole cycles, so it repeats without a click.</summary>
    static float[] Siren(Synth s)
    {
        const float period = 2f;
        var b = s.Buffer(period);
        s.AddTone(b, 0f, period, t => 825f + 175f * MathF.Sin(MathF.Tau * t / period), p => 0.6f * Synth.Triangle(p) + 0.4f * Synth.Square(p), t => 1f, 0.8f);
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>An idling engine: harmonics of 55 Hz throbbing 8 times a second; whole cycles in one second.</summary>
    static float[] Engine(Synth s)
    {
        var b = s.Buffer(1f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = s.Seconds(i);
            float v = 0f;
            for (int h = 1; h <= 8; h++) v += MathF.Sin(MathF.Tau * 55f * h * t + h * 0.7f) / h;
            float throb = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 8f * t);
            b[i] = v * throb;
        }
        return Synth.Normalize(b, 0.6f);
    }

    // Tunes: (semitones from A4 or Rest, beats), bass root per bar from the chord list.
    const int Rest = int.MinValue;
    static readonly (int note, float beats)[] RadioSong1 =
    [
        (3, 0.5f), (7, 0.5f), (10, 1), (7, 0.5f), (5, 0.5f), (3, 1), (Rest, 0.5f), (0, 0.5f), (3, 0.5f), (5, 0.5f), (7, 1), (5, 1),
        (3, 0.5f), (7, 0.5f), (10, 1), (12, 0.5f), (10, 0.5f), (7, 1), (5, 0.5f), (3, 0.5f), (2, 0.5f), (3, 0.5f), (3, 2),
    ];
    static readonly (int note, float beats)[] RadioSong2 =
    [
        (0, 1), (3, 0.5f), (5, 0.5f), (7, 1), (Rest, 0.5f), (7, 0.5f), (8, 0.5f), (7, 0.5f), (5, 0.5f), (3, 0.5f), (5, 2),
        (3, 1), (0, 0.5f), (-2, 0.5f), (0, 1), (Rest, 0.5f), (3, 0.5f), (5, 0.5f), (3, 0.5f), (2, 0.5f), (-2, 0.5f), (0, 2),
    ];
    static readonly (int note, float beats)[] RadioSong3 =
    [
        (7, 1.5f), (5, 0.5f), (4, 1), (0, 1), (2, 1.5f), (4, 0.5f), (7, 2),
        (9, 1.5f), (7, 0.5f), (4, 1), (2, 1), (0, 3),
    ];

    /// <summary>A short loopable tune: lead melody, a bass pulse on every beat and a soft hat on the off-beats.</summary>
    static float[] Tune(Synth s, float bpm, (int note, float beats)[] melody, int bassRoot, Func<float, float> lead)
    {
        float beat = 60f / bpm;
        float totalBeats = 0f;
        foreach (var n in melody) totalBeats += n.beats;
        float length = totalBeats * beat;
        var b = s.Buffer(length);

        float at = 0f;
        foreach (var (note, beats) in melody)
        {
            float dur = beats * beat;
            if (note != Rest)
            {
                float f = Synth.Note(note);
                // Notes end inside their slot, so the loop's seam falls on silence.
                s.AddTone(b, at, dur, t => f, lead, t => Synth.Ahr(t, 0.01f, dur * 0.7f, dur * 0.25f), 0.35f);
            }
            at += dur;
        }
        int[] progression = [0, 0, 5, 7];
        for (int i = 0; i < (int)totalBeats; i++)
        {
            int root = bassRoot + progression[(i / 4) % progression.Length];
            float f = Synth.Note(root);
            s.AddTone(b, i * beat, beat * 0.9f, t => f, Synth.Triangle, t => Synth.Ahr(t, 0.005f, beat * 0.4f, beat * 0.45f), 0.45f);
            s.AddNoise(b, i * beat + beat * 0.5f, 0.06f, t => 8000f, t => Synth.Env(t, 0.001f, 0.012f), 0.12f);
        }
        return Synth.Normalize(b, 0.75f);
    }
}
