using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A stealable car's camera anchors, body and interior, and its identity.</summary>
public class Cameras : Behaviour
{
    public SceneObject[] View = System.Array.Empty<SceneObject>();
    public string name_car = "";
    public SceneObject car_body;
    public SceneObject car_salon;

    public override void OnStart()
    {
        name_car = ((int)Math.Round(Rand.Range(0f, 100f) * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
