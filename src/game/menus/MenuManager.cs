/*
 * Runs the menu scene from an in-memory copy of the progress record in playerInfo, which OnStart
 * fills from the store before any page is chosen. Picking a location either opens its level list
 * or, in survival mode, goes straight to loading. Both loading paths check that the scene exists,
 * put the chosen level into the record, save it and only then change scene, because the level
 * scene learns the location and level from the store. Locations are counted from 0 and levels from
 * 1, so most index arithmetic here converts between the two.
 */
using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The main menu: switches between the main page, the location list and the level list, keeps the
/// progress record per location, marks each level button open, next or locked with its stars, and loads
/// the chosen location's level scene ("game" + location + 1) for a level or for survival mode.
/// </summary>
public class MenuManager : Behaviour
{
    public const int mainMenuSelector = 0;
    public const int locationsSelector = 1;
    public const int levelsSelector = 2;

    /// <summary>Pictures in <see cref="star"/>: 0 … 3 stars, then the locked one.</summary>
    const int LockedPicture = 4;

    /// <summary>
    /// Read by SelectLocation alone: when true, picking a location starts survival instead of
    /// opening the level list.
    /// </summary>
    public bool isSurvival;
    public UiRect? MainMenu;
    public UiRect? LocationsMenu;
    public UiRect? LevelMenu;
    public Texture? blocked;
    public Texture? unlocked;
    public Texture?[] star = new Texture?[5];
    /// <summary>
    /// Button i stands for level i + 1, so the order of this array decides which level's state a
    /// button shows.
    /// </summary>
    public SceneObject[] lvlButtons = Array.Empty<SceneObject>();
    public SceneObject[] locationButtons = Array.Empty<SceneObject>();
    public SceneObject? textLoading;
    public PlayerData playerInfo;

    /// <summary>
    /// The number of location buttons sets the length of the progress arrays and how many locations
    /// are loaded and saved.
    /// </summary>
    int LocationCount => locationButtons.Length;

    public override void OnStart()
    {
        playerInfo.LevelsCurrent = new int[LocationCount];
        playerInfo.LevelsEnded = new int[LocationCount];
        // LevelsMax is never read from the store. Left empty, it gives a maximum of 0 for every
        // location, which locks all levels.
        playerInfo.LevelsMax ??= Array.Empty<int>();
        LoadPlayerData();
        // With no return marker stored, the pages stay as the scene set them up.
        if (!Store.Has(ProgressKeys.Levels)) return;
        if (Store.GetInt(ProgressKeys.Levels, 0) == ProgressKeys.LevelsBackToList)
        {
            SelectMenu(levelsSelector);
            UpdateStars(lvlButtons.Length);
            // The marker is used once; left at 1, it would open the level list again at the next
            // menu start.
            Store.SetInt(ProgressKeys.Levels, 0);
        }
        else
        {
            SelectMenu(mainMenuSelector);
        }
    }

    /// <summary>Each page is switched by its own test, so a number outside 0 … 2 hides all three.</summary>
    public void SelectMenu(int i)
    {
        LevelMenu?.Owner.SetActive(i == levelsSelector);
        LocationsMenu?.Owner.SetActive(i == locationsSelector);
        MainMenu?.Owner.SetActive(i == mainMenuSelector);
    }

    public void SelectLocation(int locNum)
    {
        // Changes only the record in memory; the store gets the new location when a level or
        // survival is loaded.
        playerInfo.Location = locNum;
        if (isSurvival)
        {
            LoadSurvival();
            return;
        }
        SelectMenu(levelsSelector);
        UpdateStars(lvlButtons.Length);
    }

    /// <summary>Starts level <paramref name="levelID"/> (1-based) of the chosen location if it is open.</summary>
    public void LoadLevel(int levelID)
    {
        int loc = playerInfo.Location;
        // With 3 levels ended and a maximum of 10, levels 1 to 4 start and 5 is refused; with a
        // maximum of 3, level 4 is refused too.
        if (levelID > At(playerInfo.LevelsEnded, loc) + 1 || levelID > At(playerInfo.LevelsMax, loc)) return;
        // Must come before the write below, since it also proves that loc is a valid index into
        // LevelsCurrent.
        if (!HasLevelScene(loc)) return;
        playerInfo.LevelsCurrent[loc] = levelID;
        // Has to precede the scene load: InitScene reads the stored location when the new scene is
        // created.
        SavePlayerData();
        textLoading?.SetActive(true);
        Log.Info("Loading level " + Digits(levelID) + " in location " + Digits(loc));
        Scenes.Load(LevelScene(loc));
    }

    public void LoadSurvival()
    {
        Log.Info("SURVIVAL MODE ACTIVATED");
        int loc = playerInfo.Location;
        if (!HasLevelScene(loc)) return;
        // The marker takes the place of a level number and skips the ended and maximum tests, so
        // survival is open from the start.
        playerInfo.LevelsCurrent[loc] = ProgressKeys.SurvivalLevel;
        SavePlayerData();
        textLoading?.SetActive(true);
        Scenes.Load(LevelScene(loc));
    }

    public void SwitchSurvival(bool on) => isSurvival = on;

    public void SetGameMode(int mode) => playerInfo.GAMEMODE = mode;

