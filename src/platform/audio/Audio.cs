namespace Blocktown.Platform;

/// <summary>
/// The sound system: keeps every playing voice on the engine's clock and, when an audio device is
/// open, mirrors them onto it. Without a device the game runs silent and says so once.
/// </summary>
public static class Audio
{
    public const int MaxOneShotsPerSource = 8;

    // Room for every source a fight sounds at once, so a new most in play grows nothing.
    static readonly List<AudioSource> playing = new(256);
    static AudioModule? module;
    static float masterVolume = 1f;
    static bool silentNoted, deviceTried;

    /// <summary>An audio device is open and sounds are heard.</summary>
    public static bool DeviceReady => RaylibAudio.Ready;

    /// <summary>Overall volume, 0 to 1.</summary>
    static readonly float[] groupVolumes = { 1f, 1f };

    /// <summary>The volume of a group of sources (0..1), on top of the master volume.</summary>
    public static float GroupVolume(AudioGroup g) => (uint)g < (uint)groupVolumes.Length ? groupVolumes[(int)g] : 1f;

    public static void SetGroupVolume(AudioGroup g, float volume)
    {
        if ((uint)g < (uint)groupVolumes.Length) groupVolumes[(int)g] = MathX.Clamp01(volume);
    }

    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = MathX.Clamp01(value);
            if (RaylibAudio.Ready) RaylibAudio.SetMaster(masterVolume);
        }
    }

    static bool paused;

    /// <summary>
    /// Every voice holds where it is (on the device too) until this is cleared, then goes on from there;
    /// sounds started meanwhile begin then. A full-screen card over the game pauses the sound beneath it.
    /// </summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (RaylibAudio.Ready) RaylibAudio.PauseAll(value);
        }
    }

    /// <summary>Sources with a voice sounding this frame.</summary>
    public static int PlayingSourceCount => playing.Count;

    /// <summary>Add the audio module to the engine (once).</summary>
    public static void Install()
    {
        module ??= new AudioModule();
        if (!Engine.Modules.Contains(module)) Engine.AddModule(module);
    }

    /// <summary>
    /// Open the audio device. False, with one log line, when there is none; the game then runs silent.
    /// </summary>
    public static bool OpenDevice()
    {
        Install();
        deviceTried = true;
        if (RaylibAudio.Ready) return true;
        bool ok;
        try { ok = RaylibAudio.Open(masterVolume); }
        catch (DllNotFoundException) { ok = false; }
        if (!ok) NoteSilent();
        else Log.Info("audio device open");
        return ok;
    }

    /// <summary>Close the device (at exit); voices go on silently on the clock.</summary>
    public static void CloseDevice()
    {
        for (int i = 0; i < playing.Count; i++) DetachVoices(playing[i]);
        RaylibAudio.Close();
    }

    internal static void NoteSilent()
    {
        if (silentNoted) return;
        silentNoted = true;
        Log.Warning("no audio device: the game runs silent");
    }

    internal static void Track(AudioSource s)
    {
        Install();
        if (s.listed) return;
        s.listed = true;
        playing.Add(s);
    }

    internal static void StopVoice(ref AudioSource.Voice v)
    {
        if (v.DeviceVoice >= 0) RaylibAudio.Release(v.DeviceVoice);
        v.DeviceVoice = -1;
    }

    static void DetachVoices(AudioSource s)
    {
        s.main.DeviceVoice = -1;
        for (int i = 0; i < s.shots.Count; i++)
        {
            var v = s.shots[i];
            v.DeviceVoice = -1;
            s.shots[i] = v;
        }
    }

    /// <summary>
    /// Open the device by itself the first time a window is open (once per run: a machine without sound
    /// says so once and is not asked again). Headless runs and tests stay off the device.
    /// </summary>
    internal static void OpenWithWindow()
    {
        if (!deviceTried && Screen.HasWindow) OpenDevice();
    }

    /// <summary>Stage 1: move every voice on by the real frame time and drop the ones that ended.</summary>
    internal static void Advance(float dt)
    {
        if (paused) return;
        // PERF: swap-remove over the playing list; voices are structs in reused lists.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!s.IsAlive || !s.IsActiveAndEnabled)
            {
                if (s.IsAlive || s.IsPlaying) s.Stop();
                Unlist(i);
                continue;
            }
            float step = dt * s.Pitch;
            if (s.mainPlaying && !AdvanceVoice(ref s.main, step))
            {
                StopVoice(ref s.main);
                s.mainPlaying = false;
            }
            for (int k = s.shots.Count - 1; k >= 0; k--)
            {
                var v = s.shots[k];
                if (AdvanceVoice(ref v, step)) { s.shots[k] = v; continue; }
                StopVoice(ref v);
                s.shots.RemoveAt(k);
            }
            if (!s.IsPlaying) Unlist(i);
        }
    }

    static bool AdvanceVoice(ref AudioSource.Voice v, float step)
    {
        float len = v.Clip.Length;
        v.Time += step;
        if (v.Time < len) return true;
        if (!v.Loop || len <= 0f) return false;
        v.Time %= len;
        return true;
    }

    static void Unlist(int i)
    {
        playing[i].listed = false;
        int last = playing.Count - 1;
        playing[i] = playing[last];
        playing.RemoveAt(last);
    }

    /// <summary>After the frame: work out volumes and pans and hand new and changed voices to the device.</summary>
    internal static void Sync()
    {
        // A paused device voice reads as not playing, and a looping one would be started again.
        if (paused) return;
        var listener = AudioListener.Current;
        bool device = RaylibAudio.Ready;
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            if (!s.IsAlive) continue;
            s.ComputeSpatial(listener);
            if (!device) continue;
            if (s.mainPlaying) SyncVoice(s, ref s.main);
            for (int k = 0; k < s.shots.Count; k++)
            {
                var v = s.shots[k];
                SyncVoice(s, ref v);
                s.shots[k] = v;
            }
        }
    }

    static void SyncVoice(AudioSource s, ref AudioSource.Voice v)
    {
        float vol = s.EffectiveVolume * v.VolumeScale;
        if (v.DeviceVoice < 0)
        {
            v.DeviceVoice = RaylibAudio.Start(v.Clip, vol, s.Pitch, s.Pan);
            return;
        }
        RaylibAudio.Update(v.DeviceVoice, vol, s.Pitch, s.Pan, v.Loop);
    }

    internal static void Reset()
    {
        paused = false;
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            s.listed = false;
            if (s.mainPlaying) StopVoice(ref s.main);
            s.mainPlaying = false;
            for (int k = 0; k < s.shots.Count; k++)
            {
                var v = s.shots[k];
                StopVoice(ref v);
            }
            s.shots.Clear();
        }
        playing.Clear();
        AudioListener.ResetAll();
    }

    internal static void Shutdown()
    {
        Reset();
        RaylibAudio.Close();
    }
}

/// <summary>Advances voices at the start of the frame and feeds the device after it.</summary>
public sealed class AudioModule : EngineModule
{
    public override int Order => 900;
    public override void BeginFrame()
    {
        Audio.OpenWithWindow();
        Audio.Advance(Time.UnscaledDelta);
    }
    public override void EndFrame() => Audio.Sync();
    public override void Reset() => Audio.Reset();
    public override void Shutdown() => Audio.Shutdown();
}

/// <summary>Groups of sounds with a volume control each in the options.</summary>
public enum AudioGroup { Effects, Music }
