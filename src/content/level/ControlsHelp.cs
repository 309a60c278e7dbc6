using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>F1 shows and hides a card with the keyboard and mouse controls over the level.</summary>
public sealed class ControlsHelp : Behaviour
{
    public bool shown;

    (string keys, string action)[] Lines = Array.Empty<(string, string)>();
    int linesVersion = -1, hintVersion = -1;
    string hint = "";

    /// <summary>The card's lines, with the keys in force (they can be changed in the settings).</summary>
    public static (string keys, string action)[] BuildLines()
    {
        static string K(string action) => Bindings.Describe(action);
        string walk = K(Menus.GameOptions.Forward) + " · " + K(Menus.GameOptions.Left) + " · " + K(Menus.GameOptions.Back) + " · " + K(Menus.GameOptions.Right);
        string weapons = Bindings.KeyName(Bindings.Find(Menus.GameOptions.WeaponActions[0])?.KeyAt(0) ?? Key.None) + " ... " +
                         Bindings.KeyName(Bindings.Find(Menus.GameOptions.WeaponActions[^1])?.KeyAt(0) ?? Key.None);
        return new[]
        {
            (walk + " / left stick", "walk and turn; throttle and steer when driving"),
            ("right stick / mouse (mouse aim on)", "turn the view"),
            ("drag the on-screen stick", "walk and turn"),
            (K(Menus.GameOptions.Fire) + " / FIRE button / right trigger", "fire while held; accelerate when driving"),
            ("left trigger", "brake and reverse"),
            (weapons + ", " + K(Menus.GameOptions.NextWeapon) + ", wheel / shoulders", "choose a weapon"),
            (K(Menus.GameOptions.Car) + " / pad south", "steal the car beside you / leave the car"),
            (K(Menus.GameOptions.CameraView), "next camera view"),
            (K(Menus.GameOptions.Radio_), "radio"),
            (K(Menus.GameOptions.Recover), "put the car back on its wheels (on the route in a race)"),
            (K(Menus.GameOptions.Nitro) + " · Z", "nitro (street race)"),
            ("Space · F4", "handbrake · show the route (street race)"),
            (K(Menus.GameOptions.Map), "map size"),
            (K(Menus.GameOptions.Pause) + " / start", "pause and resume"),
            (K(Menus.GameOptions.Help), "this help"),
            ("F3 · F11 · F12", "frame timings · full screen · screenshot"),
        };
    }

    static readonly GuiSkin CardSkin = MakeCardSkin();

    static GuiSkin MakeCardSkin()
    {
        var skin = GuiSkin.Default.Clone();
        skin.Box.Background = new Color(0.08f, 0.09f, 0.11f, 0.97f);
        return skin;
    }
    static readonly GuiStyle Title = new() { FontSize = 26, Alignment = TextAnchor.UpperCenter, TextColor = new Color(1f, 0.8f, 0.2f, 1f) };
    static readonly GuiStyle Keys = new() { FontSize = 17, Alignment = TextAnchor.MiddleRight, TextColor = new Color(1f, 0.85f, 0.45f, 1f) };
    static readonly GuiStyle Action = new() { FontSize = 17, Alignment = TextAnchor.MiddleLeft };
    static readonly GuiStyle Hint = new() { FontSize = 14, Alignment = TextAnchor.MiddleRight, TextColor = new Color(1f, 1f, 1f, 0.7f) };

    public override void OnFrame()
    {
        if (Input.GetButtonDown(Menus.GameOptions.Help)) shown = !shown;
    }

    public override void OnCreate() => Menus.GameOptions.EnsureActions();

    public override void OnInterface()
    {
        float w = Screen.Width, h = Screen.Height;
        if (!shown)
        {
            if (hintVersion != Bindings.Version) { hintVersion = Bindings.Version; hint = Bindings.Describe(Menus.GameOptions.Help) + ": controls"; }
            Gui.Label(new Rect(w - 230f, h - 26f, 220f, 22f), hint, Hint);
            return;
        }
        if (linesVersion != Bindings.Version || Lines.Length == 0)
        {
            linesVersion = Bindings.Version;
            Lines = BuildLines();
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
