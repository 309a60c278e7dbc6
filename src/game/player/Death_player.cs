using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Holds the level's blood effect template for the player's character.</summary>
public class Death_player : Behaviour
{
    public Control control;
    public SceneObject player;
    Template? Blood_man;

    public override void OnStart()
    {
        var gc = Objects.FindFirst<GameController>();
        if (gc) Blood_man = gc!.Blood_man;
    }
}
