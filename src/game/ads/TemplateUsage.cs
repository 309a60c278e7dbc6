using Blocktown.Platform;

namespace Packages.Advertisements;

/// <summary>
/// The sample ad panel: an interstitial button that also posts a notice, a rewarded-video button, and the
/// notices listed under it, renumbered every pass so they move up as older ones go.
/// </summary>
public sealed class TemplateUsage : Behaviour
{
    public RewardButton? rewardButton;
    public List<SceneObject> notifications = new();

    public override void OnInterface()
    {
        Gui.Box(new Rect(10f, 10f, 160f, 90f), "Advertisement");
        if (Gui.Button(new Rect(20f, 40f, 145f, 20f), "Show ADS"))
        {
            AdController.ShowAd();
            CreateNotification("Simple ADS Viedo");
        }
        if (Gui.Button(new Rect(20f, 70f, 145f, 20f), "Show Rewarded Video"))
            rewardButton?.ShowRewardedVideo();
        for (int i = 0; i < notifications.Count; i++)
        {
            var n = notifications[i].GetComponent<AdvertisementsNotification>();
            if (n != null) n.idNotification = i;
        }
    }

    public void CreateNotification(string text)
    {
        var o = new SceneObject("Notification", Owner);
        var n = o.AddComponent<AdvertisementsNotification>();
        n.notificationInfo = text;
        n.templateUsage = this;
        n.lifeTime = 10f;
        n.idNotification = notifications.Count;
        notifications.Add(o);
    }
}
