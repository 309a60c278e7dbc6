using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blocktown.Platform;

/// <summary>
/// Reads keyboard, mouse, touch points and the first gamepad from Raylib. Only used while a window is
/// open. Raylib counts pixels down from the top; positions are turned to count up from the bottom.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    static readonly KeyboardKey[] keyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> reverseKeyMap = BuildReverse();

    static readonly GamepadButton[] padMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
    ];

    /// <summary>The Raylib key behind one of ours (Null for <see cref="Key.None"/>).</summary>
    public static KeyboardKey ToRaylib(Key key) => key is > Key.None and < Key.Count ? keyMap[(int)key] : KeyboardKey.Null;

    public void Read(InputFrame f)
    {
        // PERF: one native call per key and button; nothing allocates.
        for (int i = 1; i < (int)Key.Count; i++)
        {
            f.KeyHeld[i] = RL.IsKeyDown(keyMap[i]);
            f.KeyPressed[i] = false;
        }
        // The press queue also holds keys that went down and up between two frames, which the
        // held state misses.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (reverseKeyMap.TryGetValue((KeyboardKey)k, out var ours)) f.KeyPressed[(int)ours] = true;

        float height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        f.MousePosition = new System.Numerics.Vector2(mouse.X, height - mouse.Y);
        f.Wheel = RL.GetMouseWheelMove();
        for (int b = 0; b < MouseButtons.Count; b++)
        {
            f.MouseHeld[b] = RL.IsMouseButtonDown((MouseButton)b);
            f.MousePressed[b] = RL.IsMouseButtonPressed((MouseButton)b);
        }

        int n = Math.Min(RL.GetTouchPointCount(), InputFrame.MaxTouchPoints);
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            int id = RL.GetTouchPointId(i);
            var p = RL.GetTouchPosition(i);
            if (IsMouseEcho(id, p, mouse, f.MouseHeld[0])) continue;
            f.TouchIds[kept] = id;
            f.TouchPositions[kept] = new System.Numerics.Vector2(p.X, height - p.Y);
            kept++;
        }
        f.TouchPointCount = kept;

        f.GamepadAvailable = RL.IsGamepadAvailable(0);
        if (f.GamepadAvailable)
        {
            f.PadAxes[(int)PadAxis.LeftX] = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            f.PadAxes[(int)PadAxis.LeftY] = -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            f.PadAxes[(int)PadAxis.RightX] = RL.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            f.PadAxes[(int)PadAxis.RightY] = -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // Raylib reports triggers from −1 (released) to 1.
            f.PadAxes[(int)PadAxis.LeftTrigger] = (RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            f.PadAxes[(int)PadAxis.RightTrigger] = (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            for (int b = 0; b < (int)PadButton.Count; b++) f.PadHeld[b] = RL.IsGamepadButtonDown(0, padMap[b]);
        }
        else
        {
            Array.Clear(f.PadAxes);
            Array.Clear(f.PadHeld);
        }
    }

    /// <summary>
    /// The desktop window library has no touch input of its own: what Raylib lists there as touch point 0 is
    /// the mouse (its position copied each frame, listed while the left button is down), so a click would
    /// pass for a finger. On the desktop such a point at the mouse is dropped; phones and browsers report
    /// real fingers and keep every point.
    /// </summary>
    internal static bool IsMouseEcho(int id, System.Numerics.Vector2 point, System.Numerics.Vector2 mouse, bool leftHeld) =>
        DesktopWindow && id == 0 && leftHeld && System.Numerics.Vector2.DistanceSquared(point, mouse) < 1f;

    static readonly bool DesktopWindow = !OperatingSystem.IsAndroid() && !OperatingSystem.IsIOS() && !OperatingSystem.IsBrowser();

    static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert;
        m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.Up] = KeyboardKey.Up;
        m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Left] = KeyboardKey.Left;
        m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus;
        m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period;
        m[(int)Key.Slash] = KeyboardKey.Slash;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        m[(int)Key.Backslash] = KeyboardKey.Backslash;
        m[(int)Key.Grave] = KeyboardKey.Grave;
        m[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        m[(int)Key.KeypadPlus] = KeyboardKey.KpAdd;
        m[(int)Key.KeypadMinus] = KeyboardKey.KpSubtract;
        m[(int)Key.KeypadMultiply] = KeyboardKey.KpMultiply;
        m[(int)Key.KeypadDivide] = KeyboardKey.KpDivide;
        m[(int)Key.KeypadDecimal] = KeyboardKey.KpDecimal;
        return m;
    }

    static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        for (int i = 1; i < (int)Key.Count; i++) d[keyMap[i]] = (Key)i;
        return d;
    }
}
