using Blocktown.Content.City;
using Blocktown.Content.Menus;
using Blocktown.Platform;
using Packages.Advertisements;
using Blocktown.Game;

namespace Blocktown.Content.Ads;

/// <summary>
/// The ad set-up every scene shares: the persistent ad controller, ad manager and keep-awake object,
/// and the local ad service's house advertisements, made from the game's own pictures (each district's
/// skyline under its sky, and the showroom car's billboard once the menu has taken it).
/// </summary>
public static class HouseAds
{
    static Texture[]? districts;
    static Texture? car;

    /// <summary>Place the persistent ad objects unless they already live, and give the local service its cards.</summary>
    public static void Ensure()
    {
        if (!Objects.FindFirst<AdManager>(includeInactive: true))
        {
            var m = new SceneObject("AdManager").AddComponent<AdManager>();
            m.adInfo = new AdInfo { GooglePlayID = ProductSettings.AdGameId, AppStoreID = ProductSettings.AdGameId };
        }
        if (!Objects.FindFirst<AdController>(includeInactive: true))
            new SceneObject("AdController").AddComponent<AdController>().cooldownTime = ProductSettings.InterstitialInterval;
        if (!Objects.FindFirst<ON>(includeInactive: true)) new SceneObject("ON").AddComponent<ON>();
        if (Blocktown.Platform.Ads.Service is LocalAdService local && local.Cards.Count == 0)
        {
            local.ReadyDelay = ProductSettings.AdReadySeconds;
            FillCards(local);
        }
    }

    /// <summary>The showroom car's picture arrived: the cards show it from now on.</summary>
    public static void UseCarPicture(Texture picture)
    {
        car = picture;
        if (Blocktown.Platform.Ads.Service is LocalAdService local) FillCards(local);
    }

    public static Texture? CarPicture => car;

    public const int DistrictCount = 3;

    /// <summary>District n's picture, made once.</summary>
    public static Texture DistrictPicture(int location)
    {
        districts ??= new[] { District(0), District(1), District(2) };
        return districts[Math.Clamp(location, 0, DistrictCount - 1)];
    }

    static void FillCards(LocalAdService local)
    {
        local.Cards.Clear();
        for (int i = 0; i < DistrictCount; i++)
            local.Cards.Add(new AdCard(MenuScene.LocationNames[i], Lines[i], DistrictPicture(i), car));
    }

    static readonly string[] Lines =
    {
        "Steal a car, outrun the police, own downtown.",
        "The docks at dusk: deliveries, turrets and a helicopter.",
        "Survive the hill blocks. How many can you take down?",
    };

    /// <summary>A district at dusk or day: its sky, a skyline in its facade colours, a lit street.</summary>
    static Texture District(int location)
    {
        var look = CityLook.ForLocation(location);
        const int w = 480, h = 270;
        var t = new Texture(w, h) { Name = $"house ad district {location + 1}", Wrap = WrapMode.Clamp, Mipmaps = false };
        t.FillVerticalGradient(look.SkyTop, look.SkyHorizon);
        var r = new Random(location * 7919 + 11);
        for (int layer = 0; layer < 2; layer++)
        {
            int x = -r.Next(0, 20);
            int baseY = layer == 0 ? 200 : 230;
            while (x < w)
            {
                int bw = r.Next(28, 64), bh = r.Next(layer == 0 ? 70 : 40, layer == 0 ? 170 : 110);
                var c = look.Facades[r.Next(look.Facades.Length)];
                if (layer == 0) c = new Color32((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.75f));
                t.FillRect(x, baseY - bh, bw - 2, bh, c);
                for (int wy = baseY - bh + 8; wy < baseY - 8; wy += 12)
                    for (int wx = x + 5; wx < x + bw - 8; wx += 10)
                        t.FillRect(wx, wy, 5, 6, r.Next(4) == 0 ? new Color32(255, 226, 140) : new Color32(52, 60, 78));
                x += bw;
            }
        }
        t.FillRect(0, 230, w, 40, new Color32(58, 60, 66));
        for (int x = 10; x < w; x += 60) t.FillRect(x, 248, 30, 4, new Color32(235, 235, 220));
        t.FillRect(0, 226, w, 4, look.Roof);
        t.Changed();
        return t;
    }
}
