namespace Blocktown.Platform;

/// <summary>The ears of the scene, usually on the main camera. The most recently enabled one hears.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> enabled = new();

    /// <summary>The listener in use, or null (then every sound plays as if beside the ears).</summary>
    public static AudioListener? Current
    {
        get
        {
            for (int i = enabled.Count - 1; i >= 0; i--)
                if (enabled[i].IsAlive) return enabled[i];
            return null;
        }
    }

    public override void OnEnable()
    {
        enabled.Remove(this);
        enabled.Add(this);
    }

    public override void OnDisable() => enabled.Remove(this);

    internal static void ResetAll() => enabled.Clear();
}
