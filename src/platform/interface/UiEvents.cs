using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// The pointer as the interface sees it: a position in screen pixels (origin bottom-left) and whether it
/// is pressed. The input module feeds it every frame with <see cref="Feed"/>; without a feed, the window
/// backend reads the mouse, and tests feed it themselves.
/// </summary>
public static class UiEvents
{
    static bool down, wasDown;
    static Vector2 pressPosition;
    static int fedFrame = -1;

    public static Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public static bool PointerDown => down;
    public static bool PressedThisFrame => down && !wasDown;
    public static bool ReleasedThisFrame => !down && wasDown;
    /// <summary>Where the current (or last) press began.</summary>
    public static Vector2 PressPosition => pressPosition;

    /// <summary>The pointer for this frame (call in stage 1, before the interface module runs).</summary>
    public static void Feed(Vector2 screenPosition, bool pressed)
    {
        if (fedFrame != Time.FrameCount)
        {
            wasDown = down;
            fedFrame = Time.FrameCount;
        }
        PointerPosition = screenPosition;
        down = pressed;
        if (down && !wasDown) pressPosition = screenPosition;
    }

    internal static bool FedThisFrame => fedFrame == Time.FrameCount;

    internal static void Reset()
    {
        down = wasDown = false;
        fedFrame = -1;
        PointerPosition = new(-1, -1);
    }

    /// <summary>Whether the pointer is over a Gui rectangle (top-left pixels through a Gui matrix).</summary>
    internal static bool Hits(Rect guiRect, in Matrix3x2 m) => guiRect.Contains(ToGui(PointerPosition, m));

    internal static bool PressedInside(Rect guiRect, in Matrix3x2 m) => guiRect.Contains(ToGui(pressPosition, m));

    static Vector2 ToGui(Vector2 screen, in Matrix3x2 m)
    {
        var p = new Vector2(screen.X, Screen.Height - screen.Y);
        return Matrix3x2.Invert(m, out var inv) ? Vector2.Transform(p, inv) : p;
    }
}

/// <summary>
/// Runs the retained interface each frame: in stage 1 (after the input module) it clicks UiButtons;
/// in drawing it lays out and paints the canvases.
/// </summary>
public sealed class InterfaceModule : EngineModule
{
    public const int ModuleOrder = 100;
    public override int Order => ModuleOrder;

    /// <summary>Reads the pointer when no one has fed it this frame (the window backend's mouse).</summary>
    internal static Func<(Vector2 position, bool down)>? FallbackPointer;

    static UiButton? pressed;
    static readonly List<UiButton> hits = new();

    public static void Ensure()
    {
        if (Engine.GetModule<InterfaceModule>() == null) Engine.AddModule(new InterfaceModule());
    }

    public override void BeginFrame()
    {
        if (!UiEvents.FedThisFrame && FallbackPointer != null)
        {
            var (pos, d) = FallbackPointer();
            UiEvents.Feed(pos, d);
        }
        var p = UiEvents.PointerPosition;
        // PERF: one walk over the canvases per frame, only while some button is enabled.
        var top = TopButtonAt(p);
        for (int i = 0; i < UiButton.all.Count; i++)
        {
            var b = UiButton.all[i];
            b.IsHovered = b == top;
        }
        if (UiEvents.PressedThisFrame)
        {
            pressed = top is { Interactable: true } ? top : null;
            if (pressed != null) pressed.IsPressed = true;
        }
        else if (UiEvents.ReleasedThisFrame)
        {
            var was = pressed;
            pressed = null;
            if (was != null)
            {
                was.IsPressed = false;
                if (was == top && was.IsActiveAndEnabled) was.Click();
            }
        }
        else if (pressed != null)
        {
            pressed.IsPressed = pressed == top;
        }
        UiFocus.Update();
    }

    /// <summary>The button drawn last (topmost) under a screen point, or null.</summary>
    public static UiButton? TopButtonAt(Vector2 screen)
    {
        if (UiButton.all.Count == 0) return null;
        hits.Clear();
        CanvasPass.Visit(null, hits, screen);
        return hits.Count > 0 ? hits[^1] : null;
    }

    public override void Reset()
    {
        pressed = null;
        UiFocus.Reset();
        UiEvents.Reset();
        UiButton.all.Clear();
        Canvas.all.Clear();
    }
}

/// <summary>Walks the canvases in drawing order: lowest sort order first, each tree depth-first.</summary>
internal static class CanvasPass
{
    static readonly List<Canvas> order = new();

    static readonly Comparison<Canvas> bySort = static (a, b) =>
    {
        int d = a.SortOrder.CompareTo(b.SortOrder);
        return d != 0 ? d : a.Owner.creationIndex.CompareTo(b.Owner.creationIndex);
    };

    /// <summary>Paint every canvas (painter set) or collect the buttons under a point (hits set).</summary>
    public static void Visit(IPainter? painter, List<UiButton>? hits, Vector2 point)
    {
        Canvas.Prune();
        order.Clear();
        for (int i = 0; i < Canvas.all.Count; i++)
        {
            var c = Canvas.all[i];
            // A canvas inside another canvas is drawn as part of its parent's tree.
            var parent = c.Transform.Parent;
            if (parent != null && parent.Owner.GetComponentInParent<Canvas>() != null) continue;
            order.Add(c);
        }
        order.Sort(bySort);
        for (int i = 0; i < order.Count; i++) Walk(order[i].Owner, painter, hits, point);
        if (painter != null) UiFocus.Paint(painter);
    }

    static void Walk(SceneObject o, IPainter? painter, List<UiButton>? hits, Vector2 point)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        UiRect? rect = null;
        Rect screen = default;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (c is UiGraphic g && painter != null && g.IsActiveAndEnabled)
            {
                if (rect == null) { rect = g.Rect; screen = rect.ScreenRect; }
                var b = o.GetComponent<UiButton>();
                var tint = b != null && b.IsActiveAndEnabled && g is UiImage ? b.Tint : Color.White;
                try { g.Paint(painter, screen, tint); }
                catch (Exception ex) { Engine.ReportException(ex, g, "drawing"); }
            }
            else if (c is UiButton btn && hits != null && btn.IsActiveAndEnabled)
            {
                if (rect == null) { rect = btn.Rect; screen = rect.ScreenRect; }
                if (screen.Contains(point)) hits.Add(btn);
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].Owner, painter, hits, point);
    }
}
