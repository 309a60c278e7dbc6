namespace Blocktown.Platform;

/// <summary>A collision or trigger shape on a scene object.</summary>
public abstract partial class Collider : Behaviour
{
}
