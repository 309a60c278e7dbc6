/*
 * Follows a car theft from walking up to the car to getting out again, then checks the camera,
 * gear, radio, police and menu controls of the same screen. Each test builds a CarRig, calls the
 * Control button methods directly in place of screen presses, and reads the outcome from the rig's
 * objects, Control and Store. button_ugon toggles: with a car selected it seats the player, and
 * while driving it lets the player out. Tests that steal must therefore call StandBesideCar first.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Vehicles;

public class CarTheftTests
{
    static CarRig Started(TestScene t, int multiple = 2)
    {
        Store.SetInt("tutor", 5);
        var r = CarRig.Build(multiple);
        t.Step(30);
        return r;
    }

    [Fact]
    public void Standing_beside_a_car_selects_it_and_shows_the_steal_button_until_one_step_after_walking_away()
    {
        using var t = new TestScene();
        var r = Started(t);
        Assert.False(r.Ugon.ActiveSelf);
        Assert.Equal("", r.Control.name_car);

        r.StandBesideCar(t);
        Assert.True(r.Ugon.ActiveSelf);
        Assert.Equal(r.Car1.Cameras.name_car, r.Control.name_car);
        Assert.Same(r.Car1.Root.Transform, r.Control.car_transform);
        Assert.Same(r.Car1.Cameras.View[3], r.Control.View[3]);
        Assert.Same(r.Car1.Cameras.car_body, r.Control.car_body);
        // The selection has to hold while the player stays put, not just on the step that made
        // contact.
        t.StepSeconds(1f);
        Assert.True(r.Ugon.ActiveSelf);

        // Off the car but still on the floor ("road"): the button goes, and the floor's report clears the identity.
        r.StandAway(t);
        Assert.False(r.Ugon.ActiveSelf);
        Assert.Equal("", r.Control.name_car);
        // Losing the car clears its name but not its transform, so name_car is the value that
        // tells whether a car is in reach.
        Assert.Same(r.Car1.Root.Transform, r.Control.car_transform);
    }

    [Fact]
    public void Stealing_seats_the_player_switches_the_driver_on_and_stores_FirstCar_once()
    {
        using var t = new TestScene();
        var r = Started(t);
        r.StandBesideCar(t);

        r.Control.button_ugon();

        Assert.True(r.Control.Driving);
        Assert.Same(r.Car1.Root.Transform, r.Player.Transform.Parent);
        // The seat position is in car space because the player is now a child of the car and rides
        // along with it.
        Assert.Equal(new Vector3(-0.2f, 0.8f, 3f), r.Player.Transform.LocalPosition);
        Assert.Same(r.Car1.Root.Transform, r.Detector.Transform.Parent);
        Assert.Equal(0f, r.Detector.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, r.Detector.Transform.LocalPosition.Z, 3);
        Assert.True(r.Car1.Driver.Enabled);
        Assert.False(r.Player.GetComponent<Move_player>()!.Enabled);
        Assert.False(r.Player.GetComponent<CharacterMover>()!.Enabled);
        Assert.False(r.PlayerMesh.ActiveSelf);
        Assert.False(r.Shoot.ActiveSelf);
        Assert.False(r.Move.ActiveSelf);
        // The aim cannot be found while driving; the test for leaving checks that it is back.
        Assert.Null(Objects.FindFirst<Aim>());
        Assert.Equal(1, r.Control.FirstCar);
        Assert.Equal(1, Store.GetInt("FirstCar"));
        Assert.True(r.Tutor.ActiveSelf);
        Assert.True(t.Logged(LogLevel.Error, "Нажали"));
        // Entry follows view 3 although cam is 0, so the first camera press in a car goes to 1.
        Assert.Same(r.Car1.Cameras.View[3].Transform, r.Follow.target);
        Assert.True(r.Follow.Switch);
        Assert.Equal(0, r.Control.cam);

        // The rider stays put in the seat as time goes by.
        t.StepSeconds(2f);
        Assert.Equal(new Vector3(-0.2f, 0.8f, 3f), r.Player.Transform.LocalPosition);

        // Later thefts in the same level neither store again nor show the hint.
        r.Tutor.SetActive(false);
        // 7 serves as a marker: a second store would put 1 over it. The two presses that follow
        // get out and steal again.
        Store.SetInt("FirstCar", 7);
        r.Control.button_ugon();
        r.Control.button_ugon();
        Assert.Equal(7, Store.GetInt("FirstCar"));
        Assert.False(r.Tutor.ActiveSelf);
    }

    [Fact]
    public void A_level_started_after_the_first_theft_shows_no_hint()
    {
        using var t = new TestScene();
        // Stored before the level is built, so this level starts with the theft already on record.
        Store.SetInt("FirstCar", 1);
        var r = Started(t);
        r.StandBesideCar(t);
        r.Control.button_ugon();
        Assert.True(r.Control.Driving);
        Assert.False(r.Tutor.ActiveSelf);
    }

    /// <summary>
    /// Theft raises the status to at least 1 and does not add to it: 0 becomes 1, while 1 and 3
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Stealing_is_itself_an_offence_that_starts_the_police(int before, int after)
    {
        using var t = new TestScene();
        var r = Started(t);
        r.Control.mission = true;
        r.Control.status = before;
        r.StandBesideCar(t);
        r.Control.button_ugon();
        Assert.Equal(after, r.Control.status);
    }

    [Fact]
    public void Leaving_puts_the_player_beside_the_car_on_foot_and_parks_the_car()
    {
        using var t = new TestScene();
        var r = Started(t);
        r.StandBesideCar(t);
        r.Control.button_ugon();
        r.Control.button_radio();
        Assert.True(r.Radio.IsPlaying || r.Radio.Clip != null);
        // Turning the car a quarter makes world and car axes differ, so an exit point worked out
        // in world axes would fail the local check of (2, 1.5, 0) below.
        r.Car1.Root.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        Physics.SyncTransforms();
        t.Step();

        r.Control.button_ugon();

        Assert.False(r.Control.Driving);
        Assert.Null(r.Player.Transform.Parent);
        var local = r.Car1.Root.Transform.InverseTransformPoint(r.Player.Transform.Position);
        Assert.Equal(2f, local.X, 2);
        Assert.Equal(1.5f, local.Y, 2);
        Assert.Equal(0f, local.Z, 2);
        Assert.Same(r.Player.Transform, r.Detector.Transform.Parent);
        // The detector returns to the player's origin; left on the car, it would go on reporting
        // that car wherever the player walked.
        Assert.Equal(Vector3.Zero, r.Detector.Transform.LocalPosition);
        Assert.False(r.Car1.Driver.Enabled);
        Assert.True(r.Player.GetComponent<Move_player>()!.Enabled);
        Assert.True(r.Player.GetComponent<CharacterMover>()!.Enabled);
        Assert.True(r.PlayerMesh.ActiveSelf);
        Assert.True(r.Shoot.ActiveSelf);
        Assert.True(r.Move.ActiveSelf);
        Assert.NotNull(Objects.FindFirst<Aim>());
        Assert.False(r.Radio.IsPlaying);
        Assert.False(r.Car1.Cameras.car_salon.ActiveSelf);
        Assert.True(r.Car1.Cameras.car_body.GetComponent<MeshRenderer>()!.Enabled);
        // cam reads 6 while the camera follows the anchor of slot 5, so the next press moves to 5
        // and keeps the same target.
        Assert.Equal(6, r.Control.cam);
        Assert.Same(r.OnFootOrbit.Transform, r.Follow.target);

        // Back on its feet the player falls to the floor, and the parked car holds still.
        var parked = r.Car1.Root.Transform.Position;
        // The exit point is 1.5 m up, so the player needs time to drop to the floor.
        t.StepSeconds(2f);
        Assert.InRange(r.Player.Transform.Position.Y, -0.05f, 0.3f);
        Assert.True(Vector3.Distance(parked, r.Car1.Root.Transform.Position) < 0.2f);
        Assert.Equal(r.Car1.Cameras.name_car, r.Control.name_car);
    }

    [Fact]
    public void Camera_presses_on_foot_alternate_5_and_6_and_in_a_car_visit_1_2_3_4_0()
    {
        using var t = new TestScene();
        var r = Started(t);
        var c = r.Control;

        // On foot the first press gives 5 and the second 6. Switch is on for view 5 and off for
        // view 6.
        c.button_cam();
        Assert.Equal(5, c.cam);
        Assert.True(r.Follow.Switch);
        c.button_cam();
        Assert.Equal(6, c.cam);
        Assert.Same(r.OnFootShoulder.Transform, r.Follow.target);
        Assert.False(r.Follow.Switch);

        r.StandBesideCar(t);
        c.button_ugon();
        var seen = new List<(int, bool)>();
        for (int i = 0; i < 6; i++)
        {
            c.button_cam();
            Assert.Same(r.Car1.Cameras.View[c.cam].Transform, r.Follow.target);
            Assert.Equal(Vector3.Zero, r.CameraObj.Transform.LocalPosition);
            seen.Add((c.cam, r.Follow.Switch));
        }
        // Six presses go once round the five car views and one further, which shows the wrap from
        // 4 to 0 and on to 1. Switch is on for view 3 alone.
        Assert.Equal(new[] { (1, false), (2, false), (3, true), (4, false), (0, false), (1, false) }, seen);
        Assert.True(t.Logged(LogLevel.Info, "VIEW3"));
        Assert.True(t.Logged(LogLevel.Info, "VIEW0"));

        c.button_ugon();
        Assert.Equal(6, c.cam);
        c.button_cam();
        Assert.Equal(5, c.cam);
    }

    [Fact]
    public void Gear_buttons_swap_which_one_is_shown_and_the_radio_walks_its_tunes()
    {
        using var t = new TestScene();
        var r = Started(t);
        var c = r.Control;
        Assert.True(c.kppD_btn!.ActiveSelf);
        Assert.False(c.kppR_btn!.ActiveSelf);
        c.button_kprD();
        Assert.False(c.kppD_btn.ActiveSelf);
        Assert.True(c.kppR_btn.ActiveSelf);
        c.button_Kprf();
        Assert.True(c.kppD_btn.ActiveSelf);

        // Each press moves the index on; the radio coming on plays the tune the index points at.
        var played = new List<AudioClip?>();
        // Presses 1, 3 and 5 switch the radio on, and the index moves after the tune is chosen, on
        // off presses as well. From 0, press 1 plays 0, press 3 plays 2 and press 5 plays 1; the
        // sixth press brings the index back to 0.
        for (int i = 0; i < 6; i++)
        {
            bool on = i % 2 == 0;
            c.button_radio();
            if (on) played.Add(r.Radio.Clip);
        }
        Assert.Equal(new[] { c.radio[0], c.radio[2], c.radio[1] }, played);
        Assert.Equal(0, c.i_radio);
    }

    [Fact]
    public void With_two_offences_a_level_bots_alive_at_level_1_reach_level_2_on_the_third_offence()
    {
        using var t = new TestScene();
        var r = Started(t, multiple: 2);
        var c = r.Control;
        // One bot with multiple 2 allows two offences at level 1, so the first two leave the
        // status at 1 and the third lifts it to 2.
        r.Level.Game.botNum = 1;
        c.status = 1;
        for (int i = 1; i <= 3; i++)
        {
            c.aggression++;
            // The status is read after a step because raising aggression is a plain write, and the
            // level is worked out as the frame runs.
            t.Step();
            Assert.Equal(i < 3 ? 1 : 2, c.status);
        }
    }

    [Fact]
    public void Exit_while_paused_runs_the_fade_at_normal_time_and_then_loads_the_menu()
    {
        using var t = new TestScene();
        // The menu must be registered under this name before the exit, since the fade ends by
        // loading it.
        Scenes.Register("Menu", _ => new SceneObject("Menu root"));
        var r = Started(t);
        var c = r.Control;
        c.button_pause();
        Assert.Equal(0f, Time.Scale);
        Assert.True(r.PauseMenu.ActiveSelf);

        c.button_exit();
        // Time runs again for the fade while Pause stays true, so the two cannot be read as one
        // state.
        Assert.Equal(1f, Time.Scale);
        Assert.True(c.Pause);
        Assert.Equal(FadeState.In, r.Fader.fadeState);
        // The load comes some steps after the press, once the fade has run, so the test waits up
        // to 200 steps for it.
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "Menu", 200));
        Assert.NotNull(SceneObject.Find("Menu root"));
    }

    [Fact]
    public void Resume_hides_both_panels_and_runs_time_again()
    {
        using var t = new TestScene();
        var r = Started(t);
        r.Control.button_pause();
        // Pausing does not open the end panel, so it is shown by hand to prove that resuming
        // closes it too.
        r.EndMenu.SetActive(true);
        r.Control.button_play();
        Assert.False(r.Control.Pause);
        Assert.Equal(1f, Time.Scale);
        Assert.False(r.PauseMenu.ActiveSelf);
        Assert.False(r.EndMenu.ActiveSelf);
    }
}
