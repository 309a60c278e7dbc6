using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Marks the root of a menu screen; it carries no settings and does nothing.</summary>
public class AMenu : Behaviour
{
}
