using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Content.Tests.PlayerHands;

namespace Blocktown.Content.Tests;

public class MouseFireTests
{
    public enum PressOn { View, HeldWeaponSlot, Joystick, ViewFromTheCar }

    /// <summary>
    /// The left mouse button held down in the view fires the held gun, as Space does; held on a button of
    /// the display, on the on-screen joystick or from the driver's seat it fires nothing.
    /// </summary>
    [Theory]
    [InlineData(PressOn.View, true)]
    [InlineData(PressOn.HeldWeaponSlot, false)]
    [InlineData(PressOn.Joystick, false)]
    [InlineData(PressOn.ViewFromTheCar, false)]
    public void Holding_the_left_mouse_button_in_the_view_fires_and_elsewhere_works_only_that_control(PressOn where, bool fires)
    {
        using var t = InPlay("game1");
        if (where == PressOn.Joystick)
        {
            // The stick takes presses only where it is shown.
            OptionsFile.Set(Blocktown.Content.Menus.GameOptions.TouchControls, "always");
            Blocktown.Content.Menus.GameOptions.Install();
            t.Step(2);
            Assert.True(Objects.FindFirst<VirtualJoystick>()!.Visible);
        }
        var weapons = SceneObject.Find("FPSController")!.GetComponent<WeaponController>()!;
        Tap(t, Key.Digit3);
        var smg = weapons.weapons[2];
        Assert.Equal(2, weapons.currentWeaponId);
        int before = smg.bulletsInMag;

        Vector2 at = where switch
        {
            PressOn.HeldWeaponSlot => Objects.FindAll<UiButton>().First(b => b.Owner.Name == "slot 3").Rect.ScreenRect.Center,
            PressOn.Joystick => Objects.FindFirst<VirtualJoystick>()!.ScreenArea.Center,
            _ => new Vector2(Screen.Width * 0.5f, Screen.Height * 0.55f),
        };
        if (where == PressOn.ViewFromTheCar) IntoStartCar(t);

        Input.Simulated.SetPointer(at, true);
        t.StepSeconds(1.5f);
        bool firing = weapons.isFire;
        Input.Simulated.SetPointer(at, false);
        t.StepSeconds(0.5f);

        Assert.Equal(fires, firing);
        if (fires) Assert.InRange(smg.bulletsInMag, 0, before - 3);
        else Assert.Equal(before, smg.bulletsInMag);
        Assert.False(weapons.isFire);
        Assert.Equal(2, weapons.currentWeaponId);
    }
}
