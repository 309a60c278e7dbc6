/*
 * Gives the frame loop 10,000 objects whose behaviours do next to nothing, so the printed time is
 * mostly the cost of dispatching to them. Measure runs the frames after the scene is built, and
 * Engine.Reset drops the scene at the end.
 */
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>The bare cost of the frame loop: 10,000 behaviours that each do a little work every frame.</summary>
public static class LoopBench
{
    sealed class Ticker : Behaviour
    {
        public float total;
        public override void OnFrame() => total += Time.Delta;
    }

    sealed class PhysicsTicker : Behaviour
    {
        public int steps;
        public override void OnPhysicsStep() => steps++;
    }

    public static void Run()
    {
        Engine.Initialize(null, logToStandardError: true);
        for (int i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("b" + i);
            o.AddComponent<Ticker>();
            // Holds for i = 0, 10, up to 9,990, which makes the 1,000 in the label.
            if (i % 10 == 0) o.AddComponent<PhysicsTicker>();
        }
        var f = Measure.Frames(120, 2000);
        Measure.Print("loop: 10,000 behaviours (1,000 with physics step)", f);
        Engine.Reset();
    }
}
