using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Marks a panel whose buttons can be worked without a pointer: arrows, Tab, a pad's stick or cross move a
/// visible focus between its buttons, Enter (or the pad's south button) presses the focused one. The
/// panel shown last is the one on top: only its buttons take the focus (the one under it waits until it
/// closes). In play no panel is open, so the arrow keys walk.
/// </summary>
public sealed class UiFocusGroup : Behaviour
{
    /// <summary>The button focused first when the panel opens; else its first button.</summary>
    public UiButton? first;

    /// <summary>
    /// <see cref="first"/> is the panel's default: the first Enter presses it even before the focus shows,
    /// as a dialog's Enter does. Otherwise the first key only shows the focus.
    /// </summary>
    public bool enterPressesFirst;

    internal static readonly List<UiFocusGroup> open = new();
    internal UiButton? focused;
    /// <summary>The default has been focused and shown since the panel last opened.</summary>
    internal bool defaultShown;

    /// <summary>A panel that takes the keys is open (play is behind a menu, a dialog or the pause).</summary>
    public static bool AnyOpen => open.Count > 0;

    /// <summary>The panel on top, or null.</summary>
    public static UiFocusGroup? Top => open.Count > 0 ? open[^1] : null;

    public override void OnEnable()
    {
        InterfaceModule.Ensure();
        open.Remove(this);
        open.Add(this);
        focused = null;
        defaultShown = false;
    }

    public override void OnDisable() => open.Remove(this);

    /// <summary>The focused button of this panel, or null.</summary>
    public UiButton? Focused => focused;

    public void Focus(UiButton? b) => focused = b;
}

/// <summary>Moves and draws the keyboard and pad focus (the interface module runs it every frame).</summary>
public static class UiFocus
{
    static readonly List<UiButton> candidates = new();
    static float repeatTimer;
    static UiFocusGroup? lastTop;
    static Vector2 heldDirection;

    /// <summary>The keys are taken by something else for now (a "press a key" prompt): the focus neither moves nor presses.</summary>
    public static bool Hold { get; set; }

    /// <summary>The focus frame is drawn: the keys or the pad moved it since the mouse last moved.</summary>
    public static bool Visible { get; private set; }

    /// <summary>The button with the focus, or null.</summary>
    public static UiButton? Current
    {
        get
        {
            var g = UiFocusGroup.Top;
            if (g == null || g.focused == null || !Usable(g.focused, g)) return null;
            return g.focused;
        }
    }

