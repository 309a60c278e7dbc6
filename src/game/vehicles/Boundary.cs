using System.Numerics;

namespace Blocktown.Game;

/// <summary>A rectangle on the ground: <see cref="min"/> and <see cref="max"/> are (x, z) corners, both (0, 0) when made.</summary>
[Serializable]
public class Boundary
{
    public Vector2 min;
    public Vector2 max;

    /// <summary>Whether a world position lies over the rectangle, edges included.</summary>
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y;
}
