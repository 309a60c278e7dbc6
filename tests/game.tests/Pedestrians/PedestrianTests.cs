/*
 * Follows street pedestrians from creation at a waypoint, through wandering, choosing a target and
 * fleeing, to removal or death with its blood, rag doll and pay. Tests with pedestrians build a
 * PedestrianRig in a seeded TestScene, then get them through Offer, which goes by way of the
 * spawner, or Place, which puts one straight into a slot. The spawner clears its slots when it
 * starts, so tests that read the slots run one step before using either. Trigger methods are often
 * called directly, so that one contact can be tried many times or in a fixed order. The last class
 * covers two small components without the rig.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Pedestrians;

public class SpawnerTests
{
    [Theory]
    [InlineData(5f, false)]
    [InlineData(9.99f, false)]
    [InlineData(10f, false)]
    [InlineData(10.05f, true)]
    [InlineData(28f, true)]
    public void A_waypoint_receives_a_pedestrian_only_beyond_ten_metres(float distance, bool spawns)
    {
        // The spawner stands at the player's position, so the waypoint's x is also its distance
        // from the spawner. Exactly 10 m is still too near.
        using var t = new TestScene(seed: 2);
        var r = PedestrianRig.Build(playerAt: new Vector3(0f, 0.15f, 0f));
        var wp = PedestrianRig.Waypoint(new Vector3(distance, 0.15f, 0f));
        t.Step();
        var made = r.Offer(wp);
        Assert.Equal(spawns, made != null);
        Assert.Equal(spawns ? 1 : 0, r.Spawner.Taken);
        if (made == null) return;
        Assert.Equal("ai_man", made.Owner.Name);
        Assert.Same(r.Spawner, made.res_Man);
        Assert.Equal(0, made.i);
        var at = made.Transform.Position;
        // The pedestrian may be up to 1 m off the waypoint on x and z, but takes its height
        // exactly and stands upright.
        Assert.InRange(at.X, distance - 1f, distance + 1f);
        Assert.InRange(at.Z, -1f, 1f);
        Assert.Equal(0.15f, at.Y);
        var e = made.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void Only_pavement_waypoints_count()
    {
        using var t = new TestScene(seed: 2);
        var r = PedestrianRig.Build();
        var other = PedestrianRig.Waypoint(new Vector3(20f, 0f, 0f));
        // At 20 m the distance would allow a pedestrian, so only the changed name can be the cause
        // of the refusal.
        other.Name = "point_car";
        t.Step();
        Assert.Null(r.Offer(other));
        Assert.Equal(0, r.Spawner.Taken);
    }

    [Fact]
    public void Full_slots_stop_creation_and_the_first_death_frees_the_lowest_slot_it_held_for_the_next_spawn()
    {
        using var t = new TestScene(seed: 5);
        var r = PedestrianRig.Build(slots: 3);
        var wps = new SceneObject[5];
        // The points run from (15, 25) to (31, 25), about 29 m to 39.8 m from the spawner: beyond
        // the 10 m minimum and inside the 40 m at which pedestrians are removed.
        for (int k = 0; k < wps.Length; k++) wps[k] = PedestrianRig.Waypoint(new Vector3(15f + 4f * k, 0f, 25f));
        t.Step();
        var peds = new List<Ai_Man>();
        foreach (var wp in wps)
        {
            var p = r.Offer(wp);
            if (p != null) peds.Add(p);
        }
        Assert.Equal(3, peds.Count);
        // Slots are filled from the lowest up, and the last two of the five offers find none free.
        Assert.Equal(new[] { 0, 1, 2 }, peds.ConvertAll(p => p.i));
        Assert.Equal(new[] { 1, 1, 1 }, r.Spawner.man);
        Assert.Null(r.Offer(wps[4]));

        t.Step();
        // Killing the middle one leaves a gap between two taken slots, so the next pedestrian must
        // reuse index 1 and not append after 2.
        peds[1].GetComponent<Player>()!.health = -3;
        t.Step();
        Assert.Equal(new[] { 1, 0, 1 }, r.Spawner.man);
        var next = r.Offer(wps[4]);
        Assert.NotNull(next);
        Assert.Equal(1, next!.i);
        Assert.Equal(3, r.Spawner.Taken);
    }

    [Fact]
    public void The_spawner_draws_templates_one_to_sixteen_and_never_entry_zero()
    {
        using var t = new TestScene(seed: 9);
        var r = PedestrianRig.Build(slots: 1);
        var wp = PedestrianRig.Waypoint(new Vector3(20f, 0f, 0f));
        t.Step();
        for (int n = 0; n < 800; n++)
        {
            var p = r.Offer(wp);
            Assert.NotNull(p);
            // With a single slot, it has to be emptied by hand before the next offer; destroying
            // the pedestrian at once keeps the scene from filling up.
            r.Spawner.man[0] = 0;
            Objects.DestroyImmediate(p!.Owner);
        }
        // The rig fills entry 0 with a working template too, so a draw of 0 would be counted here
        // and not pass unseen.
        Assert.Equal(0, r.Made[0]);
        // 800 draws over 16 templates average 50 each; the wide limits allow for chance while
        // still catching a template that is hardly ever drawn.
        for (int k = 1; k <= 16; k++) Assert.InRange(r.Made[k], 20, 90);
    }

    [Fact]
    public void Waypoints_entering_the_moving_volume_fill_the_slots_and_hide_their_markers()
    {
        using var t = new TestScene(seed: 3);
        var r = PedestrianRig.Build(slots: 4, byHand: false);
        var near = PedestrianRig.Waypoint(new Vector3(6f, 0f, 0f));
        // Eight points from x = -20 to 22 at z = 60, all outside the volume's 30 m radius for now.
        for (int k = 0; k < 8; k++) PedestrianRig.Waypoint(new Vector3(-20f + 6f * k, 0f, 60f));
        t.Step(3);
        // At 6 m the waypoint is inside the volume, so its marker is hidden, yet it is too near to
        // receive a pedestrian.
        Assert.False(near.GetComponent<Renderer>()!.Enabled);
        Assert.Equal(0, r.Spawner.Taken);
        // The player walks up the street; the volume follows and the far row comes into it.
        r.Spawner.Transform.Position = new Vector3(0f, 0f, 40f);
        // With the centre at z = 40 the row is 20 m ahead and its points lie about 20 m to 30 m
        // away, so eight candidates compete for four slots.
        t.Step(2);
        Assert.Equal(4, r.Spawner.Taken);
        Assert.Equal(4, Objects.FindAll<Ai_Man>().Length);
    }
}

public class WalkingTests
{
    [Fact]
    public void A_wandering_pedestrian_walks_straight_ahead_at_its_step_and_shows_a_walk()
    {
        using var t = new TestScene(seed: 4);
        var r = PedestrianRig.Build();
        var p = r.Place(new Vector3(3f, 0f, 3f));
        t.Step();
        Assert.InRange(p.speedMove, 0.02f, 0.05f);
        var before = p.Transform.Position;
        t.Step(30);
        var moved = p.Transform.Position - before;
        // speedMove is the distance covered per step, so 30 steps give 0.6 m to 1.5 m; the 0.001
        // takes up rounding.
        Assert.InRange(moved.Z, 30 * 0.02f - 1e-3f, 30 * 0.05f + 1e-3f);
        // Place leaves the pedestrian facing +z, so walking straight ahead must not change x.
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(0.2f, p.GetComponent<Animator>()!.GetFloat("Speed_f"));
        Assert.False(p.Move);
    }

    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(3f, false)]
    [InlineData(3.5f, true)]
    public void A_waypoint_is_chosen_one_time_in_ten_and_only_beyond_three_metres(float distance, bool chosen)
    {
        using var t = new TestScene(seed: 6);
        var r = PedestrianRig.Build();
        var wp = PedestrianRig.Waypoint(new Vector3(distance, 0.15f, 0f));
        t.Step();
        var col = wp.GetComponent<Collider>()!;
        int picks = 0;
        for (int n = 0; n < 1000; n++)
        {
            // Each try needs a new pedestrian, because one that has chosen a waypoint ignores
            // later ones and would spoil the count.
            var p = r.Place(new Vector3(0f, 0.15f, 0f));
            p.OnTriggerEnter(col);
            if (p.Move)
            {
                picks++;
                Assert.Equal(new Vector3(distance, 0.15f, 0f), p.Target);
                // Walking to one waypoint, it ignores the others.
                var other = PedestrianRig.Waypoint(new Vector3(0f, 0.15f, 9f)).GetComponent<Collider>()!;
                // This waypoint is 9 m off and so could be chosen; at one in ten, fifty offers
                // would all miss only about once in 200 times if it were not ignored.
                for (int k = 0; k < 50; k++) p.OnTriggerEnter(other);
                Assert.Equal(new Vector3(distance, 0.15f, 0f), p.Target);
                Objects.DestroyImmediate(other.Owner);
            }
            Objects.DestroyImmediate(p.Owner);
        }
        // One in ten of 1000 tries is about 100 picks, with 40 either way left for chance.
        if (chosen) Assert.InRange(picks, 60, 140);
        else Assert.Equal(0, picks);
    }
}

public class WalkingToWaypointsAndAwayTests
{
    [Fact]
    public void A_pedestrian_walks_to_its_waypoint_slowing_at_the_end_and_stops_choosing_within_two_metres()
    {
        using var t = new TestScene(seed: 6);
        var r = PedestrianRig.Build();
        var wp = PedestrianRig.Waypoint(new Vector3(8f, 0f, 0f));
        var p = r.Place(Vector3.Zero);
        t.Step();
        var col = wp.GetComponent<Collider>()!;
        Assert.True(StepUntilChosen(p, col));
        Assert.True(p.Move);
        var anim = p.GetComponent<Animator>()!;
        bool slowed = false;
        // The 5 m down to the slow zone takes 100 to 250 steps at 0.02 to 0.05, and the last metre
        // about 100 at 0.01, so 600 is ample and only stops an endless walk.
        for (int f = 0; f < 600 && p.Move; f++)
        {
            t.Step();
            float d = Vector3.Distance(p.Transform.Position, p.Target);
            // Between 3 m and 2 m from the target the step drops to 0.01, below the slowest normal
            // step of 0.02, so the value can only come from the slowing.
            if (p.Move && d < 3f && d >= 2f && p.speedMove == 0.01f) slowed = true;
        }
        Assert.False(p.Move);
        Assert.True(slowed);
        // Reaching 2 m ends the walk to the target, so the pedestrian stops short of the waypoint
        // itself.
        Assert.InRange(Vector3.Distance(p.Transform.Position, new Vector3(8f, 0f, 0f)), 0f, 2f);
        // It faced the waypoint on the way, and walks on straight ahead from there.
        Assert.InRange(p.Transform.EulerAngles.Y, 89f, 91f);
        t.Step();
        Assert.Equal(0.2f, anim.GetFloat("Speed_f"));
    }

    /// <summary>
    /// Repeats the contact without stepping the scene, so the pedestrian stays where it is. At one
    /// in ten, 500 misses in a row are practically impossible, and the result still reports them.
    /// </summary>
    static bool StepUntilChosen(Ai_Man p, Collider col)
    {
        for (int n = 0; n < 500 && !p.Move; n++) p.OnTriggerEnter(col);
        return p.Move;
    }

    [Theory]
    [InlineData(39f, true)]
    [InlineData(41f, false)]
    public void A_pedestrian_farther_than_forty_metres_from_the_spawner_is_removed_and_frees_its_slot(float away, bool stays)
    {
        using var t = new TestScene(seed: 6);
        var r = PedestrianRig.Build(slots: 3);
        t.Step();
        var p = r.Place(new Vector3(0f, 0f, away), slot: 2);
        // Facing -x, it walks across the line to the spawner, so three steps hardly alter its
        // distance and 39 m stays under the limit.
        p.Transform.EulerAngles = new Vector3(0f, 270f, 0f);
        t.Step(3);
        Assert.Equal(stays, p.IsAlive);
        Assert.Equal(stays ? 1 : 0, r.Spawner.man[2]);
        // Walking out of range is a plain removal and not a death: the slot is freed, but there is
        // no blood and no rag doll.
        Assert.Equal(0, r.BloodMen);
        Assert.Empty(r.Dolls);
    }

    [Fact]
    public void Nobody_walks_while_time_stands_still()
    {
        using var t = new TestScene(seed: 6);
        var r = PedestrianRig.Build();
        var p = r.Place(new Vector3(5f, 0f, 5f));
        t.Step();
        Time.Scale = 0f;
        try
        {
            var at = p.Transform.Position;
            t.Step(20);
            Assert.Equal(at, p.Transform.Position);
        }
        finally
        {
            // Time.Scale is static, so it is put back even when the assertion fails; otherwise the
            // pause could reach later tests.
            Time.Scale = 1f;
        }
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(25f, false)]
    public void Gunfire_within_earshot_sends_a_pedestrian_running_away_from_the_player(float away, bool flees)
    {
        using var t = new TestScene(seed: 6);
        var r = PedestrianRig.Build();
        var p = r.Place(new Vector3(0f, 0f, away));
        // It starts out facing the player at the origin, so ending at yaw 0 proves that it turned
        // round to flee.
        p.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        t.Step(2);
        r.Level.Weapons.isFire = true;
        // RunFromDanger looks only once every CheckEvery steps, so the shot has to last one step
        // longer than that to be sure of being noticed.
        t.Step(RunFromDanger.CheckEvery + 1);
        r.Level.Weapons.isFire = false;
        Assert.Equal(flees, p.Fleeing);
        if (!flees) return;
        Assert.Equal(0f, p.Transform.EulerAngles.Y, 1);
        Assert.Equal(Ai_Man.RunningSpeed, p.GetComponent<Animator>()!.GetFloat("Speed_f"));
        float z = p.Transform.Position.Z;
        t.Step(10);
        // RunStep is a distance per step, like speedMove, so ten steps move it ten times as far,
        // away along +z.
        Assert.Equal(10 * Ai_Man.RunStep, p.Transform.Position.Z - z, 2);
        // Ten steps of the run are already over, so a further full RunSeconds surely passes its
        // end, and the pedestrian goes back to the walking value of 0.2.
        t.StepSeconds(Ai_Man.RunSeconds);
        Assert.False(p.Fleeing);
        Assert.Equal(0.2f, p.GetComponent<Animator>()!.GetFloat("Speed_f"));
    }

    [Fact]
    public void A_shot_that_hurts_without_killing_sends_the_pedestrian_running()
    {
        using var t = new TestScene(seed: 6);
        var r = PedestrianRig.Build();
        var p = r.Place(new Vector3(30f, 0f, 0f));
        t.Step(2);
        // At 30 m it is farther off than the 25 m at which gunfire goes unnoticed, and no weapon
        // is firing, so only the loss of health can start the run.
        p.GetComponent<Player>()!.health -= 30;
        t.Step(RunFromDanger.CheckEvery + 1);
        Assert.True(p.Fleeing);
        // Away from the player at the origin is +x, yaw 90; the margin covers the short walk along
        // +z before it flees.
        Assert.InRange(p.Transform.EulerAngles.Y, 88f, 92f);
        Assert.True(p.IsAlive);
    }
}

public class DeathTests
{
    /// <summary>
    /// Ways a pedestrian may be struck, each set up by the switch in the test below. ShotToZero
    /// ends at exactly 0, which must already count as dead.
    /// </summary>
    public enum Cause { Shot, ShotToZero, TrafficCar, TaggedCollider, StolenCar, ParkedStolenCar, PlainObject }

    /// <summary>
    /// Builds a car whose collider sits on a child with the same tag, so a contact reports the
    /// child and not the body. Gravity is off to keep the car level and its speed steady; the shape
    /// spans 0.1 m to 1.5 m in height and reaches 1 m to either side along x.
    /// </summary>
    static SceneObject Car(string name, string tag, Vector3 at, Vector3 velocity) => Objects.Build(() =>
    {
        var c = new SceneObject(name) { Tag = tag };
        c.Transform.Position = at;
        var body = c.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1000f;
        body.Velocity = velocity;
        var shape = new SceneObject("body shape", c) { Tag = tag };
        shape.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        shape.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4f);
        return c;
    });

    [Theory]
    [InlineData(Cause.Shot, true, 0)]
    [InlineData(Cause.ShotToZero, true, 0)]
    [InlineData(Cause.TrafficCar, true, 0)]
    [InlineData(Cause.TaggedCollider, true, 0)]
    [InlineData(Cause.StolenCar, true, 1)]
    [InlineData(Cause.ParkedStolenCar, false, 0)]
    [InlineData(Cause.PlainObject, false, 0)]
    public void A_death_leaves_blood_a_rag_doll_and_pay_once_and_only_the_stolen_car_counts_an_offence(Cause cause, bool dies, int offence)
    {
        using var t = new TestScene(seed: 7);
        var r = PedestrianRig.Build(slots: 2);
        t.Step();
        var p = r.Place(new Vector3(20f, 0f, 0f), slot: 1);
        p.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Stops only the walking logic, so the pedestrian stays at the position read below, while
        // its health and death components go on working.
        p.Enabled = false;
        t.Step(2);
        int money = r.Pc.money;
        var at = p.Transform.Position;
        var health = p.GetComponent<Player>()!;
        switch (cause)
        {
            case Cause.Shot: health.health -= 130; break;
            case Cause.ShotToZero: health.health = 0; break;
            // The gap is 8 m less 1 m of car and 0.35 m of pedestrian, so at 12 m/s contact comes
            // after about 0.55 s; the 40 steps below have to last longer than that.
            case Cause.TrafficCar: Car("Car_player1", "tagcar", at + new Vector3(8f, 0f, 0f), new Vector3(-12f, 0f, 0f)); break;
            case Cause.TaggedCollider:
                Objects.Build(() =>
                {
                    var c = new SceneObject("bumper") { Tag = "collider" };
                    c.Transform.Position = at + new Vector3(0f, 0.8f, 0f);
                    c.AddComponent<BoxCollider>().Size = Vector3.One;
                    return c;
                });
                break;
            // The same approach as the traffic car but with another name and tag, which is what
            // makes the death count as an offence.
            case Cause.StolenCar: Car("Car_player", "car", at + new Vector3(8f, 0f, 0f), new Vector3(-12f, 0f, 0f)); break;
            case Cause.ParkedStolenCar: Car("Car_player", "car", at + new Vector3(1.5f, 0f, 0f), Vector3.Zero); break;
            // The same box in the same place as the bumper but without its tag, so the pair shows
            // that the tag decides and not the contact.
            case Cause.PlainObject:
                Objects.Build(() =>
                {
                    var c = new SceneObject("post");
                    c.Transform.Position = at + new Vector3(0f, 0.8f, 0f);
                    c.AddComponent<BoxCollider>().Size = Vector3.One;
                    return c;
                });
                break;
        }
        t.Step(40);

        Assert.Equal(!dies, p.IsAlive);
        Assert.Equal(offence, r.Control.aggression);
        Assert.Equal(dies ? 1 : 0, r.BloodMen);
        Assert.Equal(0, r.BloodWomen);
        Assert.Equal(dies ? 1 : 0, r.Dolls.Count);
        // The slot is given back only on death; a survivor goes on holding it.
        Assert.Equal(dies ? 0 : 1, r.Spawner.man[1]);
        if (!dies)
        {
            Assert.Equal(money, r.Pc.money);
            return;
        }
        Assert.InRange(r.Pc.money - money, 10, 19);
        Assert.Equal("$ " + r.Pc.money, r.Level.Score.Text);
        var doll = r.Dolls[0];
        Assert.Equal(at, doll.Transform.Position);
        var e = doll.Transform.EulerAngles;
        // The pedestrian stood at yaw 90, so a doll at 180 has not simply copied its heading.
        Assert.Equal(180f, e.Y, 1);
        Assert.True(MathF.Abs(Signed(e.X)) <= 5.01f && MathF.Abs(Signed(e.Z)) <= 5.01f, e.ToString());
        Assert.Same(r.Skin, doll.GetComponent<MaterialChanger>()!.meshObj.Material);
        Assert.Equal(at + new Vector3(0f, 0.8f, 0f), r.Bloods[0].Transform.Position);
    }

    /// <summary>
    /// Maps angles from 0 to 360 onto -180 to 180, so that a small backward tilt read as 355
    /// becomes -5 and passes the 5 degree limit.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void Every_death_pays_between_ten_and_nineteen_and_both_ends_come_up()
    {
        using var t = new TestScene(seed: 8);
        var r = PedestrianRig.Build(slots: 1);
        t.Step();
        var seen = new HashSet<int>();
        // If the ten amounts are equally likely, the chance that 150 deaths miss a given one is
        // far below one in a million, so both ends must turn up.
        for (int n = 0; n < 150; n++)
        {
            var p = r.Place(new Vector3(5f, 0f, 5f));
            t.Step();
            int money = r.Pc.money;
            p.GetComponent<Player>()!.health = -1;
            t.Step();
            Assert.False(p.IsAlive);
            int paid = r.Pc.money - money;
            Assert.InRange(paid, 10, 19);
            seen.Add(paid);
        }
        Assert.Contains(10, seen);
        Assert.Contains(19, seen);
    }

    [Fact]
    public void Causes_meeting_in_one_frame_kill_once_and_a_woman_leaves_the_female_blood()
    {
        using var t = new TestScene(seed: 7);
        var r = PedestrianRig.Build(slots: 2, woman: true);
        var p = r.Place(new Vector3(20f, 0f, 0f));
        t.Step(2);
        int money = r.Pc.money;
        var death = p.GetComponent<Death_man>()!;
        // Both cars stand at least 40 m away, so no real contact happens and the calls below alone
        // decide the order.
        var traffic = Car("Car_player1", "tagcar", new Vector3(60f, 0f, 0f), Vector3.Zero);
        var stolen = Car("Car_player", "car", new Vector3(70f, 0f, 0f), new Vector3(5f, 0f, 0f));
        t.Step();
        // Health runs out and both contacts arrive with no step between them, so anything that
        // pays or bleeds per cause would show up twice.
        p.GetComponent<Player>()!.health = -5;
        death.OnTriggerEnter(traffic.GetComponentInChildren<Collider>()!);
        death.OnTriggerEnter(stolen.GetComponentInChildren<Collider>()!);
        t.Step();
        Assert.False(p.IsAlive);
        Assert.Equal(1, r.BloodWomen);
        Assert.Equal(0, r.BloodMen);
        Assert.Single(r.Dolls);
        Assert.InRange(r.Pc.money - money, 10, 19);
        // The stolen car comes last, when the death is already settled, so it adds no offence even
        // though it is moving.
        Assert.Equal(0, r.Control.aggression);
    }

    [Fact]
    public void The_body_shrinks_to_nothing_as_it_is_removed()
    {
        using var t = new TestScene(seed: 7);
        var r = PedestrianRig.Build();
        var p = r.Place(new Vector3(20f, 0f, 0f));
        t.Step(2);
        // Kept in a local because the pedestrian is gone by the time its scale is checked.
        var tr = p.Transform;
        bool zeroAtDestroy = false;
        p.Owner.AddComponent<ScaleProbe>().Seen = s => zeroAtDestroy = s == Vector3.Zero;
        p.GetComponent<Player>()!.health = -1;
        t.Step();
        Assert.False(p.IsAlive);
        // Either reading will do: the scale seen by the probe during destruction, or the one left
        // on the transform afterwards.
        Assert.True(zeroAtDestroy || tr.LocalScale == Vector3.Zero);
    }

    /// <summary>
    /// Reports the object's scale from OnDestroy, the last moment at which a component on it can
    /// look.
    /// </summary>
    sealed class ScaleProbe : Behaviour
    {
        public Action<Vector3>? Seen;
        public override void OnDestroy() => Seen?.Invoke(Transform.LocalScale);
    }
}

public class SmallPartsTests
{
    [Fact]
    public void Del_removes_its_object_on_the_hundred_and_first_physics_step_whatever_else_happens()
    {
        // One frame lasts exactly one physics step, so counting calls to Step counts physics
        // steps.
        using var t = new TestScene(seed: 1, frameTime: Time.FixedStep);
        var o = t.Create("effect");
        o.AddComponent<Del>();
        t.Step();
        int steps = 0;
        while (o.IsAlive && steps < 300)
        {
            // Hiding and showing the object does not reset the count.
            if (steps == 40) o.SetActive(false);
            if (steps == 41) o.SetActive(true);
            t.Step();
            steps++;
        }
        Assert.False(o.IsAlive);
        // The step before the loop is not in this count, so 100 here means the 101st step in all.
        Assert.InRange(steps, 100, 102);
    }

    [Fact]
    public void RunForPeoples_keeps_the_moving_state_playing_without_restarting_it()
    {
        using var t = new TestScene(seed: 1);
        var o = t.Create("walker");
        var a = o.AddComponent<Animator>();
        a.DefineState("MoveMove", 2f, loop: true);
        o.AddComponent<RunForPeoples>();
        t.Step(30);
        Assert.True(a.IsInState("MoveMove"));
        // A state restarted on each step would stay near time 0, so a time past 0.4 s shows that
        // it played on.
        Assert.True(a.StateTime > 0.4f);
    }
}
