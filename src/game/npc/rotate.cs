using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>Turns an object slowly about its vertical axis and bobs it up and down.</summary>
public class rotate : Behaviour
{
    /// <summary>Bobbing direction, +1 or −1.</summary>
    float a;
#pragma warning disable CS0169 // declared as the editor shows it; never read
    int i;
#pragma warning restore CS0169

    public float Direction => a;

    public override void OnStart()
    {
        Transform.Rotate(0f, 1f, 0f);
        a = 1f;
    }

    // PERF: every frame per object; one turn and one move.
    public override void OnFrame()
    {
        Transform.Rotate(0f, 1f, 0f);
        Transform.Translate(new System.Numerics.Vector3(0f, a * Time.Delta * 0.25f, 0f));
        if (Time.FrameCount % 10 == 1) a = -a;
    }
}
