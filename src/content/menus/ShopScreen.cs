using System.Globalization;
using Blocktown.Content.Weapons;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// The weapon shop's screen inside a level's "SHOP" panel: one row per weapon slot with the weapon's
/// name (red while it is too dear), its spare magazines, the price of one and its BUY button; and the
/// shop's money. Showing the panel opens the shop on the player's current money and magazines.
/// </summary>
public static class ShopScreen
{
    /// <summary>Price of one magazine per weapon slot, in the player's weapon order.</summary>
    public static readonly int[] Prices = { 100, 250, 200, 300, 600, 150, 400 };

    const float RowHeight = 42f, RowWidth = 640f;

    public static void Build(SceneObject panel, Shop shop, IReadOnlyList<WeaponTuning> weapons)
    {
        // Room for seven rows between the title and the close button.
        Resize(panel, "shop back", 0, 0, 720, 540);
        // Opaque enough that the start card behind it does not show through the rows.
        var back = panel.Transform.Find("shop back")?.Owner.GetComponent<UiImage>();
        if (back != null) back.Color = new Color(0.05f, 0.07f, 0.11f, 0.96f);
        Resize(panel, "shop title", 0, 226, 600, 50);
        Resize(panel, "shop close", 0, -226, 220, 56);

        int n = Math.Min(7, weapons.Count);
        shop.price = new int[7];
        Array.Copy(Prices, shop.price, Math.Min(7, Prices.Length));
        shop.btnImg = new UiImage?[7];
        shop.btnTxt = new UiText?[7];
        var info = panel.AddComponent<ShopScreenInfo>();
        info.shop = shop;
        info.magsText = new UiText[n];

        var money = MenuUi.Text(panel, "shop money", "$ 0", 28, TextAnchor.MiddleRight, MenuUi.Accent);
        MenuUi.Centre(money, 200, 226, 240, 44);
        info.moneyText = money;
        var header = MenuUi.Group(panel, "shop header");
        MenuUi.Centre(header.GetComponent<UiRect>()!, 0, 186, RowWidth, 24);
        MenuUi.Place(MenuUi.Text(header, "weapon", "WEAPON", 16, TextAnchor.MiddleLeft, MenuUi.Dim), 0, 0.5f, 16, 0, 260, 24, pivotX: 0);
        MenuUi.Place(MenuUi.Text(header, "mags", "SPARE MAGS", 16, TextAnchor.MiddleCenter, MenuUi.Dim), 0, 0.5f, 300, 0, 110, 24, pivotX: 0);
        MenuUi.Place(MenuUi.Text(header, "price", "PRICE", 16, TextAnchor.MiddleCenter, MenuUi.Dim), 0, 0.5f, 410, 0, 110, 24, pivotX: 0);

        for (int i = 0; i < n; i++)
        {
            int slot = i;
            var row = MenuUi.Image(panel, $"buy {i + 1}", new Color(0.14f, 0.2f, 0.3f, 0.95f));
            MenuUi.Centre(row, 0, 150 - i * (RowHeight + 6), RowWidth, RowHeight);
            var name = MenuUi.Text(row.Owner, "weapon", weapons[i].Name, 22, TextAnchor.MiddleLeft);
            MenuUi.Place(name, 0, 0.5f, 16, 0, 260, RowHeight, pivotX: 0);
            var mags = MenuUi.Text(row.Owner, "mags", "0", 22, TextAnchor.MiddleCenter);
            MenuUi.Place(mags, 0, 0.5f, 300, 0, 110, RowHeight, pivotX: 0);
            var price = MenuUi.Text(row.Owner, "price", "$ " + Prices[i].ToString(CultureInfo.InvariantCulture), 22, TextAnchor.MiddleCenter, MenuUi.Accent);
            MenuUi.Place(price, 0, 0.5f, 410, 0, 110, RowHeight, pivotX: 0);
            var buy = MenuUi.Image(row.Owner, "buy", MenuUi.ButtonBlue);
            MenuUi.Place(buy, 1, 0.5f, -8, 0, 96, RowHeight - 10, pivotX: 1);
            // Only the BUY button buys: a click on the row's name or numbers does nothing.
            var button = buy.Owner.AddComponent<UiButton>();
            button.OnClick = () => shop.Buy(slot);
            var buyLabel = MenuUi.Text(buy.Owner, "label", "BUY", 20, TextAnchor.MiddleCenter);
            buyLabel.Rect.Stretch();
            shop.btnImg[i] = row;
            shop.btnTxt[i] = name;
            info.magsText[i] = mags;
        }
    }

    static void Resize(SceneObject panel, string child, float x, float y, float w, float h)
    {
        var o = panel.Transform.Find(child)?.Owner;
        var r = o?.GetComponent<UiRect>();
        if (r != null) MenuUi.Centre(r, x, y, w, h);
    }
}

/// <summary>
/// Opens the shop whenever its panel is shown, and keeps the money and magazine counts on screen up to
/// date (purchases and the ad reward change them while the panel is open).
/// </summary>
public sealed class ShopScreenInfo : Behaviour
{
    public Shop? shop;
    public UiText? moneyText;
    public UiText[] magsText = Array.Empty<UiText>();

    int shownMoney = int.MinValue;
    int[] shownMags = Array.Empty<int>();

    public override void OnEnable()
    {
        shop?.Open();
        shownMoney = int.MinValue;
        shownMags = new int[magsText.Length];
        Array.Fill(shownMags, int.MinValue);
    }

    // PERF: every frame while the shop is shown; a new text only when a number changes.
    public override void OnFrame()
    {
        if (shop == null) return;
        if (moneyText != null && shop.money != shownMoney)
        {
            shownMoney = shop.money;
            moneyText.Text = "$ " + shownMoney.ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < magsText.Length && i < shop.mags.Length && i < shownMags.Length; i++)
        {
            if (shop.mags[i] == shownMags[i]) continue;
            shownMags[i] = shop.mags[i];
            magsText[i].Text = shownMags[i].ToString(CultureInfo.InvariantCulture);
        }
    }
}
