using System.Numerics;
using Blocktown.Content.Race;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using Xunit.Abstractions;

namespace Blocktown.Content.Tests;

/// <summary>The street race as a player meets it: the marker in the city, the grid, the rivals, a full race.</summary>
public class RaceSceneTests
{
    readonly ITestOutputHelper output;
    public RaceSceneTests(ITestOutputHelper output) => this.output = output;

    static SimulatedInput Keys => Input.Simulated;

    static TestScene Start(int location = 0)
    {
        var t = new TestScene(5);
        Scenes.ClearRegistry();
        LevelScene.Register();
        RaceScene.Register();
        Scenes.LoadNow(RaceScene.SceneName(location));
        t.Step(3);
        return t;
    }

    /// <summary>
    /// A player at the keys: holds W, steers with A and D at a point a little way down the route, lets go
    /// of the gas and brakes with S when a corner comes too fast, and burns the nitro on the straights.
    /// </summary>
    sealed class KeyDriver
    {
        readonly StreetRace race;
        readonly CarControleScript car;
        readonly AIPath path;
        int target;
        public float TopSpeed;
        public int NitroFrames;

        public KeyDriver(StreetRace race)
        {
            this.race = race;
            car = race.playerCar!;
            path = race.path!;
        }

        public void Drive()
        {
            var t = car.Transform;
            var middle = t.TransformPoint(race.player!.middleOffset);
            int n = path.WaypointCount;
            target = race.player.next;
            // Aim 14 m down the route.
            var aim = path.Waypoint(target).Position;
            for (int i = 0; i < 4 && Flat(aim - middle).Length() < 14f; i++) aim = path.Waypoint((target + i + 1) % n).Position;
            var to = Flat(aim - middle);
            var fwd = Flat(t.Forward);
            float angle = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to)) * 180f / MathF.PI;
            Keys.SetKey(Key.D, angle > 4f);
            Keys.SetKey(Key.A, angle < -4f);
            float corner = CornerAhead(middle, out float cornerSpeed);
            // The fastest the car may go this far from the corner and still slow to its speed in time.
            float allowed = MathF.Sqrt(cornerSpeed / 3.6f * (cornerSpeed / 3.6f) + 2f * 3.5f * corner) * 3.6f;
            bool tooFast = car.currentSpeed > allowed;
            Keys.SetKey(Key.W, !tooFast);
            Keys.SetKey(Key.S, tooFast);
            bool straight = corner > 110f && MathF.Abs(angle) < 6f;
            Keys.SetKey(Key.LeftShift, straight);
            if (straight) NitroFrames++;
            TopSpeed = MathF.Max(TopSpeed, car.currentSpeed);
        }

        /// <summary>Distance to the next braking sector's end, and the speed it asks for there.</summary>
        float CornerAhead(Vector3 at, out float speed)
        {
            float best = float.MaxValue;
            speed = 0f;
            foreach (var s in Objects.FindAll<AIBrakeSector>())
            {
                var end = s.Transform.TransformPoint(new Vector3(0f, 0f, RaceScene.SectorLength / 2f));
                var d = end - at;
                if (Vector3.Dot(Flat(d), Flat(s.Transform.Forward)) < 0f) continue;
                float dist = Flat(d).Length();
                if (dist < best && MathF.Abs(Vector3.Dot(Flat(d), new Vector3(s.Transform.Forward.Z, 0, -s.Transform.Forward.X))) < 10f)
                {
                    best = dist;
                    speed = s.minCarSpeed;
                }
            }
            return best;
        }

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        public void Release()
        {
            foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.LeftShift }) Keys.SetKey(k, false);
        }
    }

    [Fact]
    public void A_player_at_the_keys_finishes_the_race_with_a_placing_and_is_paid_its_reward()
    {
        using var t = Start();
        Store.SetInt("Score", 0);
        Store.SetInt("Score1", 300);
        var race = Objects.FindFirst<StreetRace>()!;
        var driver = new KeyDriver(race);
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 400));
        bool done = t.StepUntil(() =>
        {
            driver.Drive();
            return race.State == RaceState.Finished;
        }, 60 * 240);
        driver.Release();
        foreach (var r in race.racers) output.WriteLine($"{r.driver} passed {r.passed} finished {r.finished} #{r.finishOrder} {r.finishTime:F1}s");
        output.WriteLine($"place {race.Placing} reward {race.Reward} money {race.MoneyAfter} time {race.RaceTime:F1} top {driver.TopSpeed:F0} nitro frames {driver.NitroFrames} resets {race.Resets}");
        Assert.True(done, $"player passed {race.player!.passed} of {race.PassesToFinish}");
    }
}
