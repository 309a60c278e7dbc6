namespace Blocktown.Platform;

/// <summary>What a solid contact reports to the behaviours of both objects.</summary>
public sealed partial class Collision
{
}
