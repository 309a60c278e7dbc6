using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case; the name stays as the content refers to it.
#pragma warning disable CS8981

/// <summary>Creates a fixed list of objects from templates, in order, when its scene starts.</summary>
public class init : Behaviour
{
    public Template?[] templates = Array.Empty<Template?>();

    public override void OnCreate()
    {
        foreach (var t in templates)
            if (t != null) Objects.Build(t.Build);
    }
}
