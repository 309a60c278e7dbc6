using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// What the player does with the devices this frame, read once at the start of the frame (stage 1).
/// The mouse is the primary touch: its left button held is a finger down at the mouse position
/// (finger 0); real touch points, where the platform has them, follow as fingers 1, 2, … Positions
/// are screen pixels with the origin at the bottom-left corner and y up (the interface's screen space;
/// the immediate-mode Gui alone counts down from the top). Tests drive it through <see cref="Simulated"/>.
/// </summary>
public static class Input
{
    static readonly InputFrame raw = new();
    static readonly SimulatedInput simulated = new();
    static readonly RaylibInputBackend windowDevices = new();
    static IInputBackend backend = simulated;
    static bool simulationRequested;

    static readonly bool[] keyHeld = new bool[(int)Key.Count], keyPrev = new bool[(int)Key.Count];
    static readonly bool[] keyDownEdge = new bool[(int)Key.Count];
    static readonly bool[] mouseHeld = new bool[MouseButtons.Count], mousePrev = new bool[MouseButtons.Count];
    static readonly bool[] mouseDownEdge = new bool[MouseButtons.Count];
    static readonly bool[] padHeld = new bool[(int)PadButton.Count], padPrev = new bool[(int)PadButton.Count];

    // Fingers held this frame and last frame (id, position), and the touches reported this frame.
    struct Contact { public int Id; public Vector2 Position; }
    static Contact[] contacts = new Contact[InputFrame.MaxTouchPoints + 1], previousContacts = new Contact[InputFrame.MaxTouchPoints + 1];
    static int contactCount, previousContactCount;
    static readonly Touch[] touches = new Touch[2 * (InputFrame.MaxTouchPoints + 1)];
    static int touchCount;

    static bool pointerHeld, pointerPrev;
    static Vector2 pointerPosition, mousePosition, mouseDelta;
    static bool hasMousePosition;
    static float wheel;

    static readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, InputButton> buttons = new(StringComparer.Ordinal);
    static readonly List<InputAxis> axisList = new();
    static readonly InputFrame withheldFrame = new();
    static readonly List<InputButton> buttonList = new();
    static readonly HashSet<string> warnedNames = new(StringComparer.Ordinal);

    internal static readonly List<VirtualJoystick> joysticks = new();
    static InputModule? module;

    static Input() => DefineDefaults();

    // ---- set-up ---------------------------------------------------------------------------------

    /// <summary>Add the input module to the engine (once). Reading the devices then happens in every frame's stage 1.</summary>
    public static void Install()
    {
        module ??= new InputModule();
        if (!Engine.Modules.Contains(module)) Engine.AddModule(module);
    }

    /// <summary>
    /// The code-driven devices. Used while no window is open; once used, they stay in use even with a
    /// window open (window tests), until the engine is reset. Using them installs the module.
    /// </summary>
    public static SimulatedInput Simulated
    {
        get
        {
            Install();
            if (backend == windowDevices) backend = simulated;
            simulationRequested = true;
            return simulated;
        }
    }

    /// <summary>
    /// Read the window's devices from now on. Not needed in the usual run: the module switches to the
    /// window's devices by itself when a window opens and back when it closes.
    /// </summary>
    public static void AttachWindow() => UseBackend(windowDevices);

    /// <summary>Back to the simulated devices (call before the window closes).</summary>
    public static void DetachWindow() => UseBackend(simulated);

    public static void UseBackend(IInputBackend source)
    {
        Install();
        backend = source;
    }

    public static bool WindowAttached => backend == windowDevices;

    /// <summary>
    /// While true, the game reads every device as released and the pointer as standing still: something
    /// drawn over the game (a full-screen card) has all the input. The devices as read this frame are in
    /// <see cref="Withheld"/> for that card.
    /// </summary>
    public static bool Withholding { get; set; }

    /// <summary>The devices as read this frame while <see cref="Withholding"/>; cleared otherwise.</summary>
    public static InputFrame Withheld => withheldFrame;

