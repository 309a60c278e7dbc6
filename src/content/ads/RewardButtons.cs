using Blocktown.Content.Menus;
using Blocktown.Platform;
using Packages.Advertisements;

namespace Blocktown.Content.Ads;

/// <summary>The "+$200" button of the shop, the level screens and the car screen: a rewarded video that pays when watched.</summary>
public static class RewardButtons
{
    public const string ReadyText = "WATCH AD  +$200";
    public const string WaitText = "AD LOADING...";
    public static readonly Color Ready = new(0.2f, 0.6f, 0.28f, 0.96f);
    public static readonly Color Waiting = new(0.22f, 0.25f, 0.3f, 0.8f);

    public static RewardButton Add(SceneObject parent, string name, float x, float y, float w, float h, params Action[] onSuccess)
    {
        var button = MenuUi.Button(parent, name, WaitText, 22, Waiting, () => { });
        var reward = button.Owner.AddComponent<RewardButton>();
        reward.onSuccess.AddRange(onSuccess);
        button.OnClick = reward.ShowRewardedVideo;
        MenuUi.Centre(button, x, y, w, h);
        var look = button.Owner.AddComponent<RewardButtonLook>();
        look.button = button;
        look.image = button.Owner.GetComponent<UiImage>();
        look.label = button.Owner.Transform.Find("label")?.Owner.GetComponent<UiText>();
        return reward;
    }
}

/// <summary>Lets the reward button be pressed only while a rewarded video is ready, and says which.</summary>
public sealed class RewardButtonLook : Behaviour
{
    public UiButton? button;
    public UiImage? image;
    public UiText? label;
    int shown = -1;

    // PERF: one readiness test per frame while the button is shown; texts change only on a switch.
    public override void OnFrame()
    {
        int ready = Blocktown.Platform.Ads.Service.IsReady(LocalAdService.RewardedPlacement) ? 1 : 0;
        if (ready == shown) return;
        shown = ready;
        if (button != null) button.Interactable = ready == 1;
        if (image != null) image.Color = ready == 1 ? RewardButtons.Ready : RewardButtons.Waiting;
        if (label != null) label.Text = ready == 1 ? RewardButtons.ReadyText : RewardButtons.WaitText;
    }

    public override void OnEnable() => shown = -1;
}

/// <summary>Holds the interstitial count while its panel is shown (the shop, a wreck), and lets it run again after.</summary>
public sealed class HoldAdsWhileShown : Behaviour
{
    public Action<bool>? onIsCountTime;
    public Action? checkTime;

    public override void OnEnable() => onIsCountTime?.Invoke(true);

    public override void OnDisable()
    {
        onIsCountTime?.Invoke(false);
        checkTime?.Invoke();
    }
}
