using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>On a rag doll: takes the skin of the character it replaces.</summary>
public class MaterialChanger : Behaviour
{
    public Renderer meshObj;

    public void ChandeMaterial(Material mat)
    {
        if (meshObj) meshObj.Material = mat;
    }
}
