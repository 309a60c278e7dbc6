using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A stealable car's camera anchors, body and interior, and its random identity.</summary>
public class Cameras : Behaviour
{
    /// <summary>The car's camera anchors, indexed by the car control's view number.</summary>
    public SceneObject[] View = System.Array.Empty<SceneObject>();
    /// <summary>The car's identity, a number from 0 to 10000 as text.</summary>
    public string name_car = "";
    public SceneObject car_body;
    public SceneObject car_salon;

    public override void OnStart()
    {
        double drawn = Math.Round(Rand.Range(0f, 100f) * 100f, MidpointRounding.ToEven);
        name_car = ((int)drawn).ToString(CultureInfo.InvariantCulture);
    }
}
