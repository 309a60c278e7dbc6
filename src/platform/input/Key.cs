namespace Blocktown.Platform;

/// <summary>
/// Keyboard keys, our own names so game code never sees the windowing library. Values are dense so
/// they index the per-frame key tables.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadDecimal,
    /// <summary>Number of keys (not a key).</summary>
    Count,
}

/// <summary>Gamepad buttons by position, whatever the pad prints on them.</summary>
public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, Select, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStick, RightStick,
    /// <summary>Number of buttons (not a button).</summary>
    Count,
}

/// <summary>Gamepad axes. Sticks read −1…1 with up and right positive; triggers read 0 (released) to 1.</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    /// <summary>Number of axes (not an axis).</summary>
    Count,
}

/// <summary>Mouse buttons for <see cref="Input.GetMouseButton"/>.</summary>
public static class MouseButtons
{
    public const int Left = 0, Right = 1, Middle = 2, Count = 3;
}
