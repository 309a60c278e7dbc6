namespace Blocktown.Platform;

public enum FrameStage { Input, Start, Physics, Frame, Routines, AfterFrame, Draw, EndOfFrame, Count }

/// <summary>
/// One frame of the game, in the documented order:
/// 1 input · 2 starts · 3 fixed physics steps (behaviours, then simulation and contacts) · 4 OnFrame ·
/// 5 routines · 6 OnAfterFrame · 7 drawing and the interface pass · 8 end-of-frame routines ·
/// 9 destroys, then a requested scene load · 10 stored settings flushed. Then the frame number rises.
/// </summary>
public static class FrameLoop
{
    public const int MaxPhysicsStepsPerFrame = 5;
    static float accumulator;

    /// <summary>Ticks (Stopwatch) spent in each stage of the last frame.</summary>
    public static readonly long[] StageTicks = new long[(int)FrameStage.Count];

    /// <summary>Physics steps run in the last frame.</summary>
    public static int LastPhysicsSteps { get; private set; }

    internal static void Reset()
    {
        accumulator = 0f;
        InFrame = false;
    }

    /// <summary>True while a frame is running (between frames, code runs from start-up or tests).</summary>
    public static bool InFrame { get; private set; }

    public static void RunFrame(float realDelta)
    {
        InFrame = true;
        Time.BeginFrame(realDelta);
        long t0 = Engine.Timestamp();
        long a = AllocationProbe.Begin();

        Engine.ModulesBeginFrame();
        long t1 = Engine.Timestamp();
        AllocationProbe.End(a, "stage Input", null);
        a = AllocationProbe.Begin();

        Engine.RunStarts();
        long t2 = Engine.Timestamp();
        AllocationProbe.End(a, "stage Start", null);
        a = AllocationProbe.Begin();

        accumulator += Time.FrameDelta;
        int steps = 0;
        while (accumulator >= Time.FixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= Time.FixedStep;
            steps++;
            Time.inPhysicsStep = true;
            try
            {
                Engine.RunHook(Hooks.PhysicsStep);
                Engine.ModulesPhysicsStep(Time.FixedStep);
            }
            finally
            {
                Time.inPhysicsStep = false;
            }
        }
        // A slow frame drops the backlog instead of spiralling.
        if (steps == MaxPhysicsStepsPerFrame && accumulator > Time.FixedStep) accumulator = 0f;
        LastPhysicsSteps = steps;
        long t3 = Engine.Timestamp();
        AllocationProbe.End(a, "stage Physics", null);
        a = AllocationProbe.Begin();

        Engine.RunHook(Hooks.Frame);
        long t4 = Engine.Timestamp();
        AllocationProbe.End(a, "stage Frame", null);
        a = AllocationProbe.Begin();

        Engine.ProcessTimedDestroys();
        Routines.Resume(endOfFrame: false);
        long t5 = Engine.Timestamp();
        AllocationProbe.End(a, "stage Routines", null);
        a = AllocationProbe.Begin();

        Engine.RunHook(Hooks.AfterFrame);
        long t6 = Engine.Timestamp();
        AllocationProbe.End(a, "stage AfterFrame", null);
        a = AllocationProbe.Begin();

        if (Engine.Drawer != null)
        {
            try { Engine.Drawer.DrawFrame(); }
            catch (Exception ex) { Log.Error($"exception while drawing: {ex}"); }
        }
        else Engine.RunInterfacePass();
        long t7 = Engine.Timestamp();
        AllocationProbe.End(a, "stage Draw", null);
        a = AllocationProbe.Begin();

        Routines.Resume(endOfFrame: true);
        Engine.ProcessDestroys();
        Scenes.ProcessPending();
        Store.Flush();
        OptionsFile.Flush();
        Engine.ModulesEndFrame();
        long t8 = Engine.Timestamp();
        AllocationProbe.End(a, "stage EndOfFrame", null);
        a = AllocationProbe.Begin();

        StageTicks[(int)FrameStage.Input] = t1 - t0;
        StageTicks[(int)FrameStage.Start] = t2 - t1;
        StageTicks[(int)FrameStage.Physics] = t3 - t2;
        StageTicks[(int)FrameStage.Frame] = t4 - t3;
        StageTicks[(int)FrameStage.Routines] = t5 - t4;
        StageTicks[(int)FrameStage.AfterFrame] = t6 - t5;
        StageTicks[(int)FrameStage.Draw] = t7 - t6;
        StageTicks[(int)FrameStage.EndOfFrame] = t8 - t7;

        Time.FrameCount++;
        InFrame = false;
    }
}
