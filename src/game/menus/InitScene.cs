using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>One location's scene parts: its level geometry and, optionally, its sky.</summary>
public struct LocationData
{
    public Template? levelTemplate;
    public Material? skybox;
}

/// <summary>Places the stored location's geometry and sky when its scene starts.</summary>
public class InitScene : Behaviour
{
    public int location;
    public LocationData[] locationData = Array.Empty<LocationData>();

    // Objects.Build keeps the template's own position and rotation, as placing it should.
    /// <summary>The geometry placed, or null when there was nothing to place.</summary>
    public SceneObject? placed;

    public override void OnCreate()
    {
        if (Store.Has(ProgressKeys.Location)) location = Store.GetInt(ProgressKeys.Location);
        if (locationData.Length == 0) return;
        location = Resolve(location, locationData.Length);
        var data = locationData[location];
        if (data.levelTemplate != null) placed = Objects.Build(data.levelTemplate.Build);
        if (data.skybox != null) RenderSettings.Sky = data.skybox;
    }

    /// <summary>
    /// The element used for a location: beyond the list, the last one. A negative index (which nothing
    /// writes) takes the first rather than failing the scene's start.
    /// </summary>
    public static int Resolve(int location, int count)
    {
        if (location >= count) location = count - 1;
        return location < 0 ? 0 : location;
    }
}
