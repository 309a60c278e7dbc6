using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// Gives a menu page its default button each time it opens: on the district page the district played last,
/// on the level page the level next to play in it (the last one once all are won). The page opens with the
/// focus shown there, so Enter goes on at once and the arrows move from it.
/// </summary>
public sealed class MenuPageDefault : Behaviour
{
    public MenuManager? menu;
    public bool levels;

    public override void OnEnable()
    {
        var keys = GetComponent<UiFocusGroup>();
        if (keys == null || menu == null) return;
        var buttons = levels ? menu.lvlButtons : menu.locationButtons;
        if (buttons.Length == 0) return;
        var info = menu.playerInfo;
        int loc = info.Location;
        int pick = loc;
        if (levels)
        {
            int ended = info.LevelsEnded != null && loc >= 0 && loc < info.LevelsEnded.Length ? info.LevelsEnded[loc] : 0;
            int max = info.LevelsMax != null && loc >= 0 && loc < info.LevelsMax.Length ? info.LevelsMax[loc] : buttons.Length;
            pick = Math.Min(ended, Math.Min(max, buttons.Length) - 1);
        }
        pick = Math.Clamp(pick, 0, buttons.Length - 1);
        keys.first = buttons[pick].GetComponent<UiButton>();
        keys.enterPressesFirst = keys.first != null;
    }
}
