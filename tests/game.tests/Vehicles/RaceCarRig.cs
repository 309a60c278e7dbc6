/*
 * Builds the stage for race car tests: a flat road and one car with a rigid body, a drive script,
 * back lights and four wheels. Build makes the car object first and hangs the lights, the wheel
 * colliders and the visible tyres under it as children. Wheels and Tyres share one index, so entry
 * i of both belongs to the same corner of the car. Floor is a separate call, and the car needs
 * that road in place before the scene is stepped, or it has nothing to land on.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Game.Tests.Vehicles;

/// <summary>A floor and one race car of the scripted family on it, built as the content builds one.</summary>
sealed class RaceCarRig
{
    public SceneObject Root = null!;
    public RigidBody Body = null!;
    public CarControleScript Drive = null!;
    public WheelScript[] Wheels = new WheelScript[4];
    public Transform[] Tyres = new Transform[4];
    public SceneObject BackLight = null!;
    public Material Idle = new() { Name = "idle" }, Brake = new() { Name = "brake" };

    public const float Radius = 0.35f, Travel = 0.25f;

    public static void Floor()
    {
        var floor = new SceneObject("road");
        var fc = floor.AddComponent<BoxCollider>();
        // One metre thick and centred half a metre down, so the road's surface lies at y = 0 and a
        // tyre's height can be compared with its radius.
        fc.Size = new Vector3(400f, 1f, 400f);
        fc.Center = new Vector3(0f, -0.5f, 0f);
    }

    /// <summary>
    /// Front wheels of <paramref name="front"/>, rear wheels of <paramref name="rear"/> with the handbrake,
    /// the car's origin on the ground under its middle.
    /// </summary>
    public static RaceCarRig Build(WheelScript.wheelType front = WheelScript.wheelType.Steer,
        WheelScript.wheelType rear = WheelScript.wheelType.Motor, Vector3? at = null)
    {
        var r = new RaceCarRig();
        var car = new SceneObject("Race car");
        car.Transform.Position = at ?? Vector3.Zero;
        r.Root = car;
        r.Body = car.AddComponent<RigidBody>();
        r.Body.Mass = 1000f;
        r.Body.CenterOfMass = new Vector3(0f, 0.5f, 0f);
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.9f, 4.2f);
        box.Center = new Vector3(0f, 0.95f, 0f);
        r.Drive = car.AddComponent<CarControleScript>();
        r.Drive.maxMotorTorque = 1200f;
        r.BackLight = new SceneObject("back lights", car);
        r.BackLight.AddComponent<MeshRenderer>().Material = r.Idle;
        r.Drive.backLight = r.BackLight;
        r.Drive.idleLightMaterial = r.Idle;
        r.Drive.brakeLightMaterial = r.Brake;
        for (int i = 0; i < 4; i++)
        {
            // Even indexes sit at x = -0.75 and odd ones at 0.75; 0 and 1 are the front pair at z
            // = 1.3, 2 and 3 the rear pair. Tests pick wheels by these numbers.
            var at4 = new Vector3(i % 2 == 0 ? -0.75f : 0.75f, 0.9f, i < 2 ? 1.3f : -1.3f);
            var w = new SceneObject("wheel collider " + i, car);
            w.Transform.LocalPosition = at4;
            var wheel = w.AddComponent<Wheel>();
            wheel.Radius = Radius;
            wheel.SuspensionDistance = Travel;
            wheel.Spring = 30000f;
            wheel.Damper = 4000f;
            var tyre = new SceneObject("wheel " + i, car);
            tyre.Transform.LocalPosition = at4;
            r.Tyres[i] = tyre.Transform;
            var ws = w.AddComponent<WheelScript>();
            ws.typeOfWheel = i < 2 ? front : rear;
            ws.handBreakable = i >= 2;
            ws.wheelTransform = tyre.Transform;
            r.Wheels[i] = ws;
        }
        return r;
    }

    public Wheel Collider(int i) => Wheels[i].GetComponent<Wheel>()!;
}
