using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Keeps the display awake for as long as the game runs; its object survives scene loads.</summary>
public class ON : Behaviour
{
    public override void OnStart()
    {
        Screen.KeepAwake = true;
        Scenes.KeepAcrossLoads(Owner);
    }
}
