using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The weapon shop panel (scene object "Shop"): sells spare magazines from a copy of the player's money
/// and stores the magazine counts per location when the level controller closes it.
/// </summary>
public class Shop : Behaviour
{
    public string[] weaponName = Array.Empty<string>();
    public UiImage?[] btnImg = Array.Empty<UiImage?>();
    public UiText?[] btnTxt = Array.Empty<UiText?>();
    public int[] mags = new int[7];
    public int[] price = new int[7];
    public int money;

    /// <summary>Loads the magazine counts of the stored location (0 when absent).</summary>
    public void GetShopPrefs()
    {
        int loc = Store.GetInt(ProgressKeys.Location, 0);
        EnsureSlots();
        for (int k = 1; k <= 7; k++) mags[k - 1] = Store.GetInt(ProgressKeys.Mags(k, loc), 0);
    }

    /// <summary>Stores the magazine counts, reloads weapons left empty, and refreshes the player's display.</summary>
    public void SaveShopPrefs()
    {
        int loc = Store.GetInt(ProgressKeys.Location, 0);
        EnsureSlots();
        for (int k = 1; k <= 7; k++) Store.SetInt(ProgressKeys.Mags(k, loc), mags[k - 1]);
        var pc = SceneObject.Find("FPSController")?.GetComponent<PlayerController>();
        if (pc == null) return;
        pc.UpdateWGUIALL();
        pc.UpdateScore();
    }

    // An editor list shorter than the seven weapon slots would lose counts; grow it instead.
    void EnsureSlots()
    {
        if (mags.Length < 7) Array.Resize(ref mags, 7);
    }
}
