using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// The on-foot fire control: fires while the on-screen fire button is pressed, the fire key (Space, a
/// gamepad's right trigger) is held or the left mouse button is held after a press in the view, and stops
/// when all are let go, a panel opens over play or the player sits in a car (there the fire key is the
/// handbrake and the trigger the throttle). A mouse press that lands on a button of the display or starts
/// a drag of the on-screen joystick works that control and fires nothing, with mouse aim too while the
/// on-screen controls show (mouse aim leaves the pointer free then); a finger on a touch screen fires only
/// through the FIRE button.
/// </summary>
public sealed class FireControl : Behaviour
{
    public WeaponController? weapons;
    public UiButton? button;
    public Control? control;
    public VirtualJoystick? joystick;
    bool held, mouseFire;

    // PERF: every frame; a few flag reads, and a look for a button under the pointer when the mouse is pressed.
    public override void OnFrame()
    {
        bool open = !ModalPanels.Blocking && !(control != null && control.Driving);
        if (!Input.GetMouseButton(MouseButtons.Left)) mouseFire = false;
        else if (Input.GetMouseButtonDown(MouseButtons.Left))
            mouseFire = open && !Input.TouchScreenUsed && !(joystick != null && joystick.IsDragged)
                && (ViewControl.HoldsPointer || InterfaceModule.TopButtonAt(UiEvents.PressPosition) == null);
        bool now = open && (mouseFire || (button != null && button.IsPressed && button.Owner.ActiveInHierarchy)
            || Input.GetButton("Fire"));
        if (now == held || weapons == null) return;
        held = now;
        weapons.SetFire(now);
    }

    public override void OnDisable()
    {
        if (!held || weapons == null) return;
        held = false;
        weapons.SetFire(false);
    }
}

/// <summary>
/// Keyboard and mouse shortcuts of a level: 1 … 7 and the mouse wheel choose the weapon, Esc and P pause
/// and resume. They call the same operations as the on-screen controls, and only while no panel lies over
/// play: then Esc or P only resumes from the pause panel, backs out of the shop, skips the tutorial or
/// goes on to play from the start card (as its PLAY button).
/// </summary>
public sealed class LevelShortcuts : Behaviour
{
    public WeaponController? weapons;
    public PlayerController? player;
    /// <summary>The pause panel with its resume control; shown while paused.</summary>
    public SceneObject? pausePanel;
    /// <summary>The shop panel and its way out, which Esc and P take while the shop is on top.</summary>
    public SceneObject? shopPanel;
    public UiButton? shopBack;
    /// <summary>The start card and its PLAY button, the tutorial and its SKIP: Esc and P press them.</summary>
    public SceneObject? startPanel, tutorPanel;
    public UiButton? startPlay, tutorSkip;
    public bool paused;

    public override void OnCreate() => Menus.GameOptions.EnsureActions();

    // PERF: every frame; a handful of button reads.
    public override void OnFrame()
    {
        if (Input.GetButtonDown(Menus.GameOptions.Pause) && !Menus.SettingsScreen.TookEscape)
        {
            var top = ModalPanels.Top;
            if (paused) Resume();
            else if (top == null) Pause();
            else if (top == shopPanel) shopBack?.Click();
            else if (top == startPanel) startPlay?.Click();
            else if (top == tutorPanel) tutorSkip?.Click();
        }
        if (paused || ModalPanels.Blocking || weapons == null || weapons.weapons.Length == 0) return;
        var names = Menus.GameOptions.WeaponActions;
        for (int i = 0; i < names.Length && i < weapons.weapons.Length; i++)
            if (Input.GetButtonDown(names[i])) Choose(i);
        float wheel = Input.MouseWheel;
        int step = wheel > 0 ? 1 : wheel < 0 ? -1 : 0;
        if (Input.GetButtonDown(Menus.GameOptions.NextWeapon)) step = 1;
        if (Input.GetButtonDown(Menus.GameOptions.PreviousWeapon)) step = -1;
        if (step != 0) Choose(Stepped(weapons.weapons, weapons.currentWeaponId, step));
    }

    /// <summary>
    /// The weapon one step from <paramref name="current"/> that still has a cartridge (in the magazine or a
    /// spare one), so the wheel and the next/previous keys pass over empty guns; the number keys still take
    /// any. When every other weapon is empty, the plain next one.
    /// </summary>
    public static int Stepped(Weapon[] set, int current, int step)
    {
        int n = set.Length;
        for (int k = 1; k < n; k++)
        {
            int i = ((current + step * k) % n + n) % n;
            var w = set[i];
            if (w != null && (w.bulletsInMag > 0 || w.bulletsMag > 0)) return i;
        }
        return ((current + step) % n + n) % n;
    }

    /// <summary>Make weapon <paramref name="i"/> the held one and show it at once.</summary>
    public void Choose(int i)
    {
        if (weapons == null) return;
        weapons.ChangeWeaponTo(i);
        if (player != null)
        {
            player.UpdateWeaponGUI();
            player.UpdateWGUI();
        }
    }

    public void Pause()
    {
        paused = true;
        Time.Scale = 0f;
        if (pausePanel != null) ModalPanels.Show(pausePanel);
    }

    public void Resume()
    {
        paused = false;
        Time.Scale = 1f;
        pausePanel?.SetActive(false);
    }
}
