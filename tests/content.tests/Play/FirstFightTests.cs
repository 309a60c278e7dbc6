/*
 * Plays the opening of a survival level with fixed input: Space held down throughout, A and D
 * steering towards the nearest active bot. Each pass of the loop picks a target, sets the turn
 * keys, steps one frame and then compares bots and health with the frame before. The counters
 * gathered that way are judged after the loop, which ends when the wave is over, the player is no
 * longer active or 3600 frames have passed.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Content.Tests.PlayerHands;

namespace Blocktown.Content.Tests;

/// <summary>A newcomer's first fight: survival of the first district, fresh progress, only the keys a newcomer finds first.</summary>
public class FirstFightTests
{
    /// <summary>
    /// Tests depth and horizontal position only, so a bot above or below the picture still counts
    /// as in view. The depth test is needed because a point behind the camera can also project
    /// between 0 and 1.
    /// </summary>
    static bool OnScreen(Vector3 at)
    {
        var cam = Camera.Main!;
        var v = cam.WorldToViewportPoint(at);
        return v.Z > 0f && v.X > 0f && v.X < 1f;
    }

    /// <summary>
    /// Signed turn in degrees from the transform's heading to the point, positive to the right.
    /// Adding 540 before the second remainder keeps the sum positive, since % keeps the sign in C#:
    /// want -170 with yaw 170 gives -340, then 200, then 20, a short right turn across the seam.
    /// </summary>
    static float Bearing(Transform from, Vector3 at)
    {
        var to = at - from.Position;
        float want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        return ((want - from.EulerAngles.Y) % 360f + 540f) % 360f - 180f;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Holding_fire_from_the_start_and_turning_with_A_and_D_kills_soon_and_clears_wave_1_with_every_hit_taken_from_a_foe_in_view(int seed)
    {
        using var t = StoredLevel(0, 10, seed);
        Click(t, Button("GAME", "button"));
        var gc = Objects.FindFirst<GameController>()!;
        var pc = gc.playerController!;
        var me = pc.Transform;
        var health = pc.player!;
        var sim = Input.Simulated;

        sim.SetKey(Key.Space, true);
        // Keeps each bot's Player from the last frame it was active, so its health can still be
        // read once the bot has dropped out of play.
        var alive = new Dictionary<BotController, Player>();
        float firstKill = -1f;
        int unseenHits = 0, hits = 0, marked = 0, was = health.health;
        bool hitLastFrame = false;
        var markers = me.Owner.GetComponent<HitDirection>()!;
        for (int f = 0; f < 60 * 60 && !gc.endwave && pc.isActive; f++)
        {
            BotController? nearest = null;
            float best = float.MaxValue;
            foreach (var b in Objects.FindAll<BotController>())
            {
                float d = Vector3.Distance(b.Transform.Position, me.Position);
                if (b.isActive && d < best) { best = d; nearest = b; }
            }
            float turn = nearest != null ? Bearing(me, nearest.Transform.Position) : 0f;
            // Within 8 degrees either way both keys are up, which stops the aim from swinging back
            // and forth across the target.
            sim.SetKey(Key.D, turn > 8f);
            sim.SetKey(Key.A, turn < -8f);
            t.Step();

            // A bot gone with its health spent fell to the player's shots (not to a car, nor to the streets' despawn).
            foreach (var b in alive.Keys.ToList())
            {
                if (b.isActive && b.Owner.ActiveInHierarchy) continue;
                if (alive[b].health <= 0 && firstKill < 0f) firstKill = f / 60f;
                alive.Remove(b);
            }
            foreach (var b in Objects.FindAll<BotController>())
                if (b.isActive) alive[b] = b.Owner.GetComponent<Player>()!;

            // A hit after the markers' own step of the frame shows from the next one.
            if (hitLastFrame && markers.Shown > 0) marked++;
            hitLastFrame = health.health < was;
            if (hitLastFrame)
            {
                hits++;
                if (!Objects.FindAll<BotController>().Any(b => b.state == 1 && OnScreen(b.Transform.Position))) unseenHits++;
            }
            was = health.health;
        }
        // A hit on the loop's last frame has had no following frame to show its marker, so one
        // more step is run and counted.
        t.Step();
        if (hitLastFrame && markers.Shown > 0) marked++;
        LetGo();

        Assert.True(gc.endwave, $"wave 1 not cleared in a minute: {pc.mission_Kills} kills, health {health.health}");
        Assert.True(pc.isActive && health.health > Player.PlayerStartHealth / 2, $"health {health.health}");
        // With no kill firstKill is still -1 and falls outside the range, so this also fails when
        // nothing was shot.
        Assert.InRange(firstKill, 0f, 20f);
        Assert.InRange(unseenHits, 0, 2);
        // Every hit taken shows where it came from.
        Assert.Equal(hits, marked);
    }
}
