using System.Collections;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Plays one clip picked at random from its list, once, a second after the object starts.</summary>
public class RandomSound : Behaviour
{
    public AudioSource? snd;
    public AudioClip?[] sounds = Array.Empty<AudioClip?>();

    Routine? routine;

    public override void OnStart()
    {
        if (routine != null) return;
        routine = StartRoutine(Play());
    }

    IEnumerator Play()
    {
        // With no clips there is nothing to pick; the source stays quiet.
        if (sounds.Length > 0 && snd != null)
        {
            snd.Clip = sounds[Rand.Range(0, sounds.Length)];
            yield return Wait.Seconds(1f);
            if (snd) snd.PlayOneShot(snd.Clip);
        }
        routine = null;
    }
}
