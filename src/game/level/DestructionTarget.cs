using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// One of a level's destruction targets (a marked barrel, a turret, a helicopter): when its health holder
/// runs out it adds one to the player's destroyed objects, once, and takes its mark down.
/// </summary>
public class DestructionTarget : Behaviour
{
    /// <summary>The health holder watched; the one on this object when left empty.</summary>
    public Player? holder;
    public PlayerController? pc;
    /// <summary>The floating mark that shows the target; hidden once it counts.</summary>
    public SceneObject? mark;
    public bool counted;

    // A holder reads 0 until its own start sets its health; only a target seen whole can break.
    bool seenWhole;

    public override void OnStart()
    {
        holder ??= GetComponent<Player>();
        pc ??= Objects.FindFirst<PlayerController>();
    }

    // PERF: every physics step and frame per target; one field read until it breaks. Both hooks look, so a
    // barrel that explodes in a step and is removed at the end of that frame is still counted.
    public override void OnPhysicsStep() => Check();

    public override void OnFrame() => Check();

    void Check()
    {
        if (counted || !holder) return;
        if (holder!.health > 0)
        {
            seenWhole = true;
            return;
        }
        if (!seenWhole) return;
        counted = true;
        if (mark) mark!.SetActive(false);
        if (pc == null) return;
        pc.ObjectDestruction = MathX.SaturatingAdd(pc.ObjectDestruction, 1);
        pc.UpdateMissionGUI();
    }
}
