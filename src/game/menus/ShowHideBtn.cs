using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Mirrors two watched objects onto two driven ones: the driven pair is shown while either watched
/// object is, or, with <see cref="invert"/>, only while neither is.
/// </summary>
public class ShowHideBtn : Behaviour
{
    public SceneObject? g1;
    public SceneObject? g2;
    public SceneObject? b1;
    public SceneObject? b2;
    public bool invert;

    public override void OnFrame()
    {
        bool any = Shown(g1) || Shown(g2);
        bool show = invert ? !any : any;
        ShowHide.Switch(b1, show);
        ShowHide.Switch(b2, show);
    }

    static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;
}
