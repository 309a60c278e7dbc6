/*
 * Builds the settings UI in code and runs it through two per-frame hooks. Build creates the
 * canvas, both pages and their buttons, and leaves the whole screen hidden until Open is called.
 * Button clicks write to OptionsFile or Bindings and do not touch the value texts. OnAfterFrame
 * compares the version numbers of those two stores with the last ones shown and rewrites the texts
 * when they differ. OnFrame handles the keyboard: it feeds a pending key prompt first, and steps
 * back only when there is none. The static current field lets other code reach the screen while it
 * is hidden.
 */
using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// The settings screen, over the main menu or the pause panel: sound, window, mouse and on-screen controls
/// on one page, the key bindings on another. Every change goes to the options file at once and is applied
/// from the next frame. Esc (or the pad's east button) steps back: out of a key prompt, from the keys to
/// the first page, then closed.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string ObjectName = "Settings";

    public SceneObject? mainPage, keysPage;
    public UiText? status;
    /// <summary>
    /// Pairs a text with the function that computes its content. BuildOptions fills the list and
    /// OnAfterFrame runs through it, so a new option row needs no refresh code of its own.
    /// </summary>
    internal readonly List<(UiText text, Func<string> value)> values = new();
    internal readonly List<(UiText text, Bindings.Action action, int slot)> keyTexts = new();

    /// <summary>
    /// Null means no key prompt is up; captureSlot and captureFrame only count while this is set.
    /// </summary>
    Bindings.Action? capturing;
    int captureSlot;
    /// <summary>
    /// Versions last written to the texts. Setting one to -1 forces a rewrite in the next
    /// OnAfterFrame.
    /// </summary>
    int shownOptions = -1, shownKeys = -1;
    int lastBackFrame = -1, captureFrame = -1;

    /// <summary>The screen is open, or closed by Esc this very frame (so the Esc does not also pause or step the menu back).</summary>
    public static bool TookEscape
    {
        get
        {
            // The frame stamp covers the moment after Close: if Esc closes the screen in frame
            // 500, this stays true for the rest of frame 500 and turns false in 501, whichever
            // order the behaviours run in.
            var s = current;
            return s != null && s.IsAlive && (s.Owner.ActiveSelf || s.lastBackFrame == Time.FrameCount);
        }
    }

    static SettingsScreen? current;

    /// <summary>The scene's settings screen (found even while hidden), or null.</summary>
    public static SettingsScreen? Current => current != null && current.IsAlive ? current : null;

    public override void OnCreate() => current = this;

    public override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an old screen after a
        // new one was built does not lose the new one.
        if (current == this) current = null;
    }

    public bool IsOpen => Owner.ActiveSelf;
    public bool Capturing => capturing != null;

    public void Open()
    {
        Owner.SetActive(true);
        ShowPage(keys: false);
    }

    public void Close()
    {
        // A prompt may still be up when the screen closes. Without dropping it and releasing the
        // hold, UiFocus would stay held with no prompt left to end it.
        capturing = null;
        UiFocus.Hold = false;
        Owner.SetActive(false);
    }

    public void ShowPage(bool keys)
    {
        capturing = null;
        UiFocus.Hold = false;
        mainPage?.SetActive(!keys);
        keysPage?.SetActive(keys);
        if (status != null) status.Text = keys ? "Choose a key to change it. Backspace clears it." : "";
        shownOptions = shownKeys = -1;
    }

    /// <summary>
    /// Starts the prompt for one slot of one action. It ends in OnFrame when a key arrives, or
    /// early through ShowPage or Close; each of these also releases the focus hold.
    /// </summary>
    public void BeginCapture(Bindings.Action a, int slot)
    {
        capturing = a;
        captureSlot = slot;
        // the Enter (or click) that asked for the prompt is not the key to take
        captureFrame = Time.FrameCount;
        UiFocus.Hold = true;
        if (status != null) status.Text = "Press a key for \"" + a.Label + "\" (Esc: keep the old one)";
        shownKeys = -1;
    }

    public override void OnFrame()
    {
        // Every path in this block returns, so a key pressed for the prompt never reaches the
        // step-back code below. Backspace here clears a binding instead of leaving the page.
        if (capturing != null)
        {
            Key k = Input.FirstKeyDown;
            if (k == Key.None || Time.FrameCount == captureFrame) return;
            var a = capturing;
            capturing = null;
            UiFocus.Hold = false;
            if (k == Key.Escape) { lastBackFrame = Time.FrameCount; Say(""); return; }
            // Key.None is stored as "no key". Backspace and Delete therefore cannot be bound from
            // this screen, and neither can Esc, which cancels above.
            if (k is Key.Backspace or Key.Delete) k = Key.None;
            // The other holder and the old key are read before Set changes the bindings, because
            // the message needs both. With this action on E and another on F, pressing F reports
            // that F was taken and the other action now has E.
            var other = Bindings.UsedBy(k, a);
            Key old = a.KeyAt(captureSlot);
            Bindings.Set(a, captureSlot, k);
            GameOptions.SaveBindings();
            Say(other != null
                ? Bindings.KeyName(k) + " was taken by \"" + other.Label + "\": it now has " + (old == Key.None ? "no key" : Bindings.KeyName(old)) + " instead"
                : k == Key.None ? "\"" + a.Label + "\" has no key there now" : "\"" + a.Label + "\" is now on " + Bindings.KeyName(k));
            return;
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetPadButtonDown(PadButton.East))
        {
            // Stamped before Close hides the screen, as TookEscape relies on it once the owner is
            // inactive.
            lastBackFrame = Time.FrameCount;
            if (keysPage != null && keysPage.ActiveSelf) ShowPage(keys: false);
            else Close();
        }
    }

    void Say(string s)
    {
        if (status != null) status.Text = s;
        // Needed after a cancelled prompt: no binding changed, so the version alone would leave
        // "..." standing in the key box.
        shownKeys = -1;
    }

    // PERF: texts are rebuilt only when an option or a binding changed.
    public override void OnAfterFrame()
    {
        if (shownOptions != OptionsFile.Version)
        {
            shownOptions = OptionsFile.Version;
            foreach (var (t, v) in values) t.Text = v();
        }
        // While a prompt is up the key texts are rewritten every frame, whatever the version says.
        if (shownKeys != Bindings.Version || capturing != null)
        {
            shownKeys = Bindings.Version;
            foreach (var (t, a, slot) in keyTexts)
            {
                string s = a == capturing && slot == captureSlot ? "..." : Bindings.KeyName(a.KeyAt(slot));
                t.Text = s.Length == 0 ? "-" : s;
            }
        }
    }

    // ---- building ---------------------------------------------------------------------------------

    /// <summary>Build the (hidden) settings screen on a canvas of its own above everything of the scene.</summary>
    public static SettingsScreen Build()
    {
        // Must come before BuildKeys, which lays out one row for each entry in Bindings.All.
        GameOptions.EnsureActions();
        var canvas = Canvas.Create(ObjectName, 60);
        var root = canvas.Owner;
        var screen = root.AddComponent<SettingsScreen>();
        current = screen;
        MenuUi.Image(root, "shade", new Color(0.01f, 0.02f, 0.04f, 0.82f)).Rect.Stretch();
        // Opaque, so what lies under the screen (the menu's buttons, play) never shows between its rows.
        var panel = MenuUi.Image(root, "panel", PanelColor);
        MenuUi.Centre(panel, 0, 0, 1040, 660);
        var title = MenuUi.Text(root, "title", "SETTINGS", 40, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Centre(title, 0, 296, 800, 52);
        screen.status = MenuUi.Text(root, "status", "", 18, TextAnchor.MiddleCenter, MenuUi.Dim);
        MenuUi.Centre(screen.status, 0, -244, 980, 28);

        screen.mainPage = MenuUi.Group(root, "Options page");
        screen.keysPage = MenuUi.Group(root, "Keys page");
        var group = root.AddComponent<UiFocusGroup>();
        BuildOptions(screen, screen.mainPage, group);
        BuildKeys(screen, screen.keysPage);
        screen.keysPage.SetActive(false);
        root.SetActive(false);
        return screen;
    }

    /// <summary>The panel's colour: the menus' dark blue, not see-through.</summary>
    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.11f, 1f);
    /// <summary>The option value box's width: the longest value fits on one line at its 22 pixels.</summary>
    public const float ValueWidth = 360f;

    /// <summary>
    /// Step picks neighbours by index, so both scales must stay in ascending order for "&lt;" to
    /// lower and "&gt;" to raise.
    /// </summary>
    static readonly float[] Volumes = { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f };
    static readonly float[] Sensitivities = { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 2.5f, 3f };

    static void BuildOptions(SettingsScreen s, SceneObject page, UiFocusGroup group)
    {
        // Row lowers y by 45 after each call. The ten rows run from 236 down to -169; an eleventh
        // at -214 would overlap the status line, whose top edge is at -230.
        float y = 236;
        const float step = 45;
        UiButton? first = null;
        void Row(string label, Func<string> value, Action<int> change)
        {
            var l = MenuUi.Text(page, label, label, 22, TextAnchor.MiddleLeft);
            MenuUi.Centre(l, -250, y, 380, 40);
            var less = MenuUi.Button(page, label + " less", "<", 24, MenuUi.ButtonGrey, () => change(-1));
            MenuUi.Centre(less, -20, y, 48, 38);
            var v = MenuUi.Button(page, label + " value", "", 22, MenuUi.PanelLight, () => change(1));
            MenuUi.Centre(v, 190, y, ValueWidth, 38);
            var more = MenuUi.Button(page, label + " more", ">", 24, MenuUi.ButtonGrey, () => change(1));
            MenuUi.Centre(more, 400, y, 48, 38);
            v.OnStep = change;
            first ??= v;
            // Child 0 is the label that MenuUi.Button creates. It starts empty and gets its text
            // from the first OnAfterFrame.
            s.values.Add((v.Owner.Transform.Children[0].Owner.GetComponent<UiText>()!, value));
            y -= step;
        }
        void Volume(string label, string name, Func<float> get) =>
            Row(label, () => Percent(get()), d => OptionsFile.Set(name, Step(Volumes, get(), d)));

        Volume("Master volume", GameOptions.MasterVolume, () => GameOptions.Master);
        Volume("Effects volume", GameOptions.EffectsVolume, () => GameOptions.Effects);
        Volume("Radio volume", GameOptions.RadioVolume, () => GameOptions.Radio);
        Row("Window size", () => GameOptions.Size.Replace("x", " × ", StringComparison.Ordinal),
            d => OptionsFile.Set(GameOptions.WindowSize, Cycle(GameOptions.WindowSizes, GameOptions.Size, d)));
        // The direction is ignored: with two states, either arrow simply flips the value.
        Row("Full screen", () => OnOff(GameOptions.Full), _ => OptionsFile.Set(GameOptions.FullScreen, !GameOptions.Full));
        Row("Frame cap", () => GameOptions.Cap.ToString(CultureInfo.InvariantCulture) + " frames a second",
            d => OptionsFile.Set(GameOptions.FrameCap, Cycle(GameOptions.FrameCaps, GameOptions.Cap, d)));
        Row("Vertical sync", () => OnOff(GameOptions.Sync), _ => OptionsFile.Set(GameOptions.VSync, !GameOptions.Sync));
        Row("Mouse sensitivity", () => GameOptions.Sensitivity.ToString("0.##", CultureInfo.InvariantCulture) + " ×",
            d => OptionsFile.Set(GameOptions.MouseSensitivity, Step(Sensitivities, GameOptions.Sensitivity, d)));
        Row("Mouse aim", () => GameOptions.Aim ? "on: the mouse turns and aims" : "off: aim is assisted",
            _ => OptionsFile.Set(GameOptions.MouseAim, !GameOptions.Aim));
        Row("On-screen controls", () => GameOptions.Touch switch { "always" => "always", "never" => "never", _ => "auto (after a touch)" },
            d => OptionsFile.Set(GameOptions.TouchControls, Cycle(GameOptions.TouchModes, GameOptions.Touch, d)));

        var keys = MenuUi.Button(page, "key bindings", "KEY BINDINGS", 24, MenuUi.ButtonBlue, () => s.ShowPage(keys: true));
        MenuUi.Centre(keys, -130, -292, 260, 52);
        var back = MenuUi.Button(page, "back", "BACK", 24, MenuUi.ButtonGrey, s.Close);
        MenuUi.Centre(back, 150, -292, 220, 52);
        group.first = first;
    }

    static void BuildKeys(SettingsScreen s, SceneObject page)
    {
        var all = Bindings.All;
        // Rounds up so the left column takes the odd one: 13 actions give 7 on the left and 6 on
        // the right. Twelve rows fit above the status line, so 24 actions in all.
        int perColumn = (all.Count + 1) / 2;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            int col = i / perColumn, row = i % perColumn;
            float x = col == 0 ? -255 : 255, y = 240 - row * 40;
            var l = MenuUi.Text(page, a.Name, a.Label, 17, TextAnchor.MiddleLeft);
            MenuUi.Centre(l, x - 110, y, 250, 36);
            for (int slot = 0; slot < Bindings.Slots; slot++)
            {
                // The click handler needs its own copy. A for loop's variable is shared by all its
                // closures, so every button would otherwise pass the final value, Bindings.Slots.
                int sl = slot;
                var b = MenuUi.Button(page, a.Name + " key " + (slot + 1).ToString(CultureInfo.InvariantCulture), "", 18,
                    slot == 0 ? MenuUi.PanelLight : MenuUi.ButtonGrey, () => s.BeginCapture(a, sl));
                MenuUi.Centre(b, x + 65 + slot * 112, y, 106, 34);
                s.keyTexts.Add((b.Owner.Transform.Children[0].Owner.GetComponent<UiText>()!, a, slot));
            }
        }
        var reset = MenuUi.Button(page, "reset", "RESET TO DEFAULTS", 22, MenuUi.ButtonRed, () =>
        {
            Bindings.ResetToDefaults();
            GameOptions.SaveBindings();
            s.Say("every action is back on its first key");
        });
        MenuUi.Centre(reset, -150, -292, 300, 52);
        var back = MenuUi.Button(page, "back", "BACK", 24, MenuUi.ButtonGrey, () => s.ShowPage(keys: false));
        MenuUi.Centre(back, 150, -292, 220, 52);
    }

    static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";
    static string OnOff(bool b) => b ? "on" : "off";

    /// <summary>The next value of a scale, stopping at its ends (a volume does not jump from full to silent).</summary>
    static float Step(float[] scale, float current, int d)
    {
        // Finds the nearest entry first, so a stored value that is not on the scale still steps
        // sensibly. A tie keeps the lower entry: 1.75 on the sensitivity scale counts as 1.5, so
        // +1 gives 2 and -1 gives 1.25.
        int i = 0;
        for (int k = 0; k < scale.Length; k++)
            if (MathF.Abs(scale[k] - current) < MathF.Abs(scale[i] - current)) i = k;
        return scale[Math.Clamp(i + d, 0, scale.Length - 1)];
    }

    static T Cycle<T>(T[] list, T current, int d)
    {
        // A value missing from the list counts as the first entry, so +1 then gives the second.
        // The list must not be empty, or the remainder below divides by zero.
        int i = Math.Max(0, Array.IndexOf(list, current));
        int n = list.Length;
        // C#'s % keeps the sign, hence the added n: from index 0 of 3 with d = -1, -1 % 3 is -1,
        // plus 3 is 2, the last entry.
        return list[((i + d) % n + n) % n];
    }
}
