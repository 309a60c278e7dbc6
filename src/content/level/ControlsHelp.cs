using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>F1 shows and hides a card with the keyboard and mouse controls over the level.</summary>
public sealed class ControlsHelp : Behaviour
{
    public bool shown;

    (string keys, string action)[] Lines = Array.Empty<(string, string)>();
    int linesVersion = -1, hintVersion = -1;
    string hint = "";

    /// <summary>The street race's card: the car's keys only (no weapons there).</summary>
    public bool race;

    /// <summary>The first key of an action as the player reads it ("Space"), or "-" when it has none.</summary>
    public static string FirstKey(string action)
    {
        var k = Bindings.Find(action)?.KeyAt(0) ?? Key.None;
        if (k == Key.None) k = Bindings.Find(action)?.KeyAt(1) ?? Key.None;
        return k == Key.None ? "-" : Bindings.KeyName(k);
    }

    /// <summary>The first page of the tutorial, naming the keys in force as the card does.</summary>
    public static string TutorialControls()
    {
        Menus.GameOptions.EnsureActions();
        return FirstKey(Menus.GameOptions.Forward) + " " + FirstKey(Menus.GameOptions.Left) + " " + FirstKey(Menus.GameOptions.Back) + " " +
               FirstKey(Menus.GameOptions.Right) + " or the stick: walk and turn\n" +
               FirstKey(Menus.GameOptions.Fire) + " or FIRE: shoot\n" +
               FirstKey(Menus.GameOptions.WeaponActions[0]) + " ... " + FirstKey(Menus.GameOptions.WeaponActions[^1]) + " or the wheel: choose a weapon\n" +
               Bindings.Describe(Menus.GameOptions.Pause).Replace(" / ", " or ") + ": pause\n" +
               "Coins pay, health packs heal.";
    }

    /// <summary>The tutorial's page on cars, with the car key in force.</summary>
    public static string TutorialCars()
    {
        Menus.GameOptions.EnsureActions();
        return "The car a few steps ahead on your right is yours to take:\nwalk up to it and press " + FirstKey(Menus.GameOptions.Car) + " (GET IN) to steal it.\n" +
               "Stealing raises your wanted level: the stars at the top left.\nThe more stars, the more enemies come for you.\nLose them and the stars fade away.";
    }

    /// <summary>The hint in the first car, with the car's keys in force.</summary>
    public static string FirstCarHint()
    {
        Menus.GameOptions.EnsureActions();
        return "Your first car! The police are after you now.\n" +
               FirstKey(Menus.GameOptions.Forward) + " / " + FirstKey(Menus.GameOptions.Back) + ": gas, brake and reverse\n" +
               FirstKey(Menus.GameOptions.Left) + " / " + FirstKey(Menus.GameOptions.Right) + ": steer    " + FirstKey(Menus.GameOptions.Fire) + ": handbrake\n" +
               FirstKey(Menus.GameOptions.Car) + ": get out    " + FirstKey(Menus.GameOptions.CameraView) + ": view    " + FirstKey(Menus.GameOptions.Radio_) + ": radio";
    }

    /// <summary>The pause panel's line, with the pause keys in force.</summary>
    public static string PauseLine()
    {
        Menus.GameOptions.EnsureActions();
        return "Press " + Bindings.Describe(Menus.GameOptions.Pause).Replace(" / ", " or ") + " to resume.";
    }

    /// <summary>The card's lines, with the keys in force (they can be changed in the settings).</summary>
    public static (string keys, string action)[] BuildLines(bool race = false)
    {
        static string K(string action) => Bindings.Describe(action);
        string walk = K(Menus.GameOptions.Forward) + " · " + K(Menus.GameOptions.Left) + " · " + K(Menus.GameOptions.Back) + " · " + K(Menus.GameOptions.Right);
        if (race)
            return new[]
            {
                (walk + " / left stick", "throttle, brake and reverse, steer"),
                (K(Menus.GameOptions.Fire), "handbrake"),
                (K(Menus.GameOptions.Nitro) + " · Z / left stick press", "nitro while held; it refills when let go"),
                (K(Menus.GameOptions.Recover), "back on the route"),
                (K(Menus.GameOptions.CameraView), "next camera view"),
                ("F4", "show the route"),
                (K(Menus.GameOptions.Pause) + " / start", "pause and resume"),
                (K(Menus.GameOptions.Help), "this help"),
                ("F3 · F11 · F12", "frame timings · full screen · screenshot"),
            };
        string weapons = Bindings.KeyName(Bindings.Find(Menus.GameOptions.WeaponActions[0])?.KeyAt(0) ?? Key.None) + " ... " +
                         Bindings.KeyName(Bindings.Find(Menus.GameOptions.WeaponActions[^1])?.KeyAt(0) ?? Key.None);
        return new[]
        {
            (walk + " / left stick", "walk and turn; throttle and steer when driving"),
            ("right stick / mouse (mouse aim on)", "turn the view"),
            ("drag the on-screen stick", "walk and turn"),
            (K(Menus.GameOptions.Fire) + " / FIRE button / left mouse", "fire while held on foot; handbrake when driving"),
            ("right trigger · left trigger", "fire, or accelerate when driving · brake and reverse"),
            (weapons + ", " + K(Menus.GameOptions.NextWeapon) + ", wheel / shoulders", "choose a weapon"),
            (K(Menus.GameOptions.Car) + " / pad south", "steal the car beside you / leave the car"),
            (K(Menus.GameOptions.CameraView), "next camera view"),
            (K(Menus.GameOptions.Radio_), "radio"),
            (K(Menus.GameOptions.Recover), "car stuck or overturned: back on the road"),
            (K(Menus.GameOptions.Map), "map size"),
            (K(Menus.GameOptions.Pause) + " / start", "pause and resume"),
            (K(Menus.GameOptions.Help), "this help"),
            ("F3 · F11 · F12", "frame timings · full screen · screenshot"),
        };
    }