    /// <summary>Define or replace a named axis.</summary>
    public static void DefineAxis(InputAxis axis)
    {
        if (axes.TryGetValue(axis.Name, out var old)) axisList.Remove(old);
        axes[axis.Name] = axis;
        axisList.Add(axis);
    }

    /// <summary>Define or replace a named button.</summary>
    public static void DefineButton(InputButton button)
    {
        if (buttons.TryGetValue(button.Name, out var old)) buttonList.Remove(old);
        buttons[button.Name] = button;
        buttonList.Add(button);
    }

    /// <summary>The named button, or null.</summary>
    public static InputButton? Button(string name) => buttons.TryGetValue(name, out var b) ? b : null;

    /// <summary>The named axis, or null.</summary>
    public static InputAxis? Axis(string name) => axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>The first key that went down this frame (for "press a key" prompts), else <see cref="Key.None"/>.</summary>
    public static Key FirstKeyDown
    {
        get
        {
            for (int i = 1; i < keyDownEdge.Length; i++) if (keyDownEdge[i]) return (Key)i;
            return Key.None;
        }
    }

    /// <summary>A real touch point (not the mouse) was on the screen this frame.</summary>
    public static bool TouchScreenUsed => raw.TouchPointCount > 0;

    /// <summary>A key, a mouse button, the mouse's motion, its wheel or the pad was used this frame.</summary>
    public static bool DevicesUsed
    {
        get
        {
            if (AnyKeyDown || wheel != 0f || (raw.TouchPointCount == 0 && mouseDelta != Vector2.Zero)) return true;
            for (int b = 0; b < MouseButtons.Count; b++) if (mouseDownEdge[b] && raw.TouchPointCount == 0) return true;
            for (int b = 0; b < padHeld.Length; b++) if (padHeld[b] && !padPrev[b]) return true;
            return false;
        }
    }

    static void DefineDefaults()
    {
        DefineAxis(new InputAxis("Horizontal") { NegativeKeys = [Key.A, Key.Left], PositiveKeys = [Key.D, Key.Right], Pad = PadAxis.LeftX });
        DefineAxis(new InputAxis("Vertical") { NegativeKeys = [Key.S, Key.Down], PositiveKeys = [Key.W, Key.Up], Pad = PadAxis.LeftY });
        // the pad's triggers as pedals and its right stick as the view
        DefineAxis(new InputAxis("Accelerate") { Pad = PadAxis.RightTrigger, DeadZone = 0.05f });
        DefineAxis(new InputAxis("Brake") { Pad = PadAxis.LeftTrigger, DeadZone = 0.05f });
        DefineAxis(new InputAxis("Look X") { Pad = PadAxis.RightX });
        DefineAxis(new InputAxis("Look Y") { Pad = PadAxis.RightY });
        DefineAxis(new InputAxis("Mouse X") { Mouse = MouseAxis.X });
        DefineAxis(new InputAxis("Mouse Y") { Mouse = MouseAxis.Y });
        DefineAxis(new InputAxis("Mouse ScrollWheel") { Mouse = MouseAxis.Wheel });
        DefineButton(new InputButton("Fire1") { Keys = [Key.Space], Mouse = [MouseButtons.Left], PadTrigger = PadAxis.RightTrigger });
        // Fire without the mouse: the left button is also the pointer that presses on-screen controls.
        DefineButton(new InputButton("Fire") { Keys = [Key.Space], PadTrigger = PadAxis.RightTrigger });
        DefineButton(new InputButton("Fire2") { Keys = [Key.LeftAlt], Mouse = [MouseButtons.Right], PadTrigger = PadAxis.LeftTrigger });
        DefineButton(new InputButton("Jump") { Keys = [Key.Space], PadButtons = [PadButton.South] });
        DefineButton(new InputButton("Submit") { Keys = [Key.Enter, Key.KeypadEnter], PadButtons = [PadButton.South] });
        DefineButton(new InputButton("Cancel") { Keys = [Key.Escape], PadButtons = [PadButton.East] });
        DefineButton(new InputButton("Pause") { Keys = [Key.Escape, Key.P], PadButtons = [PadButton.Start] });
    }

    // ---- keys, mouse, pad ---------------------------------------------------------------------