    public void OpenGameURL(string url) => Links.Open(url);

    public void LoadPlayerData()
    {
        EnsureArrays();
        for (int i = 0; i < LocationCount; i++)
        {
            // A missing current level keeps the value in memory, while a missing ended count below
            // becomes 0.
            if (Store.Has(ProgressKeys.LevelCurrent(i))) playerInfo.LevelsCurrent[i] = Store.GetInt(ProgressKeys.LevelCurrent(i));
            playerInfo.LevelsEnded[i] = Store.Has(ProgressKeys.LevelEnded(i)) ? Store.GetInt(ProgressKeys.LevelEnded(i)) : 0;
        }
        if (Store.Has(ProgressKeys.Score)) playerInfo.Score = Store.GetInt(ProgressKeys.Score);
        if (Store.Has(ProgressKeys.GameMode)) playerInfo.GAMEMODE = Store.GetInt(ProgressKeys.GameMode);
        if (Store.Has(ProgressKeys.Location)) playerInfo.Location = Store.GetInt(ProgressKeys.Location);
    }

    public void SavePlayerData()
    {
        EnsureArrays();
        for (int i = 0; i < LocationCount; i++)
        {
            Store.SetInt(ProgressKeys.LevelCurrent(i), playerInfo.LevelsCurrent[i]);
            Store.SetInt(ProgressKeys.LevelEnded(i), playerInfo.LevelsEnded[i]);
        }
        Store.SetInt(ProgressKeys.Score, playerInfo.Score);
        Store.SetInt(ProgressKeys.GameMode, playerInfo.GAMEMODE);
        Store.SetInt(ProgressKeys.Location, playerInfo.Location);
    }

    /// <summary>Marks the first <paramref name="n"/> level buttons locked, next to play or completed with their stars.</summary>
    public void UpdateStars(int n)
    {
        if (n <= 0) return;
        int loc = playerInfo.Location;
        int ended = At(playerInfo.LevelsEnded, loc);
        int max = At(playerInfo.LevelsMax, loc);
        for (int i = 0; i < n && i < lvlButtons.Length; i++)
        {
            var button = lvlButtons[i];
            if (button == null) continue;
            var picture = Child(button, "Image")?.GetComponent<UiImage>();
            var label = Child(button, "Text");
            var background = button.GetComponent<UiImage>();
            // With 2 ended and a maximum of 5, buttons 0 and 1 are completed, 2 is next and 3
            // onwards are locked. Once ended reaches the maximum, no button is next.
            if (i > ended || i >= max)
            {
                SetPicture(picture, LockedPicture);
                label?.SetActive(false);
                if (background != null) background.Texture = blocked;
                continue;
            }
            if (i == ended)
            {
                SetPicture(picture, 0);
            }
            else
            {
                int key = i + 1;
                int s = Store.Has(ProgressKeys.Stars(loc, key)) ? Store.GetInt(ProgressKeys.Stars(loc, key)) : 0;
                // A star count outside 0 to 3 leaves the picture unchanged; 4 would otherwise show
                // the locked one on an open level.
                if (s >= 0 && s <= 3) SetPicture(picture, s);
            }
            label?.SetActive(true);
            if (background != null) background.Texture = unlocked;
        }
    }

    void SetPicture(UiImage? picture, int index)
    {
        // A star array too short for the index leaves the button's present picture in place.
        if (picture != null && index < star.Length) picture.Texture = star[index];
    }

    static SceneObject? Child(SceneObject button, string name) => button.Transform.Find(name)?.Owner;

    // A stored location outside the menu's list has no level scene and no progress slot: it reads as
    // "nothing open" rather than failing.
    static int At(int[]? values, int loc) => values != null && loc >= 0 && loc < values.Length ? values[loc] : 0;

    bool HasLevelScene(int loc)
    {
        if (loc >= 0 && loc < playerInfo.LevelsCurrent.Length && Scenes.Exists(LevelScene(loc))) return true;
        Log.Warning("There is no level scene for location " + Digits(loc) + "; choose another location.");
        return false;
    }

    /// <summary>
    /// Load and save call this first, so their loops can index both arrays up to LocationCount even
    /// when they run before OnStart.
    /// </summary>
    void EnsureArrays()
    {
        if (playerInfo.LevelsCurrent == null || playerInfo.LevelsCurrent.Length != LocationCount)
            playerInfo.LevelsCurrent = Resized(playerInfo.LevelsCurrent, LocationCount);
        if (playerInfo.LevelsEnded == null || playerInfo.LevelsEnded.Length != LocationCount)
            playerInfo.LevelsEnded = Resized(playerInfo.LevelsEnded, LocationCount);
    }

    static int[] Resized(int[]? a, int n)
    {
        var r = new int[n];
        // Copies only what fits both arrays: {4, 2} resized to 3 gives {4, 2, 0}, and resized to 1
        // gives {4}.
        if (a != null) Array.Copy(a, r, Math.Min(a.Length, n));
        return r;
    }

    /// <summary>
    /// Scene names count from 1, so location 0 loads "game1".
    /// </summary>
    static string LevelScene(int loc) => "game" + Digits(loc + 1);

    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