    static readonly GuiSkin CardSkin = MakeSkin(0.97f);
    /// <summary>The hint's own backing, so it reads over a bright pavement or a chequered line too.</summary>
    static readonly GuiSkin HintSkin = MakeSkin(0.6f);

    static GuiSkin MakeSkin(float alpha)
    {
        var skin = GuiSkin.Default.Clone();
        skin.Box.Background = new Color(0.08f, 0.09f, 0.11f, alpha);
        return skin;
    }
    static readonly GuiStyle Title = new() { FontSize = 26, Alignment = TextAnchor.UpperCenter, TextColor = new Color(1f, 0.8f, 0.2f, 1f) };
    static readonly GuiStyle Keys = new() { FontSize = 17, Alignment = TextAnchor.MiddleRight, TextColor = new Color(1f, 0.85f, 0.45f, 1f) };
    static readonly GuiStyle Action = new() { FontSize = 17, Alignment = TextAnchor.MiddleLeft };
    static readonly GuiStyle Hint = new() { FontSize = 14, Alignment = TextAnchor.MiddleRight, TextColor = new Color(1f, 1f, 1f, 0.85f) };

    public override void OnFrame()
    {
        if (Input.GetButtonDown(Menus.GameOptions.Help)) shown = !shown;
    }

    public override void OnCreate() => Menus.GameOptions.EnsureActions();

    public override void OnInterface()
    {
        float w = Screen.Width, h = Screen.Height;
        // Panels drawn before may leave a tint; the card and the hint keep their own colours.
        var tint = Gui.Color;
        Gui.Color = Color.White;
        Draw(w, h);
        Gui.Color = tint;
    }

    void Draw(float w, float h)
    {
        if (!shown)
        {
            if (hintVersion != Bindings.Version) { hintVersion = Bindings.Version; hint = Bindings.Describe(Menus.GameOptions.Help) + ": controls"; }
            var keep = Gui.Skin;
            Gui.Skin = HintSkin;
            Gui.Box(new Rect(w - 124f, h - 28f, 118f, 24f), "");
            Gui.Skin = keep;
            Gui.Label(new Rect(w - 230f, h - 26f, 220f, 22f), hint, Hint);
            return;
        }
        if (linesVersion != Bindings.Version || Lines.Length == 0)
        {
            linesVersion = Bindings.Version;
            Lines = BuildLines(race);
        }
        const float cardW = 820f, row = 28f;
        float cardH = 90f + Lines.Length * row;
        var card = new Rect((w - cardW) * 0.5f, (h - cardH) * 0.5f, cardW, cardH);
        var skin = Gui.Skin;
        Gui.Skin = CardSkin;
        Gui.Box(card, "");
        Gui.Skin = skin;
        Gui.Label(new Rect(card.X, card.Y + 16f, cardW, 36f), "CONTROLS", Title);
        for (int i = 0; i < Lines.Length; i++)
        {
            float y = card.Y + 64f + i * row;
            Gui.Label(new Rect(card.X + 10f, y, cardW * 0.45f, row), Lines[i].keys, Keys);
            Gui.Label(new Rect(card.X + cardW * 0.45f + 30f, y, cardW * 0.55f - 40f, row), Lines[i].action, Action);
        }
    }
}

/// <summary>
/// A panel text that names keys: built again whenever a key is rebound (the settings open over the pause),
/// so it always says the keys in force.
/// </summary>
public sealed class BoundText : Behaviour
{
    public UiText? text;
    public Func<string>? build;
    int version = -1;

    public static BoundText On(UiText text, Func<string> build)
    {
        var b = text.Owner.AddComponent<BoundText>();
        b.text = text;
        b.build = build;
        b.Refresh();
        return b;
    }

    public override void OnEnable()
    {
        if (version != Bindings.Version) Refresh();
    }

    // PERF: every frame while shown; one compare, a new text only after a rebinding.
    public override void OnFrame()
    {
        if (version != Bindings.Version) Refresh();
    }

    void Refresh()
    {
        if (text == null || build == null) return;
        version = Bindings.Version;
        text.Text = build();
    }
}
