using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A pavement waypoint ("point_man"): its marker is for laying out the city, never for play.</summary>
public class Point : Behaviour
{
    public override void OnStart()
    {
        var r = GetComponent<Renderer>();
        if (r) r!.Enabled = false;
    }
}
