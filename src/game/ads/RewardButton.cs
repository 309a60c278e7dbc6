using Blocktown.Platform;

namespace Packages.Advertisements;

/// <summary>Plays a rewarded video and fires its success actions only when it was watched to the end.</summary>
public sealed class RewardButton : Behaviour
{
    /// <summary>What a finished video pays out; set by the content.</summary>
    public List<Action> onSuccess = new();

    Action<ShowResult>? handler;

    public void ShowRewardedVideo() => AdController.ShowRewardedAd(handler ??= HandleShowResult);

    void HandleShowResult(ShowResult result)
    {
        if (result != ShowResult.Finished) return;
        for (int i = 0; i < onSuccess.Count; i++) onSuccess[i]();
    }
}
