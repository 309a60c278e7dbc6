using Blocktown.Content.Menus;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// An on-screen control meant for touch screens (the stick, FIRE, the car's pedals): drawn and pressable
/// only while the on-screen controls option shows them. Only the pictures and the presses go; the object
/// stays as it is, so the stick still follows the keys and nothing reads a hidden control as gone.
/// </summary>
public sealed class TouchControl : Behaviour
{
    int shown = -1;

    // PERF: every frame; one compare, the walk only when the choice changes.
    public override void OnAfterFrame()
    {
        int now = !GameOptionsModule.Installed || GameOptions.TouchControlsShown ? 1 : 0;
        if (now == shown) return;
        shown = now;
        Show(Owner, now == 1);
    }

    static void Show(SceneObject o, bool on)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGraphic or UiButton) ((Behaviour)comps[i]).Enabled = on;
            else if (comps[i] is VirtualJoystick j) j.Visible = on;
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Show(ch[i].Owner, on);
    }
}
