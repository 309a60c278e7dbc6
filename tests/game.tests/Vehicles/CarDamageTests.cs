/*
 * Checks how a car loses health and what follows from it: fire, the life bar, the end of play, and
 * parked cars hidden by distance. The damage tests build a CarRig in a TestScene, then write
 * Damage.health directly or put a named trigger on the car, and step frames before reading the
 * result. Where the player stands matters, because the life bar and the wrecked-car ending act on
 * the car the player has selected. The hiding test needs no rig and makes its own two objects.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Vehicles;

public class CarDamageTests
{
    /// <summary>
    /// Writes the stored value before building, so code that reads it during the build or the 30
    /// settling steps gets 5.
    /// </summary>
    static CarRig Started(TestScene t)
    {
        Store.SetInt("tutor", 5);
        var r = CarRig.Build();
        t.Step(30);
        return r;
    }

    /// <summary>A small trigger of this name dropped onto the car's roof.</summary>
    static void DropOnto(CarRig.Car car, string name)
    {
        Objects.Build(() =>
        {
            var o = new SceneObject(name);
            // The car's box reaches from y 0 to 1.1 in car space, so a sphere centred at 0.6
            // overlaps it from the start and nothing has to fall.
            o.Transform.Position = car.Root.Transform.TransformPoint(new Vector3(0f, 0.6f, 2f));
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            return o;
        });
    }

    [Theory]
    [InlineData("Car_detected", 0)]
    [InlineData("ai_man", 0)]
    [InlineData("point_car", 0)]
    [InlineData("res_man", 0)]
    [InlineData("bot", 1)]
    [InlineData("PlayerBullet", 1)]
    [InlineData("tagcar", 1)]
    public void A_trigger_entering_the_car_costs_one_unless_it_is_ground_a_waypoint_or_a_detector(string name, int cost)
    {
        using var t = new TestScene();
        var r = Started(t);
        Assert.Equal(500, r.Car1.Damage.health);
        DropOnto(r.Car1, name);
        // The trigger stays on the car for five steps, yet 500 may become 499 at the lowest: the
        // cost belongs to the entry, not to each frame.
        t.Step(5);
        Assert.Equal(500 - cost, r.Car1.Damage.health);
    }

    [Fact]
    public void A_badly_damaged_car_catches_fire_once_and_the_selected_cars_bar_follows_its_health()
    {
        using var t = new TestScene();
        var r = Started(t);
        r.StandBesideCar(t);
        r.Car1.Damage.health = 250;
        t.Step();
        // The bar's X scale is health over the full 500, here 250 / 500 = 0.5.
        Assert.Equal(0.5f, r.LifeBar.Transform.LocalScale.X, 3);
        Assert.Empty(Fires());

        // 250 gave no fire and 199 must give one; the later drop to 100 must not add a second.
        r.Car1.Damage.health = 199;
        t.Step(3);
        var fires = Fires();
        Assert.Single(fires);
        Assert.Same(r.Car1.Root.Transform, fires[0].Transform.Parent);
        // The offset can be added in world axes because the car has not been turned.
        var expected = r.Car1.Root.Transform.Position + new Vector3(0f, 0f, 2f);
        Assert.True(Vector3.Distance(expected, fires[0].Transform.Position) < 0.05f);
        r.Car1.Damage.health = 100;
        t.Step(3);
        Assert.Single(Fires());
    }

    static IReadOnlyList<SceneObject> Fires() => SceneObject.FindAllWithTag("fire");

    [Fact]
    public void A_grenade_that_wrecks_the_selected_car_ends_play_on_the_next_frame_and_restarts_the_level()
    {
        using var t = new TestScene();
        int builds = 0;
        CarRig r = null!;
        Scenes.Register("carlevel", _ => { builds++; r = CarRig.Build(); });
        Scenes.LoadNow("carlevel");
        t.Step(30);
        // The restart runs the registered builder again and replaces r, so the first level's
        // control and car are held in locals. Read through r, the assertions after the wreck would
        // look at the new level.
        var control = r.Control;
        var car = r.Car1.Damage;
        r.StandBesideCar(t);
        car.health = 10;
        t.Step();
        Assert.False(control.end_menu!.ActiveSelf);

        car.health = -5;
        t.Step();
        // The ending paused play and showed the panel, then the level controller's restart built the level again.
        Assert.True(control.Pause);
        Assert.Equal(2, builds);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void An_unselected_car_below_zero_only_burns_until_the_player_walks_up_to_it()
    {
        using var t = new TestScene();
        var r = Started(t);
        // At its starting place the detector does not reach the car, so no car is selected: health
        // below zero lights the fire but does not end play.
        r.Car1.Damage.health = -5;
        t.Step(5);
        Assert.Single(Fires());
        Assert.False(r.Control.Pause);
        Assert.False(r.EndMenu.ActiveSelf);

        r.StandBesideCar(t);
        Assert.True(r.Control.Pause);
        Assert.True(r.EndMenu.ActiveSelf);
    }

    [Fact]
    public void Water_ends_play_for_any_car_without_a_restart()
    {
        using var t = new TestScene();
        var r = Started(t);
        // Nobody stands beside the car, so this ending does not depend on selection. Health goes
        // from 500 straight to -1.
        DropOnto(r.Car1, "Water");
        t.Step(3);
        Assert.Equal(-1, r.Car1.Damage.health);
        Assert.True(r.Control.Pause);
        Assert.Equal(0f, Time.Scale);
        Assert.True(r.EndMenu.ActiveSelf);
        Assert.NotNull(SceneObject.Find("Explosion"));
        Assert.True(SceneObject.Find("Car_player")!.IsAlive);
    }

    /// <summary>
    /// The limit itself counts as far: at 99.9 the car stays, at exactly 100 it goes.
    /// </summary>
    [Theory]
    [InlineData(99.9f, true)]
    [InlineData(100f, false)]
    [InlineData(140f, false)]
    public void Far_parked_cars_are_hidden_at_100_metres_and_shown_again_when_near(float distance, bool shown)
    {
        using var t = new TestScene();
        Hide_car hider = null!;
        SceneObject car = null!;
        Objects.Build(() =>
        {
            var root = new SceneObject("player");
            hider = root.AddComponent<Hide_car>();
            car = new SceneObject("Car_player");
            car.Transform.Position = new Vector3(distance, 0f, 0f);
            hider.car = new[] { car };
            return root;
        });
        t.Step();
        Assert.Equal(shown, car.ActiveSelf);
        // Puts the player 50 m from the car whatever the row's distance, so a hidden car must come
        // back within one step.
        hider.Transform.Position = new Vector3(distance - 50f, 0f, 0f);
        t.Step();
        Assert.True(car.ActiveSelf);
    }
}
