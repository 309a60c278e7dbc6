using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A marker some scene objects carry; it does nothing by itself.</summary>
public class DeleteOnDistance : Behaviour
{
}
