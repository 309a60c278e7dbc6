using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blocktown.Platform;

/// <summary>
/// The Raylib side of sound: clips uploaded lazily as Sounds, and a pool of aliases per clip so
/// overlapping plays of one clip each get their own voice with its own volume and pan.
/// </summary>
internal static class RaylibAudio
{
    const int MaxVoicesPerClip = 8;
    const int FailedSlot = -2;

    struct ClipEntry { public AudioClip Clip; public Sound Base; public List<int> Voices; }
    struct DeviceVoice { public Sound Sound; public bool Alias; public bool Busy; public int ClipSlot; }

    static readonly List<ClipEntry> clips = new();
    static readonly List<DeviceVoice> voices = new();
    static readonly List<AudioClip> failed = new();

    public static bool Ready { get; private set; }

    public static bool Open(float master)
    {
        // A machine without sound makes ALSA and Raylib print a screenful of errors; the caller says it
        // in one line instead, so both are hushed while the device is tried.
        bool hushed = OperatingSystem.IsLinux() && HushAlsa(true);
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try { RL.InitAudioDevice(); }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (hushed) HushAlsa(false);
        }
        Ready = RL.IsAudioDeviceReady();
        if (Ready) RL.SetMasterVolume(master);
        return Ready;
    }

    public static void SetMaster(float v) => RL.SetMasterVolume(v);

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Swap ALSA's error printer for a silent one, or back to its own (null restores the default).</summary>
    static unsafe bool HushAlsa(bool hush)
    {
        try
        {
            snd_lib_error_set_handler(hush ? &IgnoreAlsaError : null);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static void Close()
    {
        if (!Ready) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            RL.StopSound(v.Sound);
            if (v.Alias) RL.UnloadSoundAlias(v.Sound);
        }
        foreach (var c in clips)
        {
            RL.UnloadSound(c.Base);
            c.Clip.deviceSlot = -1;
        }
        foreach (var c in failed) c.deviceSlot = -1;
        voices.Clear();
        clips.Clear();
        failed.Clear();
        RL.CloseAudioDevice();
        Ready = false;
    }

    /// <summary>Start a voice of the clip; -1 when the device cannot play it.</summary>
    public static int Start(AudioClip clip, float volume, float pitch, float pan)
    {
        if (!Ready) return -1;
        int slot = Upload(clip);
        if (slot < 0) return -1;
        var entry = clips[slot];
        int id = -1;
        foreach (int v in entry.Voices)
            if (!voices[v].Busy && !RL.IsSoundPlaying(voices[v].Sound)) { id = v; break; }
        if (id < 0 && entry.Voices.Count < MaxVoicesPerClip)
        {
            // The first voice plays the uploaded sound itself; later ones share its samples.
            bool alias = entry.Voices.Count > 0;
            var sound = alias ? RL.LoadSoundAlias(entry.Base) : entry.Base;
            if (alias && !RL.IsSoundValid(sound)) return -1;
            id = voices.Count;
            voices.Add(new DeviceVoice { Sound = sound, Alias = alias, ClipSlot = slot });
            entry.Voices.Add(id);
        }
        if (id < 0)
        {
            // Every voice of this clip is busy: the oldest start gives way.
            id = entry.Voices[0];
            entry.Voices.RemoveAt(0);
            entry.Voices.Add(id);
            RL.StopSound(voices[id].Sound);
        }
        var dv = voices[id];
        dv.Busy = true;
        voices[id] = dv;
        Apply(dv.Sound, volume, pitch, pan);
        RL.PlaySound(dv.Sound);
        return id;
    }

    public static void Update(int id, float volume, float pitch, float pan, bool loop)
    {
        if (!Ready || (uint)id >= (uint)voices.Count) return;
        var s = voices[id].Sound;
        Apply(s, volume, pitch, pan);
        // Raylib sounds do not repeat by themselves; a looping voice starts again when it runs out.
        if (loop && !RL.IsSoundPlaying(s)) RL.PlaySound(s);
    }

    /// <summary>Pause or resume every busy voice where it stands.</summary>
    public static void PauseAll(bool pause)
    {
        if (!Ready) return;
        for (int i = 0; i < voices.Count; i++)
        {
            if (!voices[i].Busy) continue;
            if (pause) RL.PauseSound(voices[i].Sound);
            else RL.ResumeSound(voices[i].Sound);
        }
    }

    public static void Release(int id)
    {
        if (!Ready || (uint)id >= (uint)voices.Count) return;
        var v = voices[id];
        RL.StopSound(v.Sound);
        v.Busy = false;
        voices[id] = v;
    }

    static void Apply(Sound s, float volume, float pitch, float pan)
    {
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, pitch);
        RL.SetSoundPan(s, RaylibPan(pan));
    }

    /// <summary>Our pan (−1 left … 1 right) in Raylib's terms: 0.5 centre, and 1 is the LEFT side (measured on its mixed output).</summary>
    internal static float RaylibPan(float pan) => 0.5f - MathX.Clamp(pan, -1f, 1f) * 0.5f;

    static unsafe int Upload(AudioClip clip)
    {
        if (clip.deviceSlot >= 0 && clip.deviceSlot < clips.Count && clips[clip.deviceSlot].Clip == clip) return clip.deviceSlot;
        if (clip.deviceSlot == FailedSlot || clip.SampleCount == 0) return -1;
        Sound sound;
        fixed (float* p = clip.Samples)
        {
            // The samples are copied into the sound, so the managed array stays ours.
            sound = RL.LoadSoundFromWave(new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            });
        }
        if (!RL.IsSoundValid(sound))
        {
            Log.Warning($"sound \"{clip.Name}\" could not be loaded on the audio device; it stays silent");
            clip.deviceSlot = FailedSlot;
            failed.Add(clip);
            return -1;
        }
        clip.deviceSlot = clips.Count;
        clips.Add(new ClipEntry { Clip = clip, Base = sound, Voices = new List<int>(2) });
        return clip.deviceSlot;
    }
}
