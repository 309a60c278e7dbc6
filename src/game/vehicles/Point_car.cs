using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A road waypoint ("point_car", with a trigger collider): where a traffic car may drive on to.</summary>
public class Point_car : Behaviour
{
    /// <summary>The waypoints reachable from this one; at least one.</summary>
    public SceneObject[] next = Array.Empty<SceneObject>();
}
