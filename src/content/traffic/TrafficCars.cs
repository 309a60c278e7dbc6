using System.Numerics;
using Blocktown.Content.Vehicles;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Traffic;

/// <summary>
/// Traffic car templates in the stealable cars' looks: a kinematic body with a solid box and a slightly
/// larger touch volume, the aiming child, and for the police car a siren and a red and a blue flasher on
/// the roof. A car's origin is the middle of its footprint on the road, so it drives the lane's centre.
/// </summary>
public static class TrafficCars
{
    /// <summary>Entries 1 to 10 are plain cars, 11 (drawn three times as often) the police car; 0 is never drawn.</summary>
    public const int Count = 12, PoliceEntry = 11;
    /// <summary>The stealable cars' body floor above the road, so both kinds ride alike.</summary>
    const float Clearance = 0.34f;
    const float TouchMargin = 0.3f;
    const float FlasherRange = 9f;

    static readonly Color32 PolicePaint = new(236, 238, 242);
    static readonly Color32 PoliceStripe = new(24, 40, 96);
    static readonly Color32 Red = new(255, 40, 30);
    static readonly Color32 Blue = new(40, 90, 255);

    static readonly Lazy<Template[]> all = new(Make);

    /// <summary>The twelve templates the spawner draws from.</summary>
    public static Template[] Templates => all.Value;

    static Template[] Make()
    {
        var t = new Template[Count];
        var looks = StealableCars.Catalogue;
        for (int i = 0; i < PoliceEntry; i++)
        {
            var (shape, paint) = looks[i % looks.Length];
            t[i] = new Template($"traffic {shape.Name} {i}", () => Build(shape, paint, police: false)) { Pooled = true };
        }
        // Traffic comes and goes all the time: a removed car is parked and comes back as built.
        t[PoliceEntry] = new Template("traffic police", () => Build(StealableCars.Sedan, PolicePaint, police: true)) { Pooled = true };
        return t;
    }

    static SceneObject Build(CarShape s, Color32 paint, bool police)
    {
        var car = new SceneObject("Car_player1") { Tag = "tagcar" };
        float roof = Clearance + s.BodyHeight + s.CabinHeight;

        var body = car.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var solid = car.AddComponent<BoxCollider>();
        solid.Size = new Vector3(s.Width, roof - Clearance, s.Length);
        solid.Center = new Vector3(0f, (Clearance + roof) / 2f, 0f);
        var touch = car.AddComponent<BoxCollider>();
        touch.IsTrigger = true;
        touch.Size = solid.Size + new Vector3(TouchMargin, TouchMargin, TouchMargin);
        touch.Center = solid.Center;

        StealableCars.AddStillLook(car, s, paint);

        var ai = car.AddComponent<Ai_Car>();
        ai.car = new SceneObject("aim", car);
        ai.cop = police;
        if (police)
        {
            float top = Clearance + s.BodyHeight;
            Looks.AddBox(car, "stripe left", new Vector3(-s.Width / 2f - 0.005f, top - 0.25f, 0f), new Vector3(0.02f, 0.18f, s.Length * 0.8f), PoliceStripe);
            Looks.AddBox(car, "stripe right", new Vector3(s.Width / 2f + 0.005f, top - 0.25f, 0f), new Vector3(0.02f, 0.18f, s.Length * 0.8f), PoliceStripe);
            Looks.AddBox(car, "light bar", new Vector3(0f, roof + 0.04f, s.CabinOffset), new Vector3(1.1f, 0.08f, 0.3f), new Color32(30, 30, 34));
            ai.migalka_red = Flasher(car, "migalka_red", new Vector3(-0.3f, roof + 0.14f, s.CabinOffset), Red);
            ai.migalka_blue = Flasher(car, "migalka_blue", new Vector3(0.3f, roof + 0.14f, s.CabinOffset), Blue);
            var siren = car.AddComponent<AudioSource>();
            siren.Clip = SoundBank.Get(SoundNames.Siren);
            siren.Loop = true;
            siren.PlayOnAwake = false;
            siren.SpatialBlend = 1f;
            siren.Volume = 0.7f;
            ai.migalka_sound = siren;
        }
        return car;
    }

    /// <summary>
    /// A roof lamp: the light the car flashes, and a bright box shown while that light is up. The box flashes
    /// whenever the car drives; the light falls on the street only during a chase (see <see cref="Ai_Car"/>).
    /// </summary>
    static SceneObject Flasher(SceneObject car, string name, Vector3 at, Color32 color)
    {
        var o = new SceneObject(name, car);
        o.Transform.LocalPosition = at;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Range = FlasherRange;
        light.Intensity = 0f;
        var lamp = Looks.AddBox(o, "lamp", Vector3.Zero, new Vector3(0.45f, 0.14f, 0.26f), color, unlit: true);
        var show = o.AddComponent<FlasherLamp>();
        show.light = light;
        show.lamp = lamp;
        return o;
    }
}

/// <summary>Shows a flasher's lamp while its light is in the bright half of its swing.</summary>
public sealed class FlasherLamp : Behaviour
{
    public Light? light;
    public SceneObject? lamp;

    // PERF: every frame of every flasher; one compare, and a show or hide only when it changes.
    public override void OnAfterFrame()
    {
        if (light == null || lamp == null) return;
        bool on = light.Intensity > 2f;
        if (lamp.ActiveSelf != on) lamp.SetActive(on);
    }
}
