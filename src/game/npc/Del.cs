using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Removes a short-lived object (an effect) after a fixed number of physics steps.</summary>
public class Del : Behaviour
{
    public const int Steps = 100;

    int t;

    public override void OnStart() => t = 0;

    public override void OnPhysicsStep()
    {
        t++;
        if (t > Steps) Objects.Destroy(Owner);
    }
}
