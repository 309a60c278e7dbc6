using Blocktown.Platform;

namespace Blocktown.Game;

// The game names this component in lower case; the name stays as the content refers to it.
#pragma warning disable CS8981

/// <summary>The wanted level of the car controls as a row of icons, refreshed on one frame in 30.</summary>
public class stars : Behaviour
{
    public Control? cc;
    /// <summary>The icons, in order; icon i shows while the wanted level is above i.</summary>
    public SceneObject[] star = Array.Empty<SceneObject>();

    public override void OnStart()
    {
        cc = Objects.FindFirst<Control>();
    }

    // PERF: every frame, but works on one frame in 30 and only touches icons whose state changes.
    public override void OnFrame()
    {
        if (Time.FrameCount % 30 != 1 || cc == null) return;
        for (int i = 0; i < star.Length; i++)
        {
            var s = star[i];
            if (!s) continue;
            bool on = i < cc.status;
            if (s.ActiveSelf != on) s.SetActive(on);
        }
    }
}
