using System.Collections;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// What the three mission markers share: the car controls and player state found at the first frame, the
/// notice text, the pulse that makes a marker breathe, and the routine that ends the notice and removes the
/// marker 3 seconds after its mission began.
/// </summary>
public abstract class MissionMarker : Behaviour
{
    public Control? cc;
    public PlayerController? pc;
    /// <summary>The mission notice.</summary>
    public UiText? miss;
    /// <summary>Pulse timer, seconds.</summary>
    public float _t;

    /// <summary>The player's object name; the markers react to nothing else walking in.</summary>
    public const string PlayerName = "FPSController";
    /// <summary>How long the notice stays up and the marker stays after its mission began, seconds.</summary>
    public const float NoticeSeconds = 3f;
    /// <summary>Every mission's wanted level is drawn from 2 to 4 unless the mission fixes its own.</summary>
    public const int WantedMin = 2, WantedMax = 4;

    Routine? missionRoutine;
    bool started;

    public override void OnStart()
    {
        cc = Objects.FindFirst<Control>();
        pc = Objects.FindFirst<PlayerController>();
    }

    // PERF: every frame on each marker; one scale write.
    public override void OnFrame()
    {
        // The pulse scales every frame; while the level stands still it would grow without end.
        if (Time.Delta <= 0f) return;
        _t += Time.Delta;
        var s = Transform.LocalScale;
        if (_t < 0.5f) Transform.LocalScale = s * 1.001f;
        else if (_t > 0.5f) Transform.LocalScale = s * 0.999f;
        if (_t > 1f) _t = 0f;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // The marker lingers for the notice's 3 seconds; walking out and back in meanwhile must not
        // draw a new wanted level and countdown or hide the markers a second time.
        if (!started && other.Owner.Name == PlayerName)
        {
            started = true;
            Begin(other.Owner);
        }
        Entered(other);
    }

    /// <summary>Anything that walks or drives in, the player included.</summary>
    protected virtual void Entered(Collider other) { }

    /// <summary>Starts the mission for the player object that walked in.</summary>
    protected abstract void Begin(SceneObject player);

    /// <summary>Ends the notice and removes the marker after 3 seconds of game time.</summary>
    public void Mission()
    {
        if (missionRoutine != null) return;
        missionRoutine = StartRoutine(MissionRoutine());
    }

    IEnumerator MissionRoutine()
    {
        yield return Wait.Seconds(NoticeSeconds);
        if (miss != null) miss.Enabled = false;
        Objects.Destroy(Owner);
        missionRoutine = null;
    }

    /// <summary>The mission list on this marker's parent object.</summary>
    protected missioncontroller? List() => Transform.Parent?.Owner.GetComponent<missioncontroller>();

    protected void ShowNotice(string text)
    {
        if (miss == null) return;
        miss.Enabled = true;
        miss.Text = text;
    }

    /// <summary>The mission fixes the wanted level for as long as it runs.</summary>
    protected void FixWantedLevel(int status)
    {
        if (cc == null) return;
        cc.mission = true;
        cc.status = status;
    }

    protected void StartCountdown(int seconds)
    {
        if (pc == null) return;
        pc.missionFlag_Timer = true;
        pc.mission_Timer = seconds;
    }

    protected static void RefreshGoals(SceneObject player) => player.GetComponent<PlayerController>()?.UpdMissionGUI();
}
