using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The level's panels that stop play while one of them is shown (the tutorial, the start card, the shop,
/// the pause panel, the win and lose screens). The level stands still through the level controller's own
/// pause, which holds the player and the bots as well as time; it runs again when the last panel closes.
/// The controls of play ask <see cref="Blocking"/> before they act, so keys and clicks reach only the
/// panel on top.
/// </summary>
public sealed class ModalPanels : Behaviour
{
    /// <summary>The panels in drawing order: a later one lies on top of an earlier one.</summary>
    public SceneObject?[] panels = Array.Empty<SceneObject?>();
    public GameController? level;

    bool holding;
    SceneObject? lastTop;
    static ModalPanels? current;

    /// <summary>True while a panel of the running level is shown.</summary>
    public static bool Blocking => current && current!.AnyShown();

    /// <summary>The panel on top, or null when play runs.</summary>
    public static SceneObject? Top => current ? current!.TopShown() : null;

    public override void OnCreate() => current = this;

    public override void OnStart() => Sync();

    // PERF: every frame; a handful of flag reads.
    public override void OnFrame() => Sync();

    /// <summary>Pauses or resumes the level when the shown panels changed; controls that open a panel call it at once.</summary>
    public void Sync()
    {
        var top = TopShown();
        bool any = top != null;
        if (level == null) return;
        // A panel's own control may let time run on as it hands over to the next panel (the tutorial's
        // last page does, before the start card), so a new panel on top pauses again.
        if (any != holding || (any && !ReferenceEquals(top, lastTop))) level.SetPause(!any);
        holding = any;
        lastTop = top;
    }

    bool AnyShown() => TopShown() != null;

    SceneObject? TopShown()
    {
        for (int i = panels.Length - 1; i >= 0; i--)
        {
            var p = panels[i];
            if (p != null && p.IsAlive && p.ActiveSelf) return p;
        }
        return null;
    }

    /// <summary>Opens a panel over play and pauses at once, before anything else in the level acts.</summary>
    public static void Show(SceneObject panel)
    {
        panel.SetActive(true);
        if (current) current!.Sync();
    }
}