    public static bool GetKey(Key key) => Valid(key) && keyHeld[(int)key];
    public static bool GetKeyDown(Key key) => Valid(key) && keyDownEdge[(int)key];
    public static bool GetKeyUp(Key key) => Valid(key) && !keyHeld[(int)key] && keyPrev[(int)key];

    /// <summary>Any key went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < keyDownEdge.Length; i++) if (keyDownEdge[i]) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons.Count && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons.Count && mouseDownEdge[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons.Count && !mouseHeld[button] && mousePrev[button];

    public static Vector2 MousePosition => mousePosition;
    /// <summary>Mouse motion since the last frame, pixels.</summary>
    public static Vector2 MouseDelta => mouseDelta;
    /// <summary>Wheel steps this frame (+1 per notch away from the player).</summary>
    public static float MouseWheel => wheel;

    public static bool GamepadAvailable => raw.GamepadAvailable;
    public static float GetPadAxis(PadAxis axis) => axis is >= 0 and < PadAxis.Count ? raw.PadAxes[(int)axis] : 0f;
    public static bool GetPadButton(PadButton b) => b is >= 0 and < PadButton.Count && padHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => b is >= 0 and < PadButton.Count && padHeld[(int)b] && !padPrev[(int)b];
    public static bool GetPadButtonUp(PadButton b) => b is >= 0 and < PadButton.Count && !padHeld[(int)b] && padPrev[(int)b];

    // ---- pointer and touches ------------------------------------------------------------------

    /// <summary>A finger is down (the mouse's left button is held, or a touch point is reported).</summary>
    public static bool PointerPressed => pointerHeld;
    /// <summary>The primary finger came down this frame.</summary>
    public static bool PointerDown => pointerHeld && !pointerPrev;
    /// <summary>The primary finger was lifted this frame.</summary>
    public static bool PointerUp => !pointerHeld && pointerPrev;
    /// <summary>Where the primary finger is (or the mouse, when nothing is pressed), screen pixels.</summary>
    public static Vector2 PointerPosition => pointerPosition;

