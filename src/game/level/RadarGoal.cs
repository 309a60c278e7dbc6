using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Marks an object the level's goal asks for (a point to reach, a target to destroy): the radar shows it
/// while the object is active, and points the way to it from the rim when it lies beyond the radar's range.
/// </summary>
public sealed class RadarGoal : Behaviour
{
}
