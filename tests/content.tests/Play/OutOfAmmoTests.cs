/*
 * Empties the shotgun with real key presses, then follows the out-of-ammo notice into the shop and
 * back. The notice is checked at four moments: before firing, after the automatic change of gun,
 * on returning to the empty gun and after the purchase.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Content.Tests.PlayerHands;

namespace Blocktown.Content.Tests;

public class OutOfAmmoTests
{
    [Fact]
    public void Firing_a_weapon_empty_says_OUT_OF_AMMO_with_a_way_to_the_shop_that_refills_it()
    {
        using var t = new TestScene(5);
        Store.SetInt("tutor", 0);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        Click(t, Button("GAME", "button"));
        var set = SceneObject.Find("FPSController")!.GetComponent<WeaponController>()!;
        var shotgun = set.weapons[1];
        var notice = SceneObject.Find("Play display")!.Transform.Find("out of ammo")!.Owner;
        Tap(t, Key.Digit2);
        Assert.False(notice.ActiveSelf);

        Input.Simulated.SetKey(Key.Space, true);
        // Waits for the magazine to run dry, up to 1200 frames, instead of counting shots. The 30
        // frames after it keep the trigger held on the empty gun, which is what brings about the
        // change to weapon 2.
        Assert.True(t.StepUntil(() => shotgun.bulletsInMag == 0, 1200), $"{shotgun.bulletsInMag} left");
        t.Step(30);
        Input.Simulated.SetKey(Key.Space, false);
        t.Step(1);
        // Under the held trigger the dry shotgun handed over to the next gun with cartridges; taken again by
        // its key, it says it is empty.
        Assert.Equal(2, set.currentWeaponId);
        // The notice belongs to the gun in hand: the shotgun is empty here, but another gun is
        // held, so nothing shows.
        Assert.False(notice.ActiveSelf);
        Tap(t, Key.Digit2);
        Assert.True(notice.ActiveSelf);
        var title = notice.Transform.Find("title")!.Owner.GetComponent<UiText>()!;
        Assert.Equal("OUT OF AMMO", title.Text);

        Click(t, Button("out of ammo", "shop"));
        Assert.True(SceneObject.Find("SHOP")!.ActiveSelf);
        // Row "buy 2" serves weapons[1], the shotgun, as rows count from 1 and the array from 0.
        // The last check shows that the purchase fills the gun itself.
        Click(t, Button("buy 2", "buy"));
        Click(t, Button("SHOP", "shop close"));
        t.Step(2);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(shotgun.bulletsMagSize, shotgun.bulletsInMag);
    }
}
