using Blocktown.Content.Menus;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// Turning the view without the joystick: a pad's right stick, and with mouse aim on (an option) the
/// mouse, captured while playing and let go whenever a panel or the pause is up. The mouse's up and down
/// tilts the aim (<see cref="pitch"/>, degrees, up positive), which the player's weapons follow. While the
/// on-screen controls show, the mouse is left free and shown, so it can reach the stick and the buttons: its
/// motion over the view still turns and tilts the aim, but not while it drags the stick or rests on a control.
/// </summary>
public sealed class ViewControl : Behaviour
{
    public Move_player? move;
    /// <summary>The on-screen stick (the scene's one when not set).</summary>
    public VirtualJoystick? joystick;
    /// <summary>Degrees per second at full right stick.</summary>
    public float stickTurnSpeed = 140f;
    /// <summary>Degrees per pixel of mouse motion at sensitivity 1.</summary>
    public float mouseDegreesPerPixel = 0.12f;
    public float maxPitch = 35f;
    public float pitch;
    bool wasAiming;
    /// <summary>Mouse motion in one frame beyond this many pixels is a jump of the pointer, not a hand's move.</summary>
    const float MaxStep = 250f;

    /// <summary>The aim follows the mouse now (mouse aim on and the mouse captured by play).</summary>
    public static bool MouseAiming { get; private set; }
    /// <summary>Mouse aim holds the pointer (hidden, in the window, when there is one): aiming, and no on-screen controls to reach.</summary>
    public static bool HoldsPointer { get; private set; }
    /// <summary>The aim's tilt while <see cref="MouseAiming"/>.</summary>
    public static float AimPitch { get; private set; }

    public override void OnFrame()
    {
        bool playing = Time.Scale > 0f && !UiFocusGroup.AnyOpen && (move == null || !move.control || !move.control.Driving);
        MouseAiming = GameOptions.Aim && playing;
        HoldsPointer = MouseAiming && !(GameOptionsModule.Installed && GameOptions.TouchControlsShown);
        bool capture = HoldsPointer && Screen.HasWindow;
        if (Screen.CursorLocked != capture) Screen.CursorLocked = capture;
        Weapon.freeAim = MouseAiming;
        if (!playing || move == null) { AimPitch = MouseAiming ? pitch : 0f; wasAiming = false; return; }
        float yaw = Input.GetAxis("Look X") * stickTurnSpeed * Time.Delta;
        bool justStarted = !wasAiming;
        wasAiming = MouseAiming;
        if (MouseAiming)
        {
            var d = Input.MouseDelta;
            // The pointer jumps when it is captured or warped back into the window: not a turn.
            if (justStarted || d.LengthSquared() > MaxStep * MaxStep) d = default;
            // A free pointer working an on-screen control is no turn of the view.
            else if (!HoldsPointer && d != default && OnControl()) d = default;
            float k = mouseDegreesPerPixel * GameOptions.Sensitivity;
            yaw += d.X * k;
            // screen y grows upwards, so moving the mouse up tilts the aim up
            pitch = Math.Clamp(pitch + d.Y * k, -maxPitch, maxPitch);
        }
        else pitch = 0f;
        AimPitch = pitch;
        Weapon.freeAimPitch = pitch;
        move.extraYaw += yaw;
    }

    /// <summary>The free pointer drags the stick, is held after a press that did not start in the view, or rests on a button or the stick.</summary>
    bool OnControl()
    {
        var stick = joystick ??= Objects.FindFirst<VirtualJoystick>();
        var at = Input.MousePosition;
        if (stick != null && (stick.IsDragged || (stick.Visible && stick.ScreenArea.Contains(at)))) return true;
        if (Input.GetMouseButton(MouseButtons.Left) && InterfaceModule.TopButtonAt(UiEvents.PressPosition) != null) return true;
        return InterfaceModule.TopButtonAt(at) != null;
    }

    public override void OnDisable()
    {
        HoldsPointer = false;
        MouseAiming = false;
        AimPitch = 0f;
        Weapon.freeAim = false;
        Weapon.freeAimPitch = 0f;
        if (Screen.CursorLocked) Screen.CursorLocked = false;
    }
}