    /// <summary>Fingers this frame, including those lifted this frame (phase Ended).</summary>
    public static int TouchCount => touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} asked for, but {touchCount} touches this frame");
        return touches[index];
    }

    /// <summary>This frame's touches, for a foreach without allocation.</summary>
    public static ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>Find this frame's touch of a finger; false when the finger is not on the screen.</summary>
    public static bool TryGetTouchById(int fingerId, out Touch touch)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].FingerId == fingerId) { touch = touches[i]; return true; }
        touch = default;
        return false;
    }

    // ---- named axes and buttons ---------------------------------------------------------------

    /// <summary>The smoothed value of a named axis, −1…1 (mouse axes are not limited).</summary>
    public static float GetAxis(string name) => FindAxis(name)?.value ?? 0f;

    /// <summary>The value without easing: −1, 0 or 1 from keys, else the stick's value.</summary>
    public static float GetAxisRaw(string name) => FindAxis(name)?.raw ?? 0f;

    /// <summary>A named button is held. An axis name works too: held while any of its keys is held or its stick is out.</summary>
    public static bool GetButton(string name)
    {
        if (buttons.TryGetValue(name, out var b)) return b.held;
        if (axes.TryGetValue(name, out var a)) return a.held;
        WarnOnce(name);
        return false;
    }

    public static bool GetButtonDown(string name)
    {
        if (buttons.TryGetValue(name, out var b)) return b.held && !b.previous;
        if (axes.TryGetValue(name, out var a)) return a.held && !a.heldBefore;
        WarnOnce(name);
        return false;
    }

    public static bool GetButtonUp(string name)
    {
        if (buttons.TryGetValue(name, out var b)) return !b.held && b.previous;
        if (axes.TryGetValue(name, out var a)) return !a.held && a.heldBefore;
        WarnOnce(name);
        return false;
    }

    static InputAxis? FindAxis(string name)
    {
        if (axes.TryGetValue(name, out var a)) return a;
        WarnOnce(name);
        return null;
    }

    static void WarnOnce(string name)
    {
        if (warnedNames.Add(name)) Log.Warning($"input: no axis or button named \"{name}\"; it reads as released");
    }

    static bool Valid(Key key) => key is > Key.None and < Key.Count;

    // ---- the frame's update -------------------------------------------------------------------

    /// <summary>Read the devices and work out this frame's state (stage 1; the module calls it).</summary>
    internal static void BeginFrame(float dt)
    {
        if (!simulationRequested)
        {
            bool window = Screen.HasWindow;
            if (window && backend == simulated) backend = windowDevices;
            else if (!window && backend == windowDevices) backend = simulated;
        }
        backend.Read(raw);
        if (Withholding)
        {
            raw.CopyTo(withheldFrame);
            raw.Clear();
            // The pointer stays where the game last saw it, so no mouse motion reaches the cameras.
            raw.MousePosition = mousePosition;
        }
        else withheldFrame.Clear();
        Update(dt);
        // The retained interface's buttons and the Gui read the pointer from here, unless a test has
        // already fed them a pointer of its own for this frame.
        if (!UiEvents.FedThisFrame) UiEvents.Feed(pointerPosition, pointerHeld);
        // PERF: indexed loop over the enabled joysticks, no copies.
        for (int i = 0; i < joysticks.Count; i++) joysticks[i].Track();
    }

    static void Update(float dt)
    {
        for (int i = 1; i < keyHeld.Length; i++)
        {
            keyPrev[i] = keyHeld[i];
            // A press between frames counts as held for this frame, so a quick tap gives down then up.
            keyHeld[i] = raw.KeyHeld[i] || raw.KeyPressed[i];
            keyDownEdge[i] = raw.KeyPressed[i] || (keyHeld[i] && !keyPrev[i]);
        }
        for (int b = 0; b < MouseButtons.Count; b++)
        {
            mousePrev[b] = mouseHeld[b];
            mouseHeld[b] = raw.MouseHeld[b] || raw.MousePressed[b];
            mouseDownEdge[b] = raw.MousePressed[b] || (mouseHeld[b] && !mousePrev[b]);
        }
        for (int b = 0; b < padHeld.Length; b++)
        {
            padPrev[b] = padHeld[b];
            padHeld[b] = raw.GamepadAvailable && raw.PadHeld[b];
        }

        mouseDelta = hasMousePosition ? raw.MousePosition - mousePosition : Vector2.Zero;
        mousePosition = raw.MousePosition;
        hasMousePosition = true;
        wheel = raw.Wheel;

        UpdateTouches();
        UpdateAxes(dt);
        UpdateButtons();
    }

    static void UpdateTouches()
    {
        (previousContacts, contacts) = (contacts, previousContacts);
        previousContactCount = contactCount;
        contactCount = 0;
        // Platforms with touch screens also report the first finger as the mouse; the touch points win.
        if (raw.TouchPointCount == 0 && mouseHeld[MouseButtons.Left])
            contacts[contactCount++] = new Contact { Id = 0, Position = raw.MousePosition };
        for (int i = 0; i < raw.TouchPointCount && contactCount < contacts.Length; i++)
            contacts[contactCount++] = new Contact { Id = raw.TouchIds[i] + 1, Position = raw.TouchPositions[i] };

        touchCount = 0;
        for (int i = 0; i < contactCount; i++)
        {
            var c = contacts[i];
            int p = IndexOf(previousContacts, previousContactCount, c.Id);
            if (p < 0) touches[touchCount++] = new Touch(c.Id, c.Position, Vector2.Zero, TouchPhase.Began);
            else
            {
                var delta = c.Position - previousContacts[p].Position;
                touches[touchCount++] = new Touch(c.Id, c.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }
        }
        for (int i = 0; i < previousContactCount; i++)
        {
            var c = previousContacts[i];
            if (IndexOf(contacts, contactCount, c.Id) < 0)
                touches[touchCount++] = new Touch(c.Id, c.Position, Vector2.Zero, TouchPhase.Ended);
        }

        pointerPrev = pointerHeld;
        pointerHeld = contactCount > 0;
        pointerPosition = contactCount > 0 ? contacts[0].Position : raw.MousePosition;
    }

    static int IndexOf(Contact[] list, int count, int id)
    {
        for (int i = 0; i < count; i++) if (list[i].Id == id) return i;
        return -1;
    }

    static void UpdateAxes(float dt)
    {
        for (int i = 0; i < axisList.Count; i++)
        {
            var a = axisList[i];
            a.heldBefore = a.held;
            switch (a.Mouse)
            {
                case MouseAxis.X: a.raw = a.value = mouseDelta.X * a.MouseScale; a.held = a.raw != 0f; continue;
                case MouseAxis.Y: a.raw = a.value = mouseDelta.Y * a.MouseScale; a.held = a.raw != 0f; continue;
                case MouseAxis.Wheel: a.raw = a.value = wheel * a.MouseScale; a.held = a.raw != 0f; continue;
            }

            float target = (AnyHeld(a.PositiveKeys) ? 1f : 0f) - (AnyHeld(a.NegativeKeys) ? 1f : 0f);
            float v = a.eased;
            if (target != 0f)
            {
                if (a.Snap && v != 0f && MathF.Sign(v) != MathF.Sign(target)) v = 0f;
                v = MoveTowards(v, target, a.Sensitivity * dt);
            }
            else v = MoveTowards(v, 0f, a.Gravity * dt);

            float stick = 0f;
            if (a.Pad is PadAxis pad && raw.GamepadAvailable)
            {
                float s = raw.PadAxes[(int)pad];
                float m = MathF.Abs(s);
                if (m > a.DeadZone) stick = MathF.Sign(s) * MathF.Min(1f, (m - a.DeadZone) / (1f - a.DeadZone));
            }
            float shown = MathF.Abs(stick) > MathF.Abs(v) ? stick : v;
            a.raw = target != 0f ? target : stick;
            a.held = target != 0f || stick != 0f;
            a.eased = v;
            a.value = shown;
        }
    }

    static void UpdateButtons()
    {
        for (int i = 0; i < buttonList.Count; i++)
        {
            var b = buttonList[i];
            b.previous = b.held;
            bool h = AnyHeld(b.Keys);
            for (int k = 0; !h && k < b.Mouse.Length; k++) h = GetMouseButton(b.Mouse[k]);
            for (int k = 0; !h && k < b.PadButtons.Length; k++) h = GetPadButton(b.PadButtons[k]);
            if (!h && b.PadTrigger is PadAxis t && raw.GamepadAvailable) h = raw.PadAxes[(int)t] > 0.5f;
            b.held = h;
        }
    }

    static bool AnyHeld(Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (GetKey(keys[i])) return true;
        return false;
    }

    static float MoveTowards(float v, float target, float step)
    {
        if (MathF.Abs(target - v) <= step) return target;
        return v + MathF.Sign(target - v) * step;
    }

    /// <summary>Drop all state: nothing held, no touches, the simulated devices released.</summary>
    internal static void Reset()
    {
        simulated.Clear();
        simulationRequested = false;
        Withholding = false;
        withheldFrame.Clear();
        raw.Clear();
        Array.Clear(keyHeld); Array.Clear(keyPrev); Array.Clear(keyDownEdge);
        Array.Clear(mouseHeld); Array.Clear(mousePrev); Array.Clear(mouseDownEdge);
        Array.Clear(padHeld); Array.Clear(padPrev);
        contactCount = previousContactCount = touchCount = 0;
        pointerHeld = pointerPrev = false;
        pointerPosition = mousePosition = mouseDelta = Vector2.Zero;
        hasMousePosition = false;
        wheel = 0f;
        foreach (var a in axisList) a.Reset();
        foreach (var b in buttonList) b.Reset();
        Bindings.ResetToDefaults();
        warnedNames.Clear();
        joysticks.Clear();
    }
}

/// <summary>Reads the devices at the start of every frame, before anything else runs.</summary>
public sealed class InputModule : EngineModule
{
    public override int Order => -1000;
    public override void BeginFrame() => Input.BeginFrame(Time.UnscaledDelta);
    public override void Reset() => Input.Reset();
}
