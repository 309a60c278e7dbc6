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

    static readonly Color TooDear = new(0.75f, 0.25f, 0.25f, 1f);

    /// <summary>Takes the player's money and magazine counts and refreshes the seven buttons.</summary>
    public void Open()
    {
        var pc = PlayerState();
        var weapons = PlayerWeapons();
        EnsureSlots();
        if (pc != null) money = pc.money;
        for (int i = 0; i < 7; i++)
        {
            var w = WeaponAt(weapons, i);
            if (w != null) mags[i] = w.bulletsMag;
        }
        for (int i = 0; i < 7; i++) UpdateBtn(i);
    }

    /// <summary>Buys one spare magazine of weapon <paramref name="id"/>, filling its loaded magazine too.</summary>
    public void Buy(int id)
    {
        if (id < 0 || id >= price.Length || money < price[id]) return;
        EnsureSlots();
        var w = WeaponAt(PlayerWeapons(), id);
        if (w != null && w.bulletsInMag < w.bulletsMagSize) w.bulletsInMag = w.bulletsMagSize;
        mags[id] = MathX.SaturatingAdd(mags[id], 1);
        money = MathX.SaturatingAdd(money, -price[id]);
        var pc = PlayerState();
        if (pc != null)
        {
            pc.money = money;
            pc.UpdateWGUI();
            // The money on the display must agree with the shop's at once, not when the shop closes.
            pc.UpdateScore();
        }
        UpdateBtn(id);
        if (w != null)
        {
            w.bulletsMag = mags[id];
            w.canFire = true;
        }
    }

    public void UpdateBtn(int id)
    {
        Log.Info(money.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PaintButton(id);
    }

    // PERF: every frame; the label is the editor's own string and the colour a struct, so nothing is allocated.
    public override void OnFrame()
    {
        for (int i = 0; i < btnTxt.Length; i++) PaintButton(i);
    }

    void PaintButton(int id)
    {
        if (id < 0 || id >= btnTxt.Length) return;
        var t = btnTxt[id];
        if (t == null) return;
        if (id < weaponName.Length) t.Text = weaponName[id];
        bool dear = id < price.Length && money < price[id];
        t.Color = dear ? TooDear : Color.White;
    }

    static PlayerController? PlayerState() => SceneObject.Find("FPSController")?.GetComponent<PlayerController>();

    static Weapon[]? PlayerWeapons() => SceneObject.Find("FPSController")?.GetComponent<WeaponController>()?.weapons;

    static Weapon? WeaponAt(Weapon[]? weapons, int i) => weapons != null && i < weapons.Length ? weapons[i] : null;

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
        var weapons = PlayerWeapons();
        for (int i = 0; i < 7; i++)
        {
            var w = WeaponAt(weapons, i);
            if (w != null && w.bulletsInMag == 0) w.WeaponRechargeNow();
        }
        var pc = PlayerState();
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
