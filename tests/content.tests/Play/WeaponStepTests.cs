using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Content.Tests.PlayerHands;

namespace Blocktown.Content.Tests;

public class WeaponStepTests
{
    /// <summary>
    /// Q and the mouse wheel pass over the guns with no cartridge left, either way round; the number keys
    /// still pick an empty one (it says OUT OF AMMO there), and with every other gun empty Q steps plainly.
    /// </summary>
    [Fact]
    public void Next_and_previous_weapon_pass_over_empty_guns_and_the_number_keys_still_pick_them()
    {
        using var t = InPlay("game1");
        var weapons = SceneObject.Find("FPSController")!.GetComponent<WeaponController>()!;
        Assert.Equal(0, weapons.currentWeaponId);
        // The shotgun and the SMG shot dry, as after a long fight.
        foreach (int i in new[] { 1, 2 }) weapons.weapons[i].bulletsInMag = weapons.weapons[i].bulletsMag = 0;

        Tap(t, Key.Q);
        Assert.Equal(3, weapons.currentWeaponId);
        Input.Simulated.ScrollWheel(-1f);
        t.Step(2);
        Assert.Equal(0, weapons.currentWeaponId);
        Tap(t, Key.Digit2);
        Assert.Equal(1, weapons.currentWeaponId);

        for (int i = 0; i < weapons.weapons.Length; i++)
            if (i != 4) weapons.weapons[i].bulletsInMag = weapons.weapons[i].bulletsMag = 0;
        Tap(t, Key.Digit5);
        Tap(t, Key.Q);
        Assert.Equal(5, weapons.currentWeaponId);
    }
}
