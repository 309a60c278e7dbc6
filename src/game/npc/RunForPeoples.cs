using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Keeps a pedestrian's animation controller in its moving state.</summary>
public class RunForPeoples : Behaviour
{
    public const string MoveState = "MoveMove";

    Animator? animator;

    public override void OnStart() => animator = GetComponent<Animator>();

    // PERF: every frame on every pedestrian; playing the state that already plays only compares it.
    public override void OnFrame()
    {
        if (animator) animator!.Play(MoveState);
    }
}
