/*
 * Checks trigger pairs in two layers. The first test drives a seeded random world one step at a
 * time, rebuilds the overlapping pairs with Expected and Touching, compares them with those copied
 * from PhysicsWorld.Current, and tallies the changes to check against each ContactLog at the end.
 * Touching relies on Overlap.Test, so the second test holds that function against Jitter's
 * NarrowPhase on random shapes. Within a step the order matters: move, step, compare, tally, then
 * keep the set for the next round.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

/// <summary>
/// The trigger search against a brute-force one: a small town of still triggers and solids, big volumes
/// that follow a wandering player and turn (one with an offset centre, one a sphere, one on the player's
/// body), small things moving, jumping, switched off and on, and after every step the standing pairs must
/// be exactly the overlapping pairs, each big volume told of every pair that began or ended.
/// </summary>
public class PhysicsTriggerSearchFuzzTests
{
    /// <summary>
    /// Used as the frame time, and equal to the 1/50 s physics step, so one scene step is one
    /// search.
    /// </summary>
    const float Step = 0.02f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pairs_after_random_moves_are_those_a_full_search_finds(int seed)
    {
        using var scene = new TestScene(frameTime: Step);
        // Layout and moves draw from this one generator, so adding or reordering a draw changes
        // everything after it, including the totals tested at the end.
        var rng = new Random(seed);
        Ground(400f);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 Spot(float y0, float y1) => new(R(-70, 70), R(y0, y1), R(-70, 70));

        var small = new List<Collider>();
        for (int i = 0; i < 160; i++)
        {
            Collider c;
            // The test for 5 comes first, so i = 35 is a trigger sphere although 7 divides it too.
            // Of the rest, multiples of 7 such as 7 and 14 become solid posts and the others
            // trigger boxes.
            if (i % 5 == 0)
            {
                SphereCollider? s = null;
                var at = Spot(0, 3);
                Objects.Build(() =>
                {
                    var o = new SceneObject("point");
                    o.Transform.Position = at;
                    s = o.AddComponent<SphereCollider>();
                    s.Radius = 1.2f;
                    s.IsTrigger = true;
                    return o;
                });
                c = s!;
            }
            else c = Box(i % 7 == 0 ? "post" : "point", Spot(0, 3), new Vector3(R(0.5f, 8), R(0.5f, 3), R(0.5f, 8)), trigger: i % 7 != 0);
            if (i % 3 == 0) c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f));
            small.Add(c);
        }
        for (int i = 0; i < 30; i++) Box("building", Spot(2, 10), new Vector3(R(4, 12), R(4, 20), R(4, 12)));

        var player = DynamicBox("player", new Vector3(0, 1, 0), Vector3.One, kinematic: true);
        // A child of the kinematic player, so it is carried and turned by the player's transform
        // and is not moved by itself in the loop.
        var aim = Box("aim", Vector3.Zero, new Vector3(26, 36, 44), trigger: true, parent: player.Owner);
        aim.Center = new Vector3(0, 15, 20);
        var cars = Box("cars", Vector3.Zero, new Vector3(100, 20, 100), trigger: true);
        var people = Box("people", Vector3.Zero, new Vector3(54, 1, 54), trigger: true);
        people.Center = new Vector3(0, 1.1f, 0);
        SphereCollider? ball = null;
        Objects.Build(() =>
        {
            var o = new SceneObject("ball");
            ball = o.AddComponent<SphereCollider>();
            ball.Radius = 20f;
            ball.IsTrigger = true;
            return o;
        });
        var volumes = new Collider[] { aim, cars, people, ball! };
        // Keeps the order of volumes, so one index v serves the volume, its log and its two
        // tallies.
        var logs = Array.ConvertAll(volumes, v => v.Owner.AddComponent<ContactLog>());
        var walkers = new List<RigidBody>();
        for (int i = 0; i < 8; i++) walkers.Add(DynamicBox("walker", Spot(0.5f, 1.5f), new Vector3(0.6f, 1.8f, 0.6f), kinematic: true));

        var expected = new HashSet<(Collider, Collider)>();
        var previous = new HashSet<(Collider, Collider)>();
        var found = new List<(Collider A, Collider B)>();
        var enters = new int[volumes.Length];
        var exits = new int[volumes.Length];
        var playerAt = Vector3.Zero;
        var heading = 0f;
        float yaw = 0f;
        for (int step = 0; step < 500; step++)
        {
            // The player wanders, now and then running or jumping far.
            heading += R(-0.3f, 0.3f);
            // Runs for the first 20 of each 97 steps at 0.6 units a step and walks at 0.1 for the
            // other 77.
            float speed = step % 97 < 20 ? 0.6f : 0.1f;
            playerAt += new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)) * speed;
            if (rng.Next(150) == 0) playerAt = Spot(0, 0) with { Y = 0 };
            player.Transform.Position = playerAt + new Vector3(0, 1, 0);
            player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            yaw += 0.25f;
            cars.Transform.Position = playerAt;
            // The yaw grows by 0.25 a step, so this volume turns 0.005 radians a step while the
            // next one turns more slowly the other way.
            cars.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * 0.02f);
            people.Transform.Position = playerAt;
            people.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * 0.017f);
            // Moved on one step in three, so the ball rests in between while the other volumes go
            // on moving, and its pairs must hold in both states.
            if (step % 3 == 0) ball!.Transform.Position = playerAt + new Vector3(10, 0, 0);
            if (rng.Next(200) == 0) cars.Size = new Vector3(R(60, 120), 20, R(60, 120));
            foreach (var w in walkers) w.Transform.Position += new Vector3(R(-0.3f, 0.3f), 0, R(-0.3f, 0.3f));
            // Small ones jump, turn, grow, go and come back.
            var c = small[rng.Next(small.Count)];
            // Values 4 to 7 match no case, so about half of the steps leave the small colliders
            // alone.
            switch (rng.Next(8))
            {
                case 0: c.Transform.Position = Spot(0, 3); break;
                case 1: c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f)); break;
                case 2: c.Transform.LocalScale = new Vector3(R(0.5f, 2f)); break;
                case 3:
                    // Pairs dropped here are absent from previous, so the tally below counts no
                    // exit for them, and when the collider is switched on again its overlaps count
                    // as new enters.
                    if (c.Enabled)
                    {
                        // Switched off, it loses its pairs without an exit.
                        previous.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
                        c.Enabled = false;
                    }
                    else c.Enabled = true;
                    break;
            }

            scene.Step(1);

            Expected(expected);
            PhysicsWorld.Current.CopyPairs(found);
            // Both sets must use the same order within a pair, or equal pairs would compare as
            // different.
            var actual = new HashSet<(Collider, Collider)>(found.Select(p => Ordered(p.A, p.B)));
            Assert.True(expected.SetEquals(actual),
                $"step {step}: missing {string.Join(", ", expected.Except(actual).Select(Name))}; extra {string.Join(", ", actual.Except(expected).Select(Name))}");
            for (int v = 0; v < volumes.Length; v++)
            {
                // A pair of two big volumes is counted once for each of them, because each has its
                // own log to be told.
                enters[v] += expected.Count(p => (p.Item1 == volumes[v] || p.Item2 == volumes[v]) && !previous.Contains(p));
                exits[v] += previous.Count(p => (p.Item1 == volumes[v] || p.Item2 == volumes[v]) && !expected.Contains(p));
            }
            // A copy is needed, because Expected clears and refills its set on the next step.
            previous = new HashSet<(Collider, Collider)>(expected);
        }
        for (int v = 0; v < volumes.Length; v++)
        {
            Assert.Equal(enters[v], logs[v].Enter);
            Assert.Equal(exits[v], logs[v].Exit);
        }
        // Without a floor on the totals the test could pass on a world where the volumes hardly
        // met anything.
        Assert.True(enters.Sum() > 200 && exits.Sum() > 100, $"the volumes met too little: {enters.Sum()} enters, {exits.Sum()} exits");
    }

    [Fact]
    public void Closed_form_overlaps_agree_with_the_general_test()
    {
        var rng = new Random(9);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        // Kind 2 yaws first and then tips a quarter turn about Z, since a quaternion product
        // applies its right factor first. The shape's own Y axis ends up level, along X.
        Quaternion Turn(int kind) => kind switch
        {
            0 => Quaternion.Identity,
            1 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f)),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f)),
            _ => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))),
        };
        Jitter2.Collision.Shapes.RigidBodyShape Make(int kind, Vector3 size, float k) => kind switch
        {
            0 => new Jitter2.Collision.Shapes.SphereShape(size.X * k),
            1 => new Jitter2.Collision.Shapes.BoxShape(size * k),
            _ => new Jitter2.Collision.Shapes.CapsuleShape(size.X * k, size.Y * k),
        };
        int decided = 0;
        for (int i = 0; i < 4000; i++)
        {
            int ka = rng.Next(3), kb = rng.Next(3);
            var sa = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            var sb = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            JVector pa = new Vector3(R(-3, 3), R(-3, 3), R(-3, 3)), pb = new Vector3(R(-3, 3), R(-3, 3), R(-3, 3));
            JQuaternion qa = Turn(rng.Next(4)), qb = Turn(rng.Next(4));
            // Only cases clear of the boundary: the general test gives the same with both a little smaller and a little larger.
            bool small = NarrowPhase.Overlap(Make(ka, sa, 0.97f), Make(kb, sb, 0.97f), qa, qb, pa, pb);
            bool large = NarrowPhase.Overlap(Make(ka, sa, 1.03f), Make(kb, sb, 1.03f), qa, qb, pa, pb);
            // For two spheres of radius 1 with centres 2 apart, the reach is 1.94 when shrunk and
            // 2.06 when grown, so the answers differ and the case is skipped. At 1.9 apart both
            // say yes and it counts.
            if (small != large) continue;
            decided++;
            Assert.True(small == Blocktown.Platform.Overlap.Test(Make(ka, sa, 1f), qa, pa, Make(kb, sb, 1f), qb, pb), $"case {i}: {ka} against {kb}");
        }
        // At least three quarters of the 4000 cases must be clear ones, so skipping cannot empty
        // the test.
        Assert.True(decided > 3000);
    }

    /// <summary>
    /// Many colliders share names such as "point", so the id is what tells them apart in a failure
    /// message.
    /// </summary>
    static string Name((Collider A, Collider B) p) => $"{p.A.Owner.Name}#{p.A.id}-{p.B.Owner.Name}#{p.B.id}";

    /// <summary>
    /// Puts the lower id first, so a pair has one key whichever side reports it.
    /// </summary>
    static (Collider, Collider) Ordered(Collider a, Collider b) => a.id < b.id ? (a, b) : (b, a);

    /// <summary>Every pair of colliders in the world, one a trigger, whose shapes overlap exactly.</summary>
    static void Expected(HashSet<(Collider, Collider)> into)
    {
        into.Clear();
        var all = PhysicsWorld.Current.colliders;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var a = all[i];
                var b = all[j];
                // Two solids never form a trigger pair, however deep they overlap.
                if (!a.IsTrigger && !b.IsTrigger) continue;
                // Leaves out colliders with the same attached object and pairs whose layers are
                // set not to collide.
                if (a.AttachedObject == b.AttachedObject || !Physics.LayersCollide(a.Owner.Layer, b.Owner.Layer)) continue;
                if (Touching(a, b)) into.Add(Ordered(a, b));
            }
    }

    static bool Touching(Collider a, Collider b)
    {
        // A collider may hold several shapes, and one touching couple is enough to make the pair.
        foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
            {
                if (JBoundingBox.Disjoint(sa.WorldBoundingBox, sb.WorldBoundingBox)) continue;
                var ba = sa.RigidBody;
                var bb = sb.RigidBody;
                // The closed-form tests (checked against the general one below) where they apply: the search must
                // agree with them to the last bit, where the general test has a tolerance.
                if (Blocktown.Platform.Overlap.Test(sa, ba.Orientation, ba.Position, sb, bb.Orientation, bb.Position)) return true;
            }
        return false;
    }
}
