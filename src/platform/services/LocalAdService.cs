using System.Globalization;
using System.Numerics;

namespace Blocktown.Platform;

/// <summary>One house advertisement: a picture, an optional second picture beside it, and two lines.</summary>
public sealed record AdCard(string Title, string Line, Texture? Picture, Texture? Inset = null);

/// <summary>
/// Our own ad service, with no network: the placements "video" (an interstitial) and "rewardedVideo".
/// Each becomes ready <see cref="ReadyDelay"/> real seconds after initialisation and after each show.
/// A show puts a full-screen card over the game for a few real seconds: time stops, the sound pauses
/// and the game sees no input until the card is gone. It ends Finished when it runs out, Skipped when the
/// skip control (or Esc) closes it early, and Failed when nothing can be shown: no window, or a card
/// already up. Results are handed over at the start of a later frame, on the main thread.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const string InterstitialPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    sealed class Placement
    {
        public required string Id;
        public float ReadyAt;
        public float Seconds;
        // Made with the service: an interval's show in the middle of play hands them out without allocating.
        public PlacementContent Waiting = null!;
        public ShowableAd Ad = null!;
    }

    readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    readonly List<(Action<ShowResult> callback, ShowResult result)> pending = new();
    readonly List<(Action<ShowResult> callback, ShowResult result)> delivering = new();
    readonly List<AdCard> cards = new();

    // The card on screen.
    Placement? showing;
    Action<ShowResult>? showingCallback;
    AdCard? card;
    int nextCard;
    float elapsed, savedTimeScale;
    bool pointerWasHeld, pressedOnSkip, draining;
    int shownSeconds = -1;
    string countdown = "";

    /// <summary>Real seconds from initialisation, and from the end of each show, until a placement is ready again.</summary>
    public float ReadyDelay { get; set; } = 3f;

    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    /// <summary>The pictures the cards cycle through; the content fills it from the game's own art.</summary>
    public List<AdCard> Cards => cards;

    public bool IsShowing => showing != null;
    /// <summary>The placement on screen, or null.</summary>
    public string? ShowingPlacement => showing?.Id;
    /// <summary>Real seconds the card on screen has been up.</summary>
    public float ShowingElapsed => elapsed;
    public AdCard? ShowingCard => showing != null ? card : null;

    public LocalAdService()
    {
        placements[InterstitialPlacement] = new Placement { Id = InterstitialPlacement, Seconds = 6f, ReadyAt = float.MaxValue };
        placements[RewardedPlacement] = new Placement { Id = RewardedPlacement, Seconds = 10f, ReadyAt = float.MaxValue };
        Action<ShowableAd, Action<ShowResult>?> show = Show;
        foreach (var p in placements.Values)
        {
            p.Waiting = new PlacementContent(p.Id);
            p.Ad = new ShowableAd(p.Id, show);
        }
    }

    /// <summary>How long a placement's card runs before it counts as watched, real seconds.</summary>
    public float ShowSeconds(string placementId) => placements.TryGetValue(placementId, out var p) ? p.Seconds : 0f;

    public void SetShowSeconds(string placementId, float seconds)
    {
        if (placements.TryGetValue(placementId, out var p)) p.Seconds = MathF.Max(0.1f, seconds);
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        float at = Time.RealSinceStart + ReadyDelay;
        foreach (var p in placements.Values) p.ReadyAt = at;
        Log.Info($"local ad service ready in {ReadyDelay.ToString("0.#", CultureInfo.InvariantCulture)} s" + (TestMode ? " (test mode)" : ""));
    }

    public bool IsReady(string placementId) =>
        IsInitialized && showing == null && placements.TryGetValue(placementId, out var p) && Time.RealSinceStart >= p.ReadyAt;

    public PlacementContent? GetPlacementContent(string placementId)
    {
        if (!placements.TryGetValue(placementId, out var p)) return null;
        return IsReady(placementId) ? p.Ad : p.Waiting;
    }

    void Show(ShowableAd ad, Action<ShowResult>? finished)
    {
        if (!Screen.HasWindow || showing != null || !placements.TryGetValue(ad.PlacementId, out var p))
        {
            if (finished != null) pending.Add((finished, ShowResult.Failed));
            return;
        }
        showing = p;
        showingCallback = finished;
        draining = false;
        card = cards.Count > 0 ? cards[nextCard++ % cards.Count] : null;
        elapsed = 0f;
        shownSeconds = -1;
        pointerWasHeld = true;
        pressedOnSkip = false;
        savedTimeScale = Time.Scale;
        Time.Scale = 0f;
        Audio.Paused = true;
        Input.Withholding = true;
    }

    /// <summary>Stage 1, after the devices are read: hand over finished shows and run the card on screen.</summary>
    internal void BeginFrame()
    {
        if (draining) Drain();
        if (showing != null) RunCard();
        if (pending.Count == 0) return;
        // A callback may start another show (and so add to the list), so deliver from a copy.
        delivering.AddRange(pending);
        pending.Clear();
        for (int i = 0; i < delivering.Count; i++)
        {
            try { delivering[i].callback(delivering[i].result); }
            catch (Exception ex) { Log.Error($"exception in an ad's finish callback: {ex}"); }
        }
        delivering.Clear();
    }

    void RunCard()
    {
        // Something else may have started time again beneath the card.
        Time.Scale = 0f;
        elapsed += Time.UnscaledDelta;
        var d = Input.Withheld;
        bool held = d.MouseHeld[MouseButtons.Left] || d.MousePressed[MouseButtons.Left];
        bool onSkip = SkipRect().Contains(ToGui(d.MousePosition));
        bool skip = d.KeyPressed[(int)Key.Escape];
        if (held && !pointerWasHeld) pressedOnSkip = onSkip;
        if (!held && pointerWasHeld && pressedOnSkip && onSkip) skip = true;
        if (!held) pressedOnSkip = false;
        pointerWasHeld = held;
        if (skip) End(ShowResult.Skipped);
        else if (elapsed >= showing!.Seconds) End(ShowResult.Finished);
    }

    void End(ShowResult result)
    {
        var p = showing!;
        p.ReadyAt = Time.RealSinceStart + ReadyDelay;
        showing = null;
        Time.Scale = savedTimeScale;
        Audio.Paused = false;
        // The input stays with the card until everything pressed on it is let go, so the Esc or the click
        // that closed it does not reach the game as a fresh press.
        draining = true;
        Drain();
        var cb = showingCallback;
        showingCallback = null;
        if (cb != null) pending.Add((cb, result));
    }

    void Drain()
    {
        var d = Input.Withheld;
        for (int i = 0; i < d.KeyHeld.Length; i++) if (d.KeyHeld[i]) return;
        for (int i = 0; i < d.MouseHeld.Length; i++) if (d.MouseHeld[i]) return;
        for (int i = 0; i < d.PadHeld.Length; i++) if (d.PadHeld[i]) return;
        if (d.TouchPointCount > 0) return;
        draining = false;
        Input.Withholding = false;
    }

    /// <summary>Drop everything without calling anyone back (engine reset, shutdown, another service).</summary>
    internal void Close()
    {
        if (showing != null)
        {
            Time.Scale = savedTimeScale;
            Audio.Paused = false;
        }
        if (showing != null || draining) Input.Withholding = false;
        draining = false;
        showing = null;
        showingCallback = null;
        pending.Clear();
    }

    // ---- the card ---------------------------------------------------------------------------------

    /// <summary>The skip control, in Gui pixels (top-left origin).</summary>
    public static Rect SkipRect() => new(Screen.Width - 244f, 24f, 220f, 52f);

    static Vector2 ToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    static readonly GuiStyle TitleStyle = new() { FontSize = 54, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.96f, 0.72f, 0.16f), Wrap = false };
    static readonly GuiStyle LineStyle = new() { FontSize = 26, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.85f, 0.88f, 0.94f) };
    static readonly GuiStyle SmallStyle = new() { FontSize = 20, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(0.72f, 0.76f, 0.84f), Wrap = false };
    static readonly GuiStyle PictureStyle = new() { Alignment = TextAnchor.MiddleCenter, Padding = 0f };
    static readonly GuiStyle SkipStyle = new() { FontSize = 24, Alignment = TextAnchor.MiddleCenter, Wrap = false };
    static readonly Color Backdrop = new(0.03f, 0.04f, 0.07f, 1f);
    static readonly Color Frame = new(0.1f, 0.13f, 0.2f, 1f);
    static readonly Color SkipColor = new(0.22f, 0.25f, 0.3f, 0.96f);
    static readonly Color SkipHover = new(0.78f, 0.2f, 0.16f, 0.96f);
    static readonly Color BarBack = new(0.16f, 0.18f, 0.22f, 1f);
    static readonly Color BarFill = new(0.96f, 0.72f, 0.16f, 1f);

    // PERF: drawn every frame while a card is up; the countdown text changes once a second.
    internal void DrawCard()
    {
        if (showing == null || !Gui.IsDrawing) return;
        Gui.ResetState();
        float w = Screen.Width, h = Screen.Height;
        Gui.FillRect(new Rect(0, 0, w, h), Backdrop);
        var c = card;
        var frame = new Rect(w * 0.08f, h * 0.14f, w * 0.84f, h * 0.56f);
        Gui.FillRect(frame, Frame);
        if (c?.Picture != null)
        {
            var pic = c.Inset != null ? new Rect(frame.X, frame.Y, frame.Width * 0.6f, frame.Height) : frame;
            Gui.Label(pic, c.Picture, PictureStyle);
            if (c.Inset != null)
                Gui.Label(new Rect(frame.X + frame.Width * 0.6f, frame.Y, frame.Width * 0.4f, frame.Height), c.Inset, PictureStyle);
        }
        Gui.Label(new Rect(0, h * 0.72f, w, 70), c?.Title ?? "BLOCKTOWN", TitleStyle);
        Gui.Label(new Rect(w * 0.1f, h * 0.72f + 70, w * 0.8f, 60), c?.Line ?? "", LineStyle);

        int left = Math.Max(0, (int)MathF.Ceiling(showing.Seconds - elapsed));
        if (left != shownSeconds)
        {
            shownSeconds = left;
            countdown = (showing.Id == RewardedPlacement ? "Reward in " : "Ad  ·  ") + left.ToString(CultureInfo.InvariantCulture) + " s";
        }
        Gui.Label(new Rect(24, 24, 400, 52), countdown, SmallStyle);
        var bar = new Rect(0, h - 8, w, 8);
        Gui.FillRect(bar, BarBack);
        Gui.FillRect(new Rect(0, h - 8, w * MathX.Clamp01(elapsed / showing.Seconds), 8), BarFill);

        var skip = SkipRect();
        bool hover = skip.Contains(ToGui(Input.Withheld.MousePosition));
        Gui.FillRect(skip, hover ? SkipHover : SkipColor);
        Gui.Label(skip, showing.Id == RewardedPlacement ? "SKIP (no reward)" : "SKIP  >>", SkipStyle);
    }
}
