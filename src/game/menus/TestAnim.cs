using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Holds an animation controller's integer "switch" at <see cref="value"/>.</summary>
public class TestAnim : Behaviour
{
    public Animator? animator;
    public int value = 1;

    public override void OnFrame() => animator?.SetInteger("switch", value);
}
