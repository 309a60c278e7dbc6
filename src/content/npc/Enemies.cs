using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Content.Props;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Npc;

/// <summary>
/// Puts the enemies into a level scene: the level controller's bot, boss, coin and health-pack
/// templates, the player's live grenades, explosive barrels on the start plaza and along the streets,
/// bot spawners in the streets around the start and the boss spawner of the last wave.
/// </summary>
public static class Enemies
{
    /// <summary>Spawners stand this far from the start at least, so the first bots walk up from down the street.</summary>
    const float SpawnerMinDistance = 30f, SpawnerMaxDistance = 65f;
    const int RepeatingSpawners = 2;
    const float SpawnerInterval = 25f, SpawnerRadius = 3f;
    const int StreetBarrels = 6;
    const float BossSpawnerRadius = 2f;

    /// <summary>Call after the level controller and the player exist.</summary>
    public static void Build(CityPlan plan, GameController gc)
    {
        gc.bot = EnemyTemplates.Bots;
        gc.Boss = EnemyTemplates.Boss;
        var weapons = SceneObject.Find("FPSController")?.GetComponent<WeaponController>();
        if (weapons != null) Explosives.Arm(weapons, Explosives.PlayerGrenade);

        var spawn = plan.PlayerSpawn.Position;
        var root = new SceneObject("Enemies");

        // Barrels beside the way ahead of the start, out of the coins' line, to show what they do.
        foreach (var offset in StartBarrels)
            if (BesideStart(plan, offset, out var at)) Place(Explosives.Barrel, at, root);

        // The first bot walks up from ahead of the start, where the player looks, once play begins.
        int oneShot = 0, repeating = 0, barrels = 0;
        if (AheadOfStart(plan.PlayerSpawn, out var ahead))
        {
            Spawner(root, ahead, repeat: false);
            oneShot++;
        }
        // Spawn points well away from the start keep sending while the level has room; the farthest waits
        // for the boss's wave.
        bool boss = false;
        var points = plan.SpawnPoints;
        for (int i = points.Count - 1; i >= 0; i--)
        {
            var p = points[i].Position;
            float d = Vector3.Distance(new Vector3(p.X, spawn.Y, p.Z), spawn);
            if (d < SpawnerMinDistance) continue;
            if (d <= SpawnerMaxDistance && oneShot == 0)
            {
                Spawner(root, p, repeat: false);
                oneShot++;
            }
            else if (d <= SpawnerMaxDistance && repeating < RepeatingSpawners)
            {
                Spawner(root, p, repeat: true);
                repeating++;
            }
            else if (!boss && d > SpawnerMaxDistance)
            {
                var o = new SceneObject("Boss spawner", root) { Layer = Layers.IgnoreRaycast };
                o.Transform.Position = p;
                var s = o.AddComponent<botIsBosVarnok>();
                s.radius = BossSpawnerRadius;
                s.bot = EnemyTemplates.Boss;
                s.makeNewBots = true;
                boss = true;
            }
            else if (barrels < StreetBarrels)
            {
                Place(Explosives.Barrel, p + new Vector3(0.8f, 0f, 0.8f), root);
                barrels++;
            }
        }
    }

    /// <summary>The barrels beside the start, in the start's own axes (x to its right, z ahead), metres.</summary>
    static readonly Vector2[] StartBarrels = { new(-4.5f, 14f), new(-5.3f, 14.6f), new(5f, 16f) };

    /// <summary>
    /// Where a barrel beside the start stands: its offset in the start's own axes, else the same on the
    /// other side, on open ground off the road (a start on a pavement may have a wall on one side and the
    /// traffic on the other); false when neither side has room.
    /// </summary>
    static bool BesideStart(CityPlan plan, Vector2 offset, out Vector3 at)
    {
        foreach (float side in new[] { 1f, -1f })
        {
            at = Missions.LevelMissions.FromStart(plan, new Vector2(offset.X * side, offset.Y));
            if (OffTheRoad(plan, at) && !plan.TrunkAt(at.X, at.Z) && Open(plan.Walkable, at, 0.8f)) return true;
        }
        at = default;
        return false;
    }

    /// <summary>A barrel keeps a metre from the road, where passing cars would knock it.</summary>
    static bool OffTheRoad(CityPlan plan, Vector3 p)
    {
        foreach (var st in plan.Streets)
            if (st.Area.Inset(-1f).Contains(p.X, p.Z)) return false;
        return true;
    }

    static bool Open(WalkableGrid grid, Vector3 p, float around) =>
        grid.IsWalkable(p) && grid.IsWalkable(p + new Vector3(around, 0f, 0f)) && grid.IsWalkable(p - new Vector3(around, 0f, 0f))
        && grid.IsWalkable(p + new Vector3(0f, 0f, around)) && grid.IsWalkable(p - new Vector3(0f, 0f, around));

    /// <summary>A walkable point straight ahead of the start, 30 to 45 m out.</summary>
    static bool AheadOfStart(SpawnPoint start, out Vector3 at)
    {
        float yaw = start.Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var area = NavArea.Current;
        at = default;
        if (area == null) return false;
        for (float d = SpawnerMinDistance; d <= 45f; d += 1f)
        {
            var p = start.Position + forward * d;
            if (area.IsOnArea(p) && area.IsOnArea(p + new Vector3(SpawnerRadius, 0f, SpawnerRadius))
                && area.IsOnArea(p - new Vector3(SpawnerRadius, 0f, SpawnerRadius)))
            {
                at = p;
                return true;
            }
        }
        return false;
    }

    static void Spawner(SceneObject root, Vector3 at, bool repeat)
    {
        var o = new SceneObject(repeat ? "Bot spawner" : "Bot spawner (once)", root) { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        var s = o.AddComponent<BotAdder>();
        s.radius = SpawnerRadius;
        s.botTimeDelay = SpawnerInterval;
        s.bot = EnemyTemplates.Bots[0];
        s.makeNewBots = repeat;
    }

    static void Place(Template t, Vector3 at, SceneObject parent) =>
        Objects.Instantiate(t, at, Quaternion.Identity, parent.Transform);
}
