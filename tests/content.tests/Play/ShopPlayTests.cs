/*
 * Buys pistol magazines through the shop opened from the start card and follows the magazine
 * count, the shop's money and both money texts. A click on the row beside its button comes first
 * and must change nothing; then two purchases are made, with everything compared after each.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Content.Tests.PlayerHands;

namespace Blocktown.Content.Tests;

public class ShopPlayTests
{
    /// <summary>
    /// Looks among the live texts for one with both this name and this parent, and throws when
    /// there is none, so a renamed label fails with a clear message instead of a null.
    /// </summary>
    static UiText TextIn(string parent, string name)
    {
        foreach (var x in Objects.FindAll<UiText>())
            if (x.Owner.Name == name && x.Owner.Transform.Parent?.Owner.Name == parent) return x;
        throw new InvalidOperationException($"no text {name} in {parent}");
    }

    [Fact]
    public void Only_the_BUY_button_buys_and_the_money_on_the_display_agrees_with_the_shop_after_every_purchase()
    {
        using var t = new TestScene(5);
        Store.SetInt("tutor", 0);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        var shop = SceneObject.Find("Shop")!.GetComponent<Shop>()!;
        var pistol = SceneObject.Find("FPSController")!.GetComponent<WeaponController>()!.weapons[0];
        Click(t, Button("GAME", "shop"));
        int mags = pistol.bulletsMag;
        int money = shop.money;

        // The row's name and numbers are not a button.
        var row = SceneObject.Find("buy 1")!.GetComponent<UiRect>()!.ScreenRect;
        // Lands 40 pixels in from the row's left end at mid height, over the label and away from
        // the buy button.
        ClickAt(t, new Vector2(row.X + 40f, row.Center.Y));
        Assert.Equal(mags, pistol.bulletsMag);
        Assert.Equal(money, shop.money);

        for (int i = 1; i <= 2; i++)
        {
            Click(t, Button("buy 1", "buy"));
            Assert.Equal(mags + i, pistol.bulletsMag);
            // Measured from the starting sum, so a second purchase that charged wrongly would
            // show: at a price of 50, for example, 1000 must become 950 and then 900.
            Assert.Equal(money - i * shop.price[0], shop.money);
            Assert.Equal(TextIn("SHOP", "shop money").Text, TextIn("Play display", "money").Text);
        }
    }
}
