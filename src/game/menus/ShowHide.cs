using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Shows two buttons while any of its menus is open, and hides them while every one is closed.</summary>
public class ShowHide : Behaviour
{
    public SceneObject?[] menu = Array.Empty<SceneObject?>();
    public SceneObject? btn1;
    public SceneObject? btn2;
    bool b;
#pragma warning disable CS0169, IDE0051 // kept as the component declares it; nothing reads it
    int i;
#pragma warning restore CS0169, IDE0051

    public override void OnFrame()
    {
        b = false;
        for (int k = 0; k < menu.Length; k++)
            if (menu[k] != null && menu[k]!.ActiveSelf) { b = true; break; }
        Switch(btn1, b);
        Switch(btn2, b);
    }

    internal static void Switch(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }
}
