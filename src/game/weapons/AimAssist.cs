using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The player's assisted aim: which enemy a shot goes to. Of what the aim volume lists and the bots in
/// play, it takes only what the player faces (within <see cref="ConeHalfAngle"/> of the weapon's facing,
/// or on screen) and what a shot can reach (nothing solid in the way). Enemies (bots, helicopters, turrets,
/// a level's destruction targets) come before passers-by and traffic; among them the nearest wins, an
/// enemy further round to the side counting as a little further off. While fire is held the player's
/// character turns toward the chosen enemy (<see cref="TurnRate"/>), so the shots leave where he faces.
/// </summary>
public static class AimAssist
{
    /// <summary>Degrees either side of the weapon's facing (on the ground) within which the aim takes anything.</summary>
    public const float ConeHalfAngle = 50f;
    /// <summary>Metres: nothing farther is aimed at (the aim volume's entries).</summary>
    public const float Reach = 100f;
    /// <summary>Metres: a bot in play but outside the aim volume is taken within this distance.</summary>
    public const float BotReach = 45f;
    /// <summary>Degrees a second the character turns toward the chosen enemy while fire is held and no turn key is.</summary>
    public const float TurnRate = 200f;
    /// <summary>How much further off an enemy counts for each degree it stands to the side.</summary>
    const float MetresPerDegree = 0.25f;
    /// <summary>Candidates tried for a clear line before the shot goes straight.</summary>
    const int Tries = 4;

    // PERF: the candidates a shot found blocked, kept in a fixed array: a shot allocates nothing.
    static readonly SceneObject?[] blocked = new SceneObject?[Tries];

    /// <summary>
    /// The enemy a shot from <paramref name="from"/>, facing <paramref name="forward"/>, goes to: the best that a
    /// shot can reach, or null. <paramref name="aim"/> may be null (only the bots in play count then).
    /// </summary>
    public static SceneObject? Choose(Aim? aim, Vector3 from, Vector3 forward) => Choose(aim, from, forward, out _);

    /// <summary>As <see cref="Choose(Aim?, Vector3, Vector3)"/>, with the point the shot should go to: the target's middle, or its head when only that shows over a car or a wall.</summary>
    public static SceneObject? Choose(Aim? aim, Vector3 from, Vector3 forward, out Vector3 point)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        Array.Clear(blocked);
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            var best = Best(aim, from, flat);
            if (best == null) break;
            point = best.Transform.Position;
            if (Clear(from, best, point)) return best;
            // A bot's middle hidden behind a bonnet: its head may still show.
            if (best.GetComponent<BotController>() != null)
            {
                point += new Vector3(0f, HeadAbove, 0f);
                if (Clear(from, best, point)) return best;
            }
            blocked[attempt] = best;
        }
        point = default;
        return null;
    }

    /// <summary>Metres from a bot's middle up to its head.</summary>
    const float HeadAbove = 0.65f;

    static SceneObject? Best(Aim? aim, Vector3 from, Vector3 flat)
    {
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        // In a fight (a bot in play within reach, wherever it stands) passers-by and traffic are never
        // aimed at: a shot that finds no enemy ahead goes straight rather than into the crowd.
        bool onlyHostile = BotNear(from), bestHostile = false;
        if (aim != null)
        {
            var list = aim.enemyList;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e || aim.Stale(e)) continue;
                Consider(e, Hostile(e), onlyHostile, Reach, from, flat, ref best, ref bestScore, ref bestHostile);
            }
        }
        var bots = BotController.Live;
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            if (!b || !b.isActive || !b.Owner.ActiveInHierarchy) continue;
            Consider(b.Owner, true, onlyHostile, BotReach, from, flat, ref best, ref bestScore, ref bestHostile);
        }
        return best;
    }

    static bool BotNear(Vector3 from)
    {
        var bots = BotController.Live;
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            if (b && b.isActive && b.Owner.ActiveInHierarchy && Vector3.DistanceSquared(b.Transform.Position, from) <= BotReach * BotReach)
                return true;
        }
        return false;
    }

    static void Consider(SceneObject e, bool hostile, bool onlyHostile, float reach, Vector3 from, Vector3 flat,
        ref SceneObject? best, ref float bestScore, ref bool bestHostile)
    {
        if (!hostile && (onlyHostile || bestHostile)) return;
        if (IsBlocked(e)) return;
        var at = e.Transform.Position;
        float d = Vector3.Distance(at, from);
        if (d > reach) return;
        float off = OffAngle(flat, at - from);
        if (off > ConeHalfAngle && !PlayerView.Sees(at)) return;
        float score = d + off * MetresPerDegree;
        if ((hostile && !bestHostile) || score < bestScore)
        {
            best = e;
            bestScore = score;
            bestHostile = hostile;
        }
    }

    /// <summary>Degrees between the facing on the ground and the way to a point, seen from above (0 … 180).</summary>
    public static float OffAngle(Vector3 flatForward, Vector3 toward)
    {
        toward.Y = 0f;
        if (toward.LengthSquared() < 1e-8f) return 0f;
        float c = Vector3.Dot(flatForward, Vector3.Normalize(toward));
        return MathF.Acos(Math.Clamp(c, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Signed degrees to turn from <paramref name="yaw"/> to face the point from <paramref name="from"/> (−180 … 180, positive to the right).</summary>
    public static float TurnToward(float yaw, Vector3 from, Vector3 point)
    {
        var to = point - from;
        if (to.X * to.X + to.Z * to.Z < 1e-8f) return 0f;
        float want = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        return ((want - yaw) % 360f + 540f) % 360f - 180f;
    }

    /// <summary>An enemy proper, as against a passer-by or a traffic car that the aim volume also lists.</summary>
    public static bool Hostile(SceneObject e) =>
        e.GetComponent<BotController>() != null || e.GetComponent<AirWreck>() != null || e.GetComponent<DestructionTarget>() != null;

    static bool IsBlocked(SceneObject e)
    {
        for (int i = 0; i < blocked.Length; i++)
            if (ReferenceEquals(blocked[i], e)) return true;
        return false;
    }

    /// <summary>Whether a shot's line from <paramref name="from"/> meets the target before anything else.</summary>
    static bool Clear(Vector3 from, SceneObject target, Vector3 point)
    {
        var to = point - from;
        float d = to.Length();
        // The shot's line starts half a metre out, clear of the shooter's own body, and so does this one.
        if (d < 1f) return true;
        var dir = to / d;
        if (!Physics.Raycast(from + dir * 0.5f, dir, out RayHit hit, d - 0.5f)) return true;
        hit.Distance += 0.5f;
        // Within a metre of the target's middle is the target's own outside (a car's body, a helicopter's hull).
        if (hit.Distance >= d - 1f) return true;
        return Within(hit.Collider.Owner, target) || Within(hit.Object, target);
    }

    static bool Within(SceneObject? o, SceneObject root)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.Owner, root)) return true;
        return false;
    }
}
