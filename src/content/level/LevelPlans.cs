using Blocktown.Game;

namespace Blocktown.Content;

/// <summary>
/// One level of a district: where the player starts, what wins it and how hard the streets push back.
/// Difficulty rises with the level number: more bots allowed at once, shorter gaps between them, more
/// waves, more police cars in the traffic and a wanted level that starts raised.
/// </summary>
public sealed record LevelPlan
{
    public required int Location { get; init; }
    /// <summary>1-based level number.</summary>
    public required int Number { get; init; }
    /// <summary>The level's name on the start card.</summary>
    public required string Title { get; init; }
    public required LevelGoalKind Goal { get; init; }
    /// <summary>Kills needed, or destruction targets (marked barrels plus, with <see cref="AirTargets"/>, turrets and the helicopter).</summary>
    public int Need { get; init; }
    /// <summary>Length of a survive goal's countdown, seconds.</summary>
    public int Seconds { get; init; }
    /// <summary>How far the reach goal's beacon stands from the start, metres (straight ahead on level 1).</summary>
    public float Distance { get; init; }
    /// <summary>The reach goal's place in the goal line.</summary>
    public string Place { get; init; } = "the beacon";
    /// <summary>The turrets and the helicopter count among the destruction targets.</summary>
    public bool AirTargets { get; init; }
    /// <summary>Which open pavement point of the district the player starts on; -1 for the district's own start on its plaza.</summary>
    public int Start { get; init; } = -1;
    /// <summary>Live bots allowed while the wanted level is calm.</summary>
    public required int BotCap { get; init; }
    /// <summary>Seconds between spawns around the player while calm.</summary>
    public required float BotInterval { get; init; }
    /// <summary>Seconds between the street spawners' bots.</summary>
    public required float SpawnerInterval { get; init; }
    public required int Waves { get; init; }
    public int BotsPerWave { get; init; } = 6;
    /// <summary>Traffic entries turned into police cars beyond the usual share.</summary>
    public int ExtraPolice { get; init; }
    /// <summary>Wanted level when play begins.</summary>
    public int StartWanted { get; init; }
    /// <summary>A win within this many seconds earns the third star.</summary>
    public required float Par { get; init; }
    public required int Reward { get; init; }
}

