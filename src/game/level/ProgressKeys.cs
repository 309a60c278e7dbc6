using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The texts of every stored progress key. Components still read and write the store themselves; this
/// only keeps the key spelling in one place. Per-location keys append the location's decimal digits
/// straight after the prefix ("Score" + 2 = "Score2").
/// </summary>
public static class ProgressKeys
{
    public const string Location = "Location";
    public const string Score = "Score";
    public const string GameMode = "GAMEMODE";
    public const string Levels = "levels";
    public const string MaxKill = "maxkill";
    public const string Tutor = "tutor";
    public const string FirstCar = "FirstCar";

    /// <summary>"levels" after leaving a normal level: the menu opens the stored location's level list.</summary>
    public const int LevelsBackToList = 1;
    /// <summary>"levels" after leaving survival mode.</summary>
    public const int LevelsFromSurvival = 10;
    /// <summary>A current-level value of 10 marks survival mode.</summary>
    public const int SurvivalLevel = 10;

    public static string LevelCurrent(int loc) => "LevelCurrent" + Digits(loc);
    public static string LevelEnded(int loc) => "LevelEnded" + Digits(loc);
    public static string ScoreOf(int loc) => Score + Digits(loc);

    /// <summary>Spare magazines of weapon slot <paramref name="slot"/> (1 … 7) in a location: "w" + slot + loc.</summary>
    public static string Mags(int slot, int loc) => "w" + Digits(slot) + Digits(loc);

    /// <summary>Stars of the 1-based level <paramref name="level"/> of a location: "lvl" + loc + "_" + level.</summary>
    public static string Stars(int loc, int level) => "lvl" + Digits(loc) + "_" + Digits(level);

    /// <summary>
    /// Stored values out of range (a hand-edited file, an older build's wrapped sum) are read as the nearest
    /// value the game can use: the location to the district list, levels to the district's levels (survival
    /// stays survival), money, magazines and the best kill count to 0 and up, the tutorial counter to at most
    /// 1 (the highest it is ever written), the first-car flag to 0 or 1. Values in range read as stored.
    /// </summary>
    public static void LimitStoredValues(int locations, int levelsPerLocation)
    {
        Store.Limit(Location, v => Math.Clamp(v, 0, Math.Max(0, locations - 1)));
        Store.Limit("LevelCurrent", v => v == SurvivalLevel ? v : Math.Clamp(v, 0, levelsPerLocation));
        Store.Limit("LevelEnded", v => Math.Clamp(v, 0, levelsPerLocation));
        Store.Limit(Score, v => Math.Max(v, 0));
        Store.Limit("w", v => Math.Max(v, 0));
        Store.Limit(MaxKill, v => Math.Max(v, 0));
        Store.Limit(Tutor, v => Math.Min(v, 1));
        Store.Limit(FirstCar, v => Math.Clamp(v, 0, 1));
    }

    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
