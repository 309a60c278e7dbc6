namespace Blocktown.Game;

/// <summary>
/// The main menu's progress record, held by value in <see cref="MenuManager"/>. The per-location arrays
/// are indexed by location; <see cref="LevelsMax"/> comes with the menu scene and is never stored.
/// </summary>
public struct PlayerData
{
    public int LevelCurrent;
    public int LevelEnded;
    public int LevelMax;
    public int Score;
    public int GAMEMODE;
    public int Location;
    public int[] LevelsCurrent;
    public int[] LevelsEnded;
    public int[] LevelsMax;
}
