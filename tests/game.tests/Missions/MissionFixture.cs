/*
 * Builds the level that the mission tests share and hands out its parts as fields. Start adds the
 * mission objects inside LevelFixture's build callback and then runs one frame, so a test receives
 * a level that is already going. From there a test acts through Enter, EnterWith and PlacePlayer,
 * which call a marker's trigger handler or set a position directly, so no collision has to be
 * simulated to start a mission.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Game.Tests.Level;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Missions;

/// <summary>
/// A small level with a mission list of three markers (survive, kill, deliver, each with a child look),
/// the delivery's arrow and hidden destination, the mission notice and two cars with car damage.
/// </summary>
sealed class MissionFixture
{
    /// <summary>
    /// These fields are null until Start fills them, so a fixture has to come from Start and not
    /// from its constructor.
    /// </summary>
    public LevelFixture Level = null!;
    public missioncontroller List = null!;
    public MissionSurvive Survive = null!;
    public missiondestroy Kill = null!;
    public MissionDeliver Deliver = null!;
    public arrow Arrow = null!;
    public SceneObject Destination = null!;
    public SceneObject Driving = null!;
    public UiText Notice = null!;
    public Damage_car[] Cars = null!;
    public Collider PlayerCollider = null!;

    public static readonly Vector3 CarSpot = new(40f, 0f, 20f);
    public static readonly Vector3 DestinationSpot = new(100f, 0f, -60f);

    public PlayerController Pc => Level.Pc;
    public Control Control => Level.Car;
    public SceneObject Player => Level.Pc.Owner;

    /// <summary>Builds the level and runs its first frame.</summary>
    public static MissionFixture Start(TestScene t)
    {
        Store.SetInt("tutor", 5);
        var m = new MissionFixture();
        // Level is assigned only when Build returns. Inside the callback the player and the car
        // control must be reached through f, as Pc, Control and Player would still meet a null
        // Level.
        m.Level = LevelFixture.Build(f =>
        {
            m.PlayerCollider = f.Pc.Owner.AddComponent<SphereCollider>();
            m.Driving = new SceneObject("driving controls");
            f.Car.by_auto_btn = m.Driving;
            m.Notice = new SceneObject("notice").AddComponent<UiText>();
            // Starts off, so a test that finds it enabled knows that a marker turned it on.
            m.Notice.Enabled = false;

            var root = new SceneObject("Missions");
            m.List = root.AddComponent<missioncontroller>();
            m.Survive = Marker<MissionSurvive>(root, "survive", new Vector3(0f, 0f, 30f), m.Notice);
            m.Kill = Marker<missiondestroy>(root, "kill", new Vector3(30f, 0f, 30f), m.Notice);
            m.Deliver = Marker<MissionDeliver>(root, "deliver", new Vector3(-30f, 0f, 30f), m.Notice);

            m.Destination = new SceneObject("deliverend");
            m.Destination.Transform.Position = DestinationSpot;
            m.Destination.SetActive(false);
            var a = new SceneObject("arrow");
            m.Arrow = a.AddComponent<arrow>();
            // The arrow and the delivery marker share one destination object, so hiding or showing
            // it through either is seen by both.
            m.Arrow.deliverend = m.Destination;
            m.Arrow.Enabled = false;
            m.Deliver.arrow = a;
            m.Deliver.deliverend = m.Destination;

            m.Cars = new Damage_car[2];
            for (int i = 0; i < 2; i++)
            {
                var car = new SceneObject("car" + i);
                // The first car stands at CarSpot and the second 200 m further along z, at (40, 0,
                // 220), so a target tells which car was picked.
                car.Transform.Position = CarSpot + new Vector3(0f, 0f, 200f * i);
                m.Cars[i] = car.AddComponent<Damage_car>();
            }
        });
        t.Step();
        return m;
    }

    static T Marker<T>(SceneObject root, string name, Vector3 at, UiText notice) where T : MissionMarker, new()
    {
        var o = new SceneObject(name, root);
        o.Transform.Position = at;
        // The look is the marker's first child, and tests read it as GetChild(0) to see it hidden
        // while the marker itself stays active.
        new SceneObject(name + " look", o);
        var c = o.AddComponent<T>();
        c.miss = notice;
        return c;
    }

    /// <summary>The player walks into a marker, as its trigger volume reports it.</summary>
    public void Enter(MissionMarker marker) => marker.OnTriggerEnter(PlayerCollider);

    /// <summary>Something other than the player comes into a marker's volume.</summary>
    public static void EnterWith(MissionMarker marker, string objectName)
    {
        // The name is what a test varies here: a stranger's name must start nothing, while the
        // delivery car's name completes a delivery.
        var o = new SceneObject(objectName);
        marker.OnTriggerEnter(o.AddComponent<BoxCollider>());
    }

    public void PlacePlayer(Vector3 at) => Player.Transform.Position = at;
}
