using System.Numerics;
using Blocktown.Content;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The level scene "game1" with the player in the start car: driving round the district with the
/// parked cars, their wheels, damage holders and the far-car hider at work. Reports the frame cost and
/// what a steady frame allocates.
/// </summary>
public static class CarBench
{
    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-cars"), logToStandardError: false);
        Rand.Seed(5);
        LevelScene.Register();
        Scenes.LoadNow("game1");
        IntoPlay.Now();
        Measure.Print("game1: on foot beside the parked cars", Measure.Frames(60, 300));

        var control = Objects.FindFirst<Control>()!;
        var player = SceneObject.FindWithTag("Player")!;
        SceneObject? car = null;
        foreach (var c in SceneObject.FindAllWithTag("car"))
            if (car == null || Vector3.Distance(c.Transform.Position, player.Transform.Position) < Vector3.Distance(car.Transform.Position, player.Transform.Position)) car = c;
        var door = car!.Transform.TransformPoint(new Vector3(-2.2f, 0.55f, 2.2f));
        player.Transform.Position = new Vector3(door.X, 0.05f, door.Z);
        Physics.SyncTransforms();
        Measure.Frames(0, 3);
        control.button_ugon();

        var keys = Input.Simulated;
        keys.SetKey(Key.W, true);
        keys.SetKey(Key.A, true);
        Measure.Print("game1: driving in a circle, warm", Measure.Frames(120, 600));
        keys.SetKey(Key.A, false);
        Measure.Print("game1: driving on (into whatever is ahead)", Measure.Frames(0, 600));
        keys.Clear();
        Engine.Shutdown();
    }
}
