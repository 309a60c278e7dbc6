using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;
using System.Numerics;

namespace Blocktown.Content.Ads;

/// <summary>
/// The ads of a level scene: the persistent ad objects, the "+$200" rewarded-video button in the shop and
/// on the win and pause screens, the interstitial held while the shop or the first car's hint is open, and
/// house-ad banners on every other street lamp that the player's optimizer hides beyond 90 m. The lose and
/// wreck screens get no button: the level starts again under them within seconds, before a video could
/// end, and the reward would go with it.
/// </summary>
public static class LevelAds
{
    /// <summary>Banners nearer than this (on the ground) are shown.</summary>
    public const float BannerDistance = 90f;
    const int BannersVisitedPerFrame = 4;
    const int EveryNthLamp = 2;
    const float BannerHeight = 1.24f;

    public static void Build(CityPlan plan, GameController gc, Control control, SceneObject player)
    {
        HouseAds.Ensure();
        if (gc.SHOP != null)
        {
            RewardButtons.Add(gc.SHOP, "reward", -240, -226, 220, 50, gc.GetReward);
            var hold = gc.SHOP.AddComponent<HoldAdsWhileShown>();
            hold.onIsCountTime = gc.OnIsCountTime;
            hold.checkTime = gc.CheckTime;
        }
        // The win screen has already stored the money, and its REPLAY starts the level again from the store,
        // so a reward taken there is stored at once.
        if (gc.ScreenWin != null) RewardButtons.Add(gc.ScreenWin, "reward", 0, -58, 300, 48, gc.GetReward, () => StoreMoney(gc));
        // The car screen's pause panel (the level's pause).
        if (control.pause_menu != null) RewardButtons.Add(control.pause_menu, "reward", 0, 62, 300, 44, gc.GetReward, control.CheckTime);
        // No interstitial over the first car's hint while the player reads it.
        if (control.tutorCar != null)
        {
            var hold = control.tutorCar.AddComponent<HoldAdsWhileShown>();
            hold.onIsCountTime = control.OnIsCountTime;
            hold.checkTime = control.CheckTime;
        }
        Banners(plan);
        var optimizer = player.AddComponent<Optimizer>();
        optimizer.dist = BannerDistance * BannerDistance;
        optimizer.steps = BannersVisitedPerFrame;
    }

    /// <summary>A house-ad banner on every other lamp post, hung from the post below the lamp's arm.</summary>
    static void Banners(CityPlan plan)
    {
        var root = new SceneObject("Banners");
        var materials = new Material[HouseAds.DistrictCount];
        for (int k = 0; k < materials.Length; k++)
            materials[k] = new Material { Name = $"banner {k + 1}", Texture = HouseAds.DistrictPicture(k), Unlit = true, DoubleSided = true };
        var mesh = Looks.Shared("banner", () => Mesh.Quad(2.2f, BannerHeight));
        for (int i = 0; i < plan.Lamps.Count; i += EveryNthLamp)
        {
            var p = plan.Lamps[i];
            var o = new SceneObject($"banner {i / EveryNthLamp}", root) { Tag = Optimizer.ObjectTag };
            // Hung on the street side of the post, facing across the pavement towards the road.
            var block = BlockCentre(plan, p);
            var outward = Vector2.Normalize(new Vector2(p.X - block.X, p.Z - block.Y) + new Vector2(1e-3f, 0));
            o.Transform.Position = p + new Vector3(outward.X * 0.12f, 3.4f + BannerHeight / 2f, outward.Y * 0.12f);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-outward.X, -outward.Y));
            // The cloth swings about its top edge, where it hangs from the post.
            var look = new SceneObject("cloth", o);
            var face = new SceneObject("face", look);
            face.Transform.LocalPosition = new Vector3(0f, -BannerHeight / 2f, 0f);
            var r = face.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = materials[(i / EveryNthLamp) % materials.Length];
            var animator = o.AddComponent<Animator>();
            var hold = o.AddComponent<TestAnim>();
            hold.animator = animator;
            hold.value = BannerSway.Swaying;
            var sway = o.AddComponent<BannerSway>();
            sway.animator = animator;
            sway.cloth = look.Transform;
            sway.phase = i * 0.7f;
        }
    }

    /// <summary>
    /// Swings a banner's cloth gently about its top edge while its animation switch says so (1 sways,
    /// 0 hangs still); hidden banners do not run.
    /// </summary>
    public sealed class BannerSway : Behaviour
    {
        public const int Swaying = 1;
        public Animator? animator;
        public Transform? cloth;
        public float phase;

        // PERF: one small rotation per shown banner per frame.
        public override void OnFrame()
        {
            if (cloth == null || animator == null) return;
            float angle = animator.GetInteger("switch") == Swaying ? 6f * MathF.Sin(Time.SinceStart * 1.3f + phase) : 0f;
            cloth.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f);
        }
    }

    static void StoreMoney(GameController gc)
    {
        if (gc.playerController) Store.SetInt(ProgressKeys.ScoreOf(Store.GetInt(ProgressKeys.Location, 0)), gc.playerController!.money);
    }

    static Vector2 BlockCentre(CityPlan plan, Vector3 p)
    {
        foreach (var b in plan.Blocks)
            if (b.Area.Inset(-0.1f).Contains(p.X, p.Z)) return b.Area.Center;
        return plan.Bounds.Center;
    }
}
