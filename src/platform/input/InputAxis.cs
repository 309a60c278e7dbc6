namespace Blocktown.Platform;

/// <summary>Where an axis reads the mouse from, when it does.</summary>
public enum MouseAxis { None, X, Y, Wheel }

/// <summary>
/// A named axis: keys pull it to −1 or 1 and it eases there (<see cref="Sensitivity"/> units per second)
/// and back to 0 when released (<see cref="Gravity"/>); a gamepad axis gives its analogue value
/// directly, the larger of the two wins. Mouse axes read the motion of the frame.
/// </summary>
public sealed class InputAxis
{
    public string Name { get; }
    public Key[] NegativeKeys { get; set; } = [];
    public Key[] PositiveKeys { get; set; } = [];
    public PadAxis? Pad { get; init; }
    public MouseAxis Mouse { get; init; }
    /// <summary>Units per second towards a held key's value.</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Units per second back to 0 when no key is held.</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>Pressing the opposite way starts from 0 instead of easing through it.</summary>
    public bool Snap { get; init; } = true;
    /// <summary>Stick values below this read 0; above it they are rescaled to start from 0.</summary>
    public float DeadZone { get; init; } = 0.19f;
    /// <summary>Scale of mouse motion (per pixel) or wheel steps.</summary>
    public float MouseScale { get; init; } = 0.1f;

    internal float value, raw, eased;
    internal bool held, heldBefore;

    public InputAxis(string name) => Name = name;

    internal void Reset() { value = 0f; raw = 0f; eased = 0f; held = false; heldBefore = false; }
}

/// <summary>A named button: held while any of its keys, mouse buttons or pad buttons is held (or its trigger is pulled).</summary>
public sealed class InputButton
{
    public string Name { get; }
    public Key[] Keys { get; set; } = [];
    public int[] Mouse { get; init; } = [];
    public PadButton[] PadButtons { get; set; } = [];
    /// <summary>A trigger (or any pad axis) that counts as held past half way.</summary>
    public PadAxis? PadTrigger { get; set; }

    internal bool held, previous;

    public InputButton(string name) => Name = name;

    internal void Reset() { held = false; previous = false; }
}