    internal static void Update()
    {
        var g = UiFocusGroup.Top;
        if (g == null) { Visible = false; lastTop = null; return; }
        if (Hold) return;
        if (!ReferenceEquals(g, lastTop))
        {
            // Back on a panel with a default once the one over it closed: the focus starts on the default again.
            lastTop = g;
            if (g.enterPressesFirst && g.defaultShown) { g.defaultShown = false; g.focused = null; }
        }
        if (Input.MouseDelta != Vector2.Zero || Input.PointerDown) Visible = false;
        else if (!g.defaultShown && g.enterPressesFirst && g.first != null && Usable(g.first, g))
        {
            // A panel with a default opens with the focus shown on it, so the first arrow already moves on from it.
            g.defaultShown = true;
            g.focused = g.first;
            Visible = true;
        }

        Vector2 dir = Vector2.Zero;
        if (Input.GetKey(Key.Up) || Input.GetPadButton(PadButton.DPadUp) || Input.GetPadAxis(PadAxis.LeftY) > 0.6f) dir.Y += 1;
        if (Input.GetKey(Key.Down) || Input.GetPadButton(PadButton.DPadDown) || Input.GetPadAxis(PadAxis.LeftY) < -0.6f) dir.Y -= 1;
        if (Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.DPadLeft) || Input.GetPadAxis(PadAxis.LeftX) < -0.6f) dir.X -= 1;
        if (Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.DPadRight) || Input.GetPadAxis(PadAxis.LeftX) > 0.6f) dir.X += 1;
        bool tab = Input.GetKeyDown(Key.Tab);
        bool back = tab && (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift));
        bool submit = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetPadButtonDown(PadButton.South);

        // a held direction repeats after a short wait, like a text cursor
        bool step = false;
        if (dir != Vector2.Zero)
        {
            // A fresh press always steps, also a second tap that came before the frame saw the first one let go.
            bool pressed = Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)
                || Input.GetPadButtonDown(PadButton.DPadUp) || Input.GetPadButtonDown(PadButton.DPadDown)
                || Input.GetPadButtonDown(PadButton.DPadLeft) || Input.GetPadButtonDown(PadButton.DPadRight);
            if (dir != heldDirection || pressed) { step = true; repeatTimer = 0.4f; }
            else
            {
                repeatTimer -= Time.UnscaledDelta;
                if (repeatTimer <= 0f) { step = true; repeatTimer = 0.15f; }
            }
        }
        heldDirection = dir;
        if (!step && !tab && !submit) return;

        Collect(g);
        if (candidates.Count == 0) return;
        var current = g.focused != null && Usable(g.focused, g) ? g.focused : null;
        if (current == null || !Visible)
        {
            // The first key shows the focus where it is (or on the panel's first button) before it moves
            // it; on a panel with a default button Enter presses that one at once.
            Visible = true;
            if (current == null)
            {
                bool byDefault = g.first != null && Usable(g.first, g) && g.enterPressesFirst;
                g.focused = g.first != null && Usable(g.first, g) ? g.first : candidates[0];
                if (!submit || !byDefault) return;
                current = g.focused!;
            }
            else if (!submit) return;
        }
        if (submit) { current.Click(); return; }
        if (!tab && dir.Y == 0f && dir.X != 0f && current.OnStep != null)
        {
            try { current.OnStep(dir.X > 0 ? 1 : -1); }
            catch (Exception ex) { Engine.ReportException(ex, current, "OnStep"); }
            return;
        }
        if (tab)
        {
            int i = candidates.IndexOf(current);
            int n = candidates.Count;
            g.focused = candidates[((i + (back ? -1 : 1)) % n + n) % n];
            return;
        }
        g.focused = Nearest(current, dir) ?? current;
    }

    // A button without a click (a panel's shade that only catches stray clicks) is not a control to focus.
    static bool Usable(UiButton b, UiFocusGroup g) =>
        b.IsAlive && b.IsActiveAndEnabled && b.Interactable && b.OnClick != null && IsInside(b.Owner, g.Owner);

    static bool IsInside(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Owner == root) return true;
        return false;
    }

    static void Collect(UiFocusGroup g)
    {
        candidates.Clear();
        var all = UiButton.all;
        for (int i = 0; i < all.Count; i++)
            if (Usable(all[i], g)) candidates.Add(all[i]);
        // reading order: top to bottom, then left to right
        candidates.Sort(static (a, b) =>
        {
            var ra = a.Rect.ScreenRect; var rb = b.Rect.ScreenRect;
            float ya = ra.Y + ra.Height * 0.5f, yb = rb.Y + rb.Height * 0.5f;
            if (MathF.Abs(ya - yb) > 8f) return yb.CompareTo(ya);
            return (ra.X + ra.Width * 0.5f).CompareTo(rb.X + rb.Width * 0.5f);
        });
    }

    /// <summary>The candidate nearest in the direction, counting sideways distance double.</summary>
    static UiButton? Nearest(UiButton from, Vector2 dir)
    {
        var r = from.Rect.ScreenRect;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        dir = Vector2.Normalize(dir);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var br = b.Rect.ScreenRect;
            var d = new Vector2(br.X + br.Width * 0.5f, br.Y + br.Height * 0.5f) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // far more to the side than ahead is not "in that direction" (Right from a menu's top button
            // must not land on the QUIT below it)
            if (side > along * 2f) continue;
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Draw the focus frame round the focused button.</summary>
    internal static void Paint(IPainter painter)
    {
        if (!Visible) return;
        var b = Current;
        if (b == null) return;
        var r = UiPaint.TopLeft(b.Rect.ScreenRect);
        var c = new Color(1f, 0.85f, 0.2f, 1f);
        const float t = 4f;
        var uv = new Rect(0, 0, 1, 1);
        painter.DrawImage(new Rect(r.X - t, r.Y - t, r.Width + 2 * t, t), null, null, uv, c);
        painter.DrawImage(new Rect(r.X - t, r.YMax, r.Width + 2 * t, t), null, null, uv, c);
        painter.DrawImage(new Rect(r.X - t, r.Y, t, r.Height), null, null, uv, c);
        painter.DrawImage(new Rect(r.XMax, r.Y, t, r.Height), null, null, uv, c);
    }

    internal static void Reset()
    {
        UiFocusGroup.open.Clear();
        candidates.Clear();
        Hold = false;
        Visible = false;
        heldDirection = Vector2.Zero;
    }
}
