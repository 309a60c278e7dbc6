using Blocktown.Content.Air;
using Blocktown.Content.Npc;
using Blocktown.Content.Props;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// What a level spawns and removes again all through play is reserved while the level is built: parked
/// trees of the pooled templates, enough for the level's caps, so the fights, the walkers and the traffic
/// hand out parked ones instead of building (a frame of play then allocates nothing). A pool that needs
/// more than was reserved (a wanted level that raises the bot cap) still builds and keeps the new ones.
/// </summary>
public static class LevelPools
{
    // Short-lived things, by how many can be about at once in a fight.
    const int Explosions = 5, Blood = 2, DeathCries = 2, GrenadeBangs = 4, BarrelBangs = 2;
    const int PlayerGrenades = 2, HealthPacks = 4, Shells = 4, RagDollsPerWalker = 2;
    /// <summary>Standard deviations over the mean count of a walker or car kind out at once that the pools hold.</summary>
    const float Spread = 4f;

    /// <summary>Call last in a level build, when the level controller, the traffic and the walkers' spawners are set.</summary>
    public static void Reserve(GameController gc, Control? control)
    {
        // A bot removed at the end of a frame is parked only after the frame's spawns: one more than the cap.
        // Survival's waves draw every bot kind alike up to the last wave's cap; otherwise the first kind
        // comes, as many as the highest wanted level lets out (a drive through the traffic gets there).
        var waves = gc.Owner.GetComponent<SurvivalWaves>();
        bool survival = waves != null
            && Store.GetInt(ProgressKeys.LevelCurrent(Store.GetInt(ProgressKeys.Location, 0)), 0) == ProgressKeys.SurvivalLevel;
        int cap = survival
            ? waves!.liveCap + Math.Max(1, gc.waveMAX) - 1
            : Math.Max(gc.botMax, control != null ? Control.HighestBotCap : 0);
        int bots = cap + 1;
        for (int i = 0; i < gc.bot.Length && (survival || i == 0); i++) Objects.Reserve(gc.bot[i], bots);
        if (gc.Boss != null) Objects.Reserve(gc.Boss, 1);
        Objects.Reserve(EnemyTemplates.RagDoll(forBoss: false), bots);
        Objects.Reserve(EnemyTemplates.RagDoll(forBoss: true), 1);
        Objects.Reserve(EnemyTemplates.DeathSound, DeathCries);
        if (gc.COIN != null) Objects.Reserve(gc.COIN, bots);
        if (gc._medkit != null) Objects.Reserve(gc._medkit, HealthPacks);
        Objects.Reserve(Explosives.BotGrenade, bots);
        Objects.Reserve(Explosives.PlayerGrenade, PlayerGrenades);
        Objects.Reserve(Explosives.GrenadeSound, GrenadeBangs);
        Objects.Reserve(Explosives.BarrelSound, BarrelBangs);
        Objects.Reserve(AirDefence.HelicopterShell, Shells);
        Objects.Reserve(AirDefence.TurretShell, Shells);
        if (gc.Explosion != null) Objects.Reserve(gc.Explosion, Explosions);
        if (gc.Blood_man != null) Objects.Reserve(gc.Blood_man, Blood);
        if (gc.Blood_woman != null) Objects.Reserve(gc.Blood_woman, Blood);
        // A car that catches fire burns for the rest of the level: a fire for every car that can burn.
        if (gc.fx_fire != null) Objects.Reserve(gc.fx_fire, Objects.FindAll<Damage_car>().Length);

        // Walkers and traffic: each template by its share of the spawner's draws, with room for the runs of
        // luck that put several of one kind out at once (four standard deviations over the mean).
        var walkers = Objects.FindFirst<Res_Man>();
        if (walkers != null)
            for (int k = 0; k < walkers.objectsInst.Length; k++)
            {
                var t = walkers.objectsInst[k];
                if (t == null) continue;
                Objects.Reserve(t, Share(walkers.man.Length, Res_Man.EntryChance(k)));
                // Walkers seldom die, but two of a kind run over within a body's eight seconds happens.
                if (t == People.PedestrianTemplates.All[k] && People.PedestrianTemplates.RagDoll(k) is { } doll) Objects.Reserve(doll, RagDollsPerWalker);
            }
        var traffic = Objects.FindFirst<Res_Car>();
        if (traffic != null)
        {
            // The same template may stand at several entries (the extra police).
            var chance = new Dictionary<Template, float>();
            for (int k = 0; k < traffic.objectsInst.Length; k++)
            {
                var t = traffic.objectsInst[k];
                if (t != null) chance[t] = chance.GetValueOrDefault(t) + Res_Car.EntryChance(k);
            }
            foreach (var (t, p) in chance) Objects.Reserve(t, Share(traffic.maxaicars, p));
        }
        // And the physics lists play fills as what was reserved here comes out.
        Physics.ReserveForPlay();
    }

    static int Share(int cap, float chance)
    {
        if (chance <= 0f) return 0;
        float mean = cap * chance;
        return (int)MathF.Ceiling(mean + Spread * MathF.Sqrt(mean * (1f - chance)));
    }
}
