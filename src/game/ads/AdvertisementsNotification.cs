using Blocktown.Platform;

namespace Packages.Advertisements;

/// <summary>A short-lived notice of the sample ad panel: a box that fades out over its life, then goes.</summary>
public sealed class AdvertisementsNotification : Behaviour
{
    public TemplateUsage? templateUsage;
    public string notificationInfo = "";
    /// <summary>Remaining life in seconds; also the box's opacity.</summary>
    public float lifeTime = 1f;
    /// <summary>Row of the notice, from 0.</summary>
    public int idNotification;

    public override void OnInterface()
    {
        lifeTime -= Time.Delta;
        var color = Gui.Color;
        var background = Gui.BackgroundColor;
        var faded = new Color(1f, 1f, 1f, lifeTime);
        Gui.BackgroundColor = faded;
        Gui.Color = faded;
        Gui.Box(new Rect(180f, idNotification * 35f + 10f, 160f, 25f), notificationInfo);
        // The fade is this box's own; what draws after it keeps its colours.
        Gui.Color = color;
        Gui.BackgroundColor = background;
        if (lifeTime <= 0f)
        {
            templateUsage?.notifications.Remove(Owner);
            Objects.Destroy(Owner);
        }
    }
}
