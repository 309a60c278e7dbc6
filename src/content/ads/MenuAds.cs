using System.Numerics;
using Blocktown.Content.Menus;
using Blocktown.Content.Vehicles;
using Blocktown.Game;
using Blocktown.Platform;
using Packages.Advertisements;

namespace Blocktown.Content.Ads;

/// <summary>
/// The main menu's links and ads: MORE GAMES and PRIVACY open the product's pages, AD SAMPLE shows the
/// sample ad panel with its notices, and on the first menu of a run a billboard of a showroom car is
/// taken (written to the data folder) and shown beside the showroom button and on the house ads.
/// </summary>
public static class MenuAds
{
    /// <summary>The layer only the billboard camera draws, so the menu's own camera never sees the car.</summary>
    public const int BillboardLayer = 30;
    static readonly Vector3 BillboardOrigin = new(0f, -400f, 0f);

    public static void Build(SceneObject mainPage, SceneObject canvas, Action? openShowroom = null)
    {
        HouseAds.Ensure();
        // The links, the sample's button and the car picture sit on the canvas itself, over the page's
        // panel, and follow the main page in and out.
        var row = MenuUi.Group(canvas, "Main page extras");

        var links = new SceneObject("Links", row);
        var more = links.AddComponent<BtnUrl>();
        more.isMoreGames = true;
        more.url = ProductSettings.MoreGamesPage;
        var privacy = links.AddComponent<PrivacyPolicy>();
        privacy.URL = ProductSettings.PrivacyPolicyPage;
        var moreButton = MenuUi.Button(row, "more games", "MORE GAMES", 18, MenuUi.ButtonGrey, more.OpenGameURL);
        MenuUi.Place(moreButton, 0, 0.5f, 164, -268, 136, 40);
        var privacyButton = MenuUi.Button(row, "privacy", "PRIVACY", 18, MenuUi.ButtonGrey, privacy.OpenPolicy);
        MenuUi.Place(privacyButton, 0, 0.5f, 310, -268, 136, 40);
        // What a link did, under the links: the browser is opening the page, or the address to type by hand.
        var lineStrip = MenuUi.Group(row, "link line");
        var lineBack = MenuUi.Image(lineStrip, "back", MenuUi.Panel);
        MenuUi.Place(lineBack, 0, 0.5f, 310, -319, 460, 30);
        var lineText = MenuUi.Text(lineStrip, "text", "", 15, TextAnchor.MiddleCenter);
        MenuUi.Place(lineText, 0, 0.5f, 310, -319, 460, 30);
        lineStrip.SetActive(false);
        var line = links.AddComponent<LinkLine>();
        line.strip = lineStrip;
        line.text = lineText;
        line.page = mainPage;
        more.line = line;
        privacy.line = line;

        var sample = new SceneObject("Ad sample");
        var panel = sample.AddComponent<TemplateUsage>();
        var reward = sample.AddComponent<RewardButton>();
        panel.rewardButton = reward;
        reward.onSuccess.Add(() => panel.CreateNotification("Reward: watched"));
        sample.AddComponent<Menus.CloseOnEscape>();
        sample.SetActive(false);
        var sampleButton = MenuUi.Button(row, "ad sample", "AD SAMPLE", 18, MenuUi.ButtonGrey, () => sample.SetActive(!sample.ActiveSelf));
        MenuUi.Place(sampleButton, 0, 0.5f, 456, -268, 136, 40);

        // The car stands on a card of its own, named and pressable, so it reads as the showroom's, not as a
        // car afloat over the city.
        var card = MenuUi.Button(row, "showroom card", "", 18, MenuUi.Panel, openShowroom ?? (() => { }));
        MenuUi.Place(card, 1, 0, -230, 200, 360, 330);
        var heading = MenuUi.Text(card.Owner, "heading", "IN THE SHOWROOM", 24, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Place(heading, 0.5f, 1, 0, -28, 340, 36);
        var picture = MenuUi.Image(card.Owner, "showroom car", Color.White, HouseAds.CarPicture);
        picture.PreserveAspect = true;
        MenuUi.Place(picture, 0.5f, 0.5f, 0, -4, 360, 290);
        picture.Enabled = HouseAds.CarPicture != null;
        var go = MenuUi.Text(card.Owner, "go", "TAKE A CAR FOR A SPIN  >", 18, TextAnchor.MiddleCenter, MenuUi.Dim);
        MenuUi.Place(go, 0.5f, 0, 0, 26, 340, 30);
        if (HouseAds.CarPicture == null) BillboardRig(picture, canvas);

        var follow = links.AddComponent<ShowHide>();
        follow.menu = new SceneObject?[] { mainPage };
        follow.btn1 = moreButton.Owner;
        follow.btn2 = privacyButton.Owner;
        var mirror = links.AddComponent<ShowHideBtn>();
        mirror.g1 = mainPage;
        mirror.b1 = sampleButton.Owner;
        mirror.b2 = card.Owner;

        // A tune of the car radio, once, a second after the menu opens.
        var music = new SceneObject("Menu music");
        var source = music.AddComponent<AudioSource>();
        source.Volume = 0.5f;
        var tune = music.AddComponent<RandomSound>();
        tune.snd = source;
        tune.sounds = new[] { SoundBank.Get(SoundNames.Radio1), SoundBank.Get(SoundNames.Radio2), SoundBank.Get(SoundNames.Radio3) };
    }

    static void BillboardRig(UiImage shownIn, SceneObject canvas)
    {
        var rig = new SceneObject("Billboard rig");
        rig.Transform.Position = BillboardOrigin;
        var car = CarLook(rig);
        SetLayer(car.Transform, BillboardLayer);

        var camObj = new SceneObject("Camera", rig);
        camObj.Transform.Position = BillboardOrigin + new Vector3(0f, 2.2f, -6f);
        camObj.Transform.LookAt(BillboardOrigin + new Vector3(0f, 0.6f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 2.7f;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        cam.CullingMask = 1 << BillboardLayer;
        cam.Depth = 50f;
        var light = new SceneObject("Billboard light", rig);
        light.Transform.Position = BillboardOrigin + new Vector3(-2f, 4f, -4f);
        var l = light.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Range = 14f;
        l.Intensity = 1.2f;

        var taker = rig.AddComponent<BillboardTaker>();
        var make = rig.AddComponent<MakeBillboard>();
        make.objectToRender = car;
        taker.make = make;
        taker.camera = cam;
        taker.shownIn = shownIn;
        taker.hiddenWhileTaking = canvas;
    }

    /// <summary>A showroom car's body and tyres only (no physics, no driving), its middle on the rig's origin.</summary>
    static SceneObject CarLook(SceneObject rig)
    {
        var (s, paint) = StealableCars.Catalogue[0];
        var car = new SceneObject("billboard car", rig);
        car.Transform.Position = BillboardOrigin;
        car.Transform.Rotation = Quat.Euler(0f, 215f, 0f);
        StealableCars.AddStillLook(car, s, paint);
        return car;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.Owner.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}

/// <summary>
/// Runs the billboard capture only with a window (a headless run has nothing to read back), then puts
/// the camera away and hands the picture to the menu and the house ads.
/// </summary>
public sealed class BillboardTaker : Behaviour
{
    public MakeBillboard? make;
    public Camera? camera;
    public UiImage? shownIn;
    /// <summary>The menu's canvas, hidden for the one frame of the capture so the picture is the car alone.</summary>
    public SceneObject? hiddenWhileTaking;

    public override void OnStart()
    {
        if (Screen.HasWindow && Screen.Width >= 512 && Screen.Height >= 512)
        {
            hiddenWhileTaking?.SetActive(false);
            return;
        }
        if (make != null) make.Enabled = false;
        Owner.SetActive(false);
    }

    public override void OnFrame()
    {
        if (make == null || !make.done) return;
        if (make.picture != null)
        {
            HouseAds.UseCarPicture(make.picture);
            if (shownIn != null)
            {
                shownIn.Texture = make.picture;
                shownIn.Enabled = true;
            }
        }
        hiddenWhileTaking?.SetActive(true);
        Owner.SetActive(false);
    }
}