/// <summary>
/// The levels of every district. Level 1 of each is a gentle start from the district's own plaza; the
/// first level of Downtown is a short walk to a beacon straight ahead.
/// </summary>
public static class LevelPlans
{
    static readonly LevelPlan[][] all =
    {
        new LevelPlan[]
        {
            new() { Location = 0, Number = 1, Title = "First steps", Goal = LevelGoalKind.Reach, Distance = 34f, Place = "the beacon",
                BotCap = 2, BotInterval = 14f, SpawnerInterval = 30f, Waves = 2, Par = 45f, Reward = 300 },
            new() { Location = 0, Number = 2, Title = "Hot barrels", Goal = LevelGoalKind.Destroy, Need = 4, Start = 11,
                BotCap = 3, BotInterval = 12f, SpawnerInterval = 26f, Waves = 2, ExtraPolice = 1, Par = 120f, Reward = 500 },
            new() { Location = 0, Number = 3, Title = "Street sweep", Goal = LevelGoalKind.Kills, Need = 8, Start = 22,
                BotCap = 4, BotInterval = 10f, SpawnerInterval = 22f, Waves = 3, ExtraPolice = 2, StartWanted = 1, Par = 180f, Reward = 750 },
            new() { Location = 0, Number = 4, Title = "Hold the block", Goal = LevelGoalKind.Survive, Seconds = 90, Start = 36,
                BotCap = 6, BotInterval = 8f, SpawnerInterval = 18f, Waves = 3, ExtraPolice = 3, StartWanted = 2, Par = 0f, Reward = 1000 },
            new() { Location = 0, Number = 5, Title = "Clear skies", Goal = LevelGoalKind.Destroy, Need = 5, AirTargets = true, Start = 4,
                BotCap = 8, BotInterval = 6f, SpawnerInterval = 15f, Waves = 4, ExtraPolice = 4, StartWanted = 2, Par = 300f, Reward = 1500 },
        },
        new LevelPlan[]
        {
            new() { Location = 1, Number = 1, Title = "Down to the docks", Goal = LevelGoalKind.Reach, Distance = 90f, Place = "the quay",
                BotCap = 3, BotInterval = 13f, SpawnerInterval = 28f, Waves = 2, Par = 90f, Reward = 400 },
            new() { Location = 1, Number = 2, Title = "Dock rats", Goal = LevelGoalKind.Kills, Need = 10, Start = 9,
                BotCap = 4, BotInterval = 11f, SpawnerInterval = 24f, Waves = 3, ExtraPolice = 1, StartWanted = 1, Par = 200f, Reward = 600 },
            new() { Location = 1, Number = 3, Title = "Fuel depot", Goal = LevelGoalKind.Destroy, Need = 6, Start = 20,
                BotCap = 5, BotInterval = 9f, SpawnerInterval = 20f, Waves = 3, ExtraPolice = 2, StartWanted = 1, Par = 180f, Reward = 850 },
            new() { Location = 1, Number = 4, Title = "Night shift", Goal = LevelGoalKind.Survive, Seconds = 120, Start = 31,
                BotCap = 7, BotInterval = 7f, SpawnerInterval = 16f, Waves = 4, ExtraPolice = 3, StartWanted = 2, Par = 0f, Reward = 1200 },
            new() { Location = 1, Number = 5, Title = "Harbour master", Goal = LevelGoalKind.Kills, Need = 20, Start = 4,
                BotCap = 9, BotInterval = 5f, SpawnerInterval = 13f, Waves = 5, ExtraPolice = 4, StartWanted = 3, Par = 300f, Reward = 1800 },
        },
        new LevelPlan[]
        {
            new() { Location = 2, Number = 1, Title = "Uphill", Goal = LevelGoalKind.Destroy, Need = 3,
                BotCap = 3, BotInterval = 12f, SpawnerInterval = 26f, Waves = 2, Par = 120f, Reward = 500 },
            new() { Location = 2, Number = 2, Title = "The radio mast", Goal = LevelGoalKind.Reach, Distance = 160f, Place = "the radio mast", Start = 26,
                BotCap = 4, BotInterval = 10f, SpawnerInterval = 22f, Waves = 3, ExtraPolice = 1, StartWanted = 1, Par = 120f, Reward = 700 },
            new() { Location = 2, Number = 3, Title = "Last stand", Goal = LevelGoalKind.Survive, Seconds = 150, Start = 44,
                BotCap = 6, BotInterval = 8f, SpawnerInterval = 18f, Waves = 4, ExtraPolice = 2, StartWanted = 2, Par = 0f, Reward = 1000 },
            new() { Location = 2, Number = 4, Title = "Air raid", Goal = LevelGoalKind.Destroy, Need = 6, AirTargets = true, Start = 35,
                BotCap = 8, BotInterval = 6f, SpawnerInterval = 15f, Waves = 4, ExtraPolice = 3, StartWanted = 2, Par = 300f, Reward = 1500 },
            new() { Location = 2, Number = 5, Title = "King of the hill", Goal = LevelGoalKind.Kills, Need = 25, Start = 10,
                BotCap = 10, BotInterval = 4f, SpawnerInterval = 12f, Waves = 5, ExtraPolice = 5, StartWanted = 3, Par = 360f, Reward = 2500 },
        },
    };

    public static int Locations => all.Length;

    /// <summary>The district on the water, with its quay.</summary>
    public const int HarbourLocation = 1;

    /// <summary>How many levels a district has (the menu's level count for it).</summary>
    public static int CountIn(int location) => all[Clamp(location)].Length;

    /// <summary>Level <paramref name="number"/> (1-based) of a district; numbers outside its list give level 1.</summary>
    public static LevelPlan For(int location, int number)
    {
        var list = all[Clamp(location)];
        return number >= 1 && number <= list.Length ? list[number - 1] : list[0];
    }

    /// <summary>The level a scene of this district builds for a stored current-level value (0 when never chosen).</summary>
    /// <summary>Survival mode plays level 1's streets without a goal, in waves of its own.</summary>
    public static LevelPlan ForStored(int location, int stored) =>
        stored == ProgressKeys.SurvivalLevel
            ? For(location, 1) with { Number = ProgressKeys.SurvivalLevel, Goal = LevelGoalKind.None, Title = "Survival", Waves = SurvivalWaves, BotsPerWave = 6 }
            : For(location, stored);

    /// <summary>Waves of a survival run; the last one brings the boss.</summary>
    public const int SurvivalWaves = 3;

    static int Clamp(int location) => location < 0 ? 0 : location >= all.Length ? all.Length - 1 : location;
}
