using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Plays clips from a point in the scene. Whether it is playing is kept by the engine's own clock
/// (real seconds × pitch), with or without an audio device, so game logic that waits for a sound
/// behaves the same headless. One-shots play beside the main clip and each other.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal struct Voice
    {
        public AudioClip Clip;
        public float Time;
        public float VolumeScale;
        public bool Loop;
        public int DeviceVoice;   // -1 until started on the device
    }

    AudioClip? clip;
    float volume = 1f, pitch = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public bool Loop;
    /// <summary>Play the clip when the source is enabled (also when it comes with a newly made object).</summary>
    public bool PlayOnAwake = true;
    public bool Mute;
    /// <summary>Which volume control of the options this source follows: effects, or music (the radio).</summary>
    public AudioGroup Group;
    /// <summary>0: heard the same everywhere; 1: fully placed in the scene (fall-off and pan). Between them, a mix.</summary>
    public float SpatialBlend;
    /// <summary>Closer than this the sound is at full volume, metres.</summary>
    public float MinDistance = 2f;
    /// <summary>Beyond this the sound is silent, metres.</summary>
    public float MaxDistance = 80f;

    public float Volume { get => volume; set => volume = MathX.Clamp01(value); }
    /// <summary>Playback speed and pitch together, 0.1 to 3.</summary>
    public float Pitch { get => pitch; set => pitch = MathX.Clamp(value, 0.1f, 3f); }

    internal Voice main;
    internal bool mainPlaying;
    internal readonly List<Voice> shots = new(Audio.MaxOneShotsPerSource);
    [KeptOnReuse] internal bool listed;

    /// <summary>Volume after distance, this frame (what the device is given).</summary>
    public float EffectiveVolume { get; internal set; }
    /// <summary>Pan this frame: −1 left, 0 centre, 1 right.</summary>
    public float Pan { get; internal set; }

    /// <summary>The main clip or a one-shot is sounding.</summary>
    public bool IsPlaying => mainPlaying || shots.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => mainPlaying ? main.Time : 0f;

    /// <summary>Play <see cref="Clip"/> from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (mainPlaying) Audio.StopVoice(ref main);
        main = new Voice { Clip = clip, Time = 0f, VolumeScale = 1f, Loop = Loop, DeviceVoice = -1 };
        mainPlaying = true;
        Audio.Track(this);
    }

    /// <summary>Play a clip once over whatever plays; overlapping one-shots of the same clip all sound.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        if (shots.Count >= Audio.MaxOneShotsPerSource)
        {
            var oldest = shots[0];
            Audio.StopVoice(ref oldest);
            shots.RemoveAt(0);
        }
        shots.Add(new Voice { Clip = oneShot, Time = 0f, VolumeScale = MathX.Clamp01(volumeScale), Loop = false, DeviceVoice = -1 });
        Audio.Track(this);
    }

    /// <summary>Same as <see cref="PlayOneShot"/>.</summary>
    public void PlayOnce(AudioClip? oneShot, float volumeScale = 1f) => PlayOneShot(oneShot, volumeScale);

    /// <summary>Stop the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (mainPlaying) Audio.StopVoice(ref main);
        mainPlaying = false;
        for (int i = 0; i < shots.Count; i++)
        {
            var v = shots[i];
            Audio.StopVoice(ref v);
        }
        shots.Clear();
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    public override void OnDisable() => Stop();

    /// <summary>Fall-off and pan for this frame from the listener's pose.</summary>
    internal void ComputeSpatial(AudioListener? listener)
    {
        float blend = MathX.Clamp01(SpatialBlend);
        float gain = 1f, pan = 0f;
        if (blend > 0f && listener != null)
        {
            var lt = listener.Transform;
            Vector3 d = Transform.Position - lt.Position;
            float dist = d.Length();
            gain = DistanceGain(dist, MinDistance, MaxDistance);
            if (dist > 1e-4f)
            {
                float side = Vector3.Dot(d / dist, lt.Right);
                pan = MathX.Clamp(side, -1f, 1f) * 0.8f;
            }
            gain = 1f + (gain - 1f) * blend;
            pan *= blend;
        }
        EffectiveVolume = Mute ? 0f : volume * gain * Audio.GroupVolume(Group);
        Pan = pan;
    }

    /// <summary>Inverse-distance fall-off from the near distance, faded to silence at the far distance.</summary>
    public static float DistanceGain(float distance, float near, float far)
    {
        near = MathF.Max(0.01f, near);
        if (far <= near) far = near + 0.01f;
        if (distance <= near) return 1f;
        if (distance >= far) return 0f;
        return near / distance * (1f - (distance - near) / (far - near));
    }
}
