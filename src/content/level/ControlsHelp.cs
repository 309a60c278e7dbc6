using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>F1 shows and hides a card with the keyboard and mouse controls over the level.</summary>
public sealed class ControlsHelp : Behaviour
{
    public bool shown;

    static readonly (string keys, string action)[] Lines =
    {
        ("W A S D / arrows / left stick", "walk and turn; throttle and steer when driving"),
        ("drag the on-screen stick", "walk and turn"),
        ("Space / FIRE button / right trigger", "fire while held"),
        ("1 ... 7, mouse wheel", "choose a weapon"),
        ("E", "steal the car beside you / leave the car"),
        ("C", "next camera view"),
        ("R", "radio"),
        ("Esc / P", "pause and resume"),
        ("F1", "this help"),
        ("F3 · F11 · F12", "frame timings · full screen · screenshot"),
    };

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
        if (Input.GetKeyDown(Key.F1)) shown = !shown;
    }

    public override void OnInterface()
    {
        float w = Screen.Width, h = Screen.Height;
        if (!shown)
        {
            Gui.Label(new Rect(w - 230f, h - 26f, 220f, 22f), "F1: controls", Hint);
            return;
        }
        const float cardW = 720f, row = 30f;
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
