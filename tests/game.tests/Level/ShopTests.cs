/*
 * Covers the weapon shop from opening to closing: purchases, button colours, stored magazine
 * counts and the reload on close. Opened builds a level and a seven-slot shop, runs one frame,
 * gives the player money and opens the shop. The tests then act on the shop and compare its money
 * with the player's, since a purchase has to lower both.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class ShopTests
{
    static (LevelFixture f, Shop shop) Opened(TestScene t, int money)
    {
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build();
        Shop shop = null!;
        Objects.Build(() =>
        {
            var o = new SceneObject("Shop");
            shop = o.AddComponent<Shop>();
            // Prices, names and button texts are matched by index: slot 2 is the SMG for 300,
            // shown on btnTxt[2].
            shop.price = new[] { 100, 200, 300, 400, 500, 600, 700 };
            shop.weaponName = new[] { "Pistol", "Shotgun", "SMG", "Rifle", "Flare", "Grenade", "Minigun" };
            shop.btnTxt = new UiText?[7];
            for (int i = 0; i < 7; i++) shop.btnTxt[i] = new SceneObject("btn" + i, o).AddComponent<UiText>();
            return o;
        });
        t.Step();
        // Set after the first frame, so the money that start-up gives the player does not count.
        f.Pc.money = money;
        shop.Open();
        return (f, shop);
    }

    /// <summary>
    /// At 300 the purchase leaves 0, fills the magazine and raises the spares from 1 to 2. At 299
    /// ammunition and money all stay as they were.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void Money_equal_to_the_price_buys_and_one_less_is_ignored(int money, bool bought)
    {
        using var t = new TestScene();
        var (f, shop) = Opened(t, money);
        var w = f.Weapons.weapons[2];
        w.bulletsInMag = 5;
        w.bulletsMag = 1;
        // Opened had already opened the shop, so it is opened again now that the weapon's counts
        // differ.
        shop.Open();

        shop.Buy(2);

        Assert.Equal(bought ? 2 : 1, w.bulletsMag);
        Assert.Equal(bought ? LevelFixture.MagSize : 5, w.bulletsInMag);
        Assert.Equal(bought ? money - 300 : money, f.Pc.money);
        Assert.Equal(bought ? 0 : money, shop.money);
    }

    [Fact]
    public void Buying_for_a_full_weapon_adds_a_spare_magazine_only()
    {
        using var t = new TestScene();
        var (f, shop) = Opened(t, 1000);
        var w = f.Weapons.weapons[0];
        w.bulletsInMag = LevelFixture.MagSize;
        w.bulletsMag = 1;
        // Buying must allow firing again even though the loaded magazine was already full.
        w.canFire = false;
        shop.Open();

        shop.Buy(0);

        Assert.Equal(LevelFixture.MagSize, w.bulletsInMag);
        Assert.Equal(2, w.bulletsMag);
        Assert.True(w.canFire);
        Assert.Equal(900, f.Pc.money);
    }

    [Fact]
    public void Button_colours_follow_the_money_every_frame()
    {
        using var t = new TestScene();
        // 350 covers slot 2 (300) but not slot 3 (400). Adding 200 makes 550, enough for slot 3
        // but not for slot 6 (700). The shop is not reopened in between, so the colours must be
        // worked out during the frame.
        var (f, shop) = Opened(t, 350);
        t.Step();

        Assert.Equal("SMG", shop.btnTxt[2]!.Text);
        Assert.Equal(Color.White, shop.btnTxt[2]!.Color);
        Assert.Equal(new Color(0.75f, 0.25f, 0.25f, 1f), shop.btnTxt[3]!.Color);

        shop.money += 200;
        t.Step();
        Assert.Equal(Color.White, shop.btnTxt[3]!.Color);
        Assert.Equal(new Color(0.75f, 0.25f, 0.25f, 1f), shop.btnTxt[6]!.Color);
    }

    [Fact]
    public void Shop_prefs_round_trip_under_the_stored_location()
    {
        using var t = new TestScene();
        Store.SetInt("Location", 3);
        var (_, shop) = Opened(t, 0);
        shop.mags = new[] { 1, 0, 2, 0, 0, 4, 9 };

        shop.SaveShopPrefs();
        // Emptied so that the counts can only come back from the store. The last slot, index 6, is
        // stored as slot 7 at location 3, hence "w73"; a "w70" would mean location 0 had been
        // written.
        shop.mags = new int[7];
        shop.GetShopPrefs();

        Assert.Equal(new[] { 1, 0, 2, 0, 0, 4, 9 }, shop.mags);
        Assert.Equal(9, Store.GetInt("w73"));
        Assert.False(Store.Has("w70"));
    }

    /// <summary>
    /// With 2 spares one is used up and the weapon is full; with none it stays empty and the spare
    /// count does not drop below 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, LevelFixture.MagSize)]
    [InlineData(0, 0, 0)]
    public void Closing_reloads_an_empty_weapon_from_a_spare_magazine(int spare, int spareAfter, int loadedAfter)
    {
        using var t = new TestScene();
        var (f, shop) = Opened(t, 0);
        var w = f.Weapons.weapons[4];
        w.bulletsInMag = 0;
        w.bulletsMag = spare;

        f.Game.CloseShop();

        Assert.Equal(spareAfter, w.bulletsMag);
        Assert.Equal(loadedAfter, w.bulletsInMag);
    }
}
