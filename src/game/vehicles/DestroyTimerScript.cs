using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Removes its object a while after it appeared (a finish-line burst, a spent effect).</summary>
public class DestroyTimerScript : Behaviour
{
    /// <summary>Seconds of scaled time before the object goes.</summary>
    public float destroyAfter = 7f;
    float timer;

    public float Elapsed => timer;

    public override void OnFrame()
    {
        timer += Time.Delta;
        if (timer >= destroyAfter) Objects.Destroy(Owner);
    }
}
