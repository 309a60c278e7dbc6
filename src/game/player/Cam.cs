using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>The main camera's follower: glued to an anchor, or orbiting behind a target.</summary>
public class Cam : Behaviour
{
    public Transform target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float haight = 5f;
    /// <summary>False: anchored to <see cref="target"/>; true: orbiting behind it.</summary>
    public bool Switch;
}
