using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// The raw state of the devices as read once per frame: what is held, plus the presses that happened
/// since the last read (so a tap that went down and up between two frames is not lost). Positions are
/// screen pixels with the origin at the bottom-left corner and y up, as everywhere in screen space.
/// </summary>
public sealed class InputFrame
{
    public const int MaxTouchPoints = 10;

    public Vector2 MousePosition;
    public float Wheel;
    public readonly bool[] MouseHeld = new bool[MouseButtons.Count];
    public readonly bool[] MousePressed = new bool[MouseButtons.Count];
    public readonly bool[] KeyHeld = new bool[(int)Key.Count];
    public readonly bool[] KeyPressed = new bool[(int)Key.Count];

    /// <summary>Real touch points reported by the platform (none on a desktop).</summary>
    public int TouchPointCount;
    public readonly int[] TouchIds = new int[MaxTouchPoints];
    public readonly Vector2[] TouchPositions = new Vector2[MaxTouchPoints];

    public bool GamepadAvailable;
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public readonly bool[] PadHeld = new bool[(int)PadButton.Count];

    public void CopyTo(InputFrame into)
    {
        into.MousePosition = MousePosition;
        into.Wheel = Wheel;
        Array.Copy(MouseHeld, into.MouseHeld, MouseHeld.Length);
        Array.Copy(MousePressed, into.MousePressed, MousePressed.Length);
        Array.Copy(KeyHeld, into.KeyHeld, KeyHeld.Length);
        Array.Copy(KeyPressed, into.KeyPressed, KeyPressed.Length);
        into.TouchPointCount = TouchPointCount;
        Array.Copy(TouchIds, into.TouchIds, TouchIds.Length);
        Array.Copy(TouchPositions, into.TouchPositions, TouchPositions.Length);
        into.GamepadAvailable = GamepadAvailable;
        Array.Copy(PadAxes, into.PadAxes, PadAxes.Length);
        Array.Copy(PadHeld, into.PadHeld, PadHeld.Length);
    }

    public void Clear()
    {
        MousePosition = Vector2.Zero;
        Wheel = 0f;
        Array.Clear(MouseHeld);
        Array.Clear(MousePressed);
        Array.Clear(KeyHeld);
        Array.Clear(KeyPressed);
        TouchPointCount = 0;
        GamepadAvailable = false;
        Array.Clear(PadAxes);
        Array.Clear(PadHeld);
    }
}

/// <summary>Reads the devices into a frame. The windowed backend reads Raylib; tests use <see cref="SimulatedInput"/>.</summary>
public interface IInputBackend
{
    void Read(InputFrame into);
}

/// <summary>
/// Devices driven by code: tests, benchmarks and headless runs set what is held and where the mouse is,
/// then step frames. Presses and wheel steps are delivered once, with the next frame's read.
/// </summary>
public sealed class SimulatedInput : IInputBackend
{
    readonly InputFrame state = new();

    public Vector2 MousePosition { get => state.MousePosition; set => state.MousePosition = value; }

    /// <summary>Hold or release a key.</summary>
    public void SetKey(Key key, bool held)
    {
        if (key is <= Key.None or >= Key.Count) return;
        if (held && !state.KeyHeld[(int)key]) state.KeyPressed[(int)key] = true;
        state.KeyHeld[(int)key] = held;
    }

    /// <summary>A press and release between two frames: down in the next frame, up in the one after.</summary>
    public void TapKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count) return;
        state.KeyPressed[(int)key] = true;
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtons.Count) return;
        if (held && !state.MouseHeld[button]) state.MousePressed[button] = true;
        state.MouseHeld[button] = held;
    }

    /// <summary>Move the mouse and hold or release its left button: the primary touch.</summary>
    public void SetPointer(Vector2 position, bool pressed)
    {
        state.MousePosition = position;
        SetMouseButton(MouseButtons.Left, pressed);
    }

    public void ScrollWheel(float steps) => state.Wheel += steps;

    /// <summary>Put a real finger down, or move it (platform id, not the reported finger id).</summary>
    public void SetTouchPoint(int platformId, Vector2 position)
    {
        for (int i = 0; i < state.TouchPointCount; i++)
            if (state.TouchIds[i] == platformId) { state.TouchPositions[i] = position; return; }
        if (state.TouchPointCount == InputFrame.MaxTouchPoints) return;
        state.TouchIds[state.TouchPointCount] = platformId;
        state.TouchPositions[state.TouchPointCount] = position;
        state.TouchPointCount++;
    }

    public void ReleaseTouchPoint(int platformId)
    {
        for (int i = 0; i < state.TouchPointCount; i++)
        {
            if (state.TouchIds[i] != platformId) continue;
            for (int k = i + 1; k < state.TouchPointCount; k++)
            {
                state.TouchIds[k - 1] = state.TouchIds[k];
                state.TouchPositions[k - 1] = state.TouchPositions[k];
            }
            state.TouchPointCount--;
            return;
        }
    }

    public bool GamepadAvailable { get => state.GamepadAvailable; set => state.GamepadAvailable = value; }

    /// <summary>Set a pad axis (sticks −1…1 with up positive; triggers 0…1). Makes the pad available.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if (axis is < 0 or >= PadAxis.Count) return;
        state.GamepadAvailable = true;
        state.PadAxes[(int)axis] = value;
    }

    public void SetPadButton(PadButton button, bool held)
    {
        if (button is < 0 or >= PadButton.Count) return;
        state.GamepadAvailable = true;
        state.PadHeld[(int)button] = held;
    }

    /// <summary>Release everything and put the mouse at the origin.</summary>
    public void Clear() => state.Clear();

    public void Read(InputFrame into)
    {
        state.CopyTo(into);
        Array.Clear(state.KeyPressed);
        Array.Clear(state.MousePressed);
        state.Wheel = 0f;
    }
}
