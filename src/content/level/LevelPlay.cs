using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// What holds a level's play together once everything else is built: the panels that pause the level and
/// take every click and key while shown, the ways into the shop, the empty-weapon notice, survival's
/// waves and the radar.
/// </summary>
public static class LevelPlay
{
    /// <summary>Call as the last step of a level build, when the controller, the player, the display and the content exist.</summary>
    public static void Build(CityPlan plan, LevelPlan level, GameController gc, LevelHudParts hud, LevelShortcuts keys)
    {
        var state = gc.playerController!;
        var weapons = gc.playerWeapons!;

        var modal = gc.Owner.AddComponent<ModalPanels>();
        modal.level = gc;
        // In drawing order, the one drawn last on top.
        var control = Objects.FindFirst<Control>();
        modal.panels = new SceneObject?[] { hud.Game, hud.Shop, hud.Tutor, hud.Win, hud.Lose, hud.Pause, control?.end_menu };
        keys.shopPanel = hud.Shop;
        keys.shopBack = hud.ShopClose;
        keys.startPanel = hud.Game;
        keys.startPlay = hud.StartPlay;
        keys.tutorPanel = hud.Tutor;
        keys.tutorSkip = hud.TutorClose;
        hud.ShopButton.OnClick = () => ModalPanels.Show(hud.Shop);
        hud.StartShop.OnClick = () => ModalPanels.Show(hud.Shop);

        var ammo = hud.OutOfAmmo.Transform.Parent!.Owner.AddComponent<AmmoNotice>();
        ammo.weapons = weapons;
        ammo.notice = hud.OutOfAmmo;
        ammo.control = control;
        ammo.missionLines = hud.Play.GetComponent<MissionBack>();
        hud.OutOfAmmoShop.OnClick = () => ModalPanels.Show(hud.Shop);

        var waves = gc.Owner.AddComponent<SurvivalWaves>();
        waves.level = gc;
        waves.player = state;
        waves.wanted = control;
        waves.boss = Objects.FindFirst<botIsBosVarnok>();
        // A survival run has no missions, and walking into the race marker would leave it half-way. Its
        // waves are its only bots: the street spawners would send more, before the first wave and between
        // waves, and their kills would count toward the next.
        var hidden = new List<SceneObject?> { SceneObject.Find("Missions"), SceneObject.Find("deliverend"), SceneObject.Find("street race") };
        foreach (var s in Objects.FindAll<BotAdder>()) hidden.Add(s.Owner);
        waves.hiddenInSurvival = hidden.ToArray();
        // Hidden from the start, so the spawner that sends one bot as play begins never starts.
        if (level.Number == ProgressKeys.SurvivalLevel)
            foreach (var o in hidden) o?.SetActive(false);
        var points = new Vector3[plan.SpawnPoints.Count];
        for (int i = 0; i < points.Length; i++) points[i] = plan.SpawnPoints[i].Position;
        waves.bossPoints = points;
        waves.waveText = hud.Wave;
        waves.clearedText = hud.NextWaveTitle;
        waves.startTitle = hud.Game.Transform.Find("title")?.Owner.GetComponent<UiText>();
        waves.startText = hud.Game.Transform.Find("text")?.Owner.GetComponent<UiText>();
        hud.NextWaveGo.OnClick = waves.NextWave;
        var nextKey = gc.Owner.AddComponent<NextWaveKey>();
        nextKey.waves = waves;
        nextKey.card = hud.NextWave;

        Radar.Build(plan, hud.Radar, state);
    }
}

/// <summary>
/// Shows "OUT OF AMMO" with the way to the shop while the held weapon has nothing loaded and no spare
/// magazine, instead of a fire control that silently does nothing.
/// </summary>
public sealed class AmmoNotice : Behaviour
{
    public WeaponController? weapons;
    public SceneObject? notice;
    public Control? control;
    /// <summary>The mission lines' strip under the weapon row: the notice stands under it while it shows.</summary>
    public MissionBack? missionLines;

    /// <summary>True while the held weapon is empty and the player walks.</summary>
    public bool Empty { get; private set; }

    /// <summary>Canvas units between the mission lines' lowest and the notice.</summary>
    const float Gap = 6f;
    float shift = -1f;

    // PERF: every frame; two integer reads on the held weapon, and the mission strip's depth while the notice shows.
    public override void OnFrame()
    {
        if (weapons == null || notice == null) return;
        var set = weapons.weapons;
        int id = weapons.currentWeaponId;
        var w = id >= 0 && id < set.Length ? set[id] : null;
        Empty = w != null && w.bulletsInMag <= 0 && w.bulletsMag <= 0 && !(control != null && control.Driving);
        if (Empty)
        {
            float depth = missionLines != null && missionLines.Depth > 0f ? missionLines.Depth + Gap : 0f;
            if (depth != shift)
            {
                shift = depth;
                notice.GetComponent<UiRect>()?.Stretch(top: depth);
            }
        }
        if (notice.ActiveSelf != Empty) notice.SetActive(Empty);
    }
}

/// <summary>N starts the next survival wave while the next-wave card is shown, as its button does.</summary>
public sealed class NextWaveKey : Behaviour
{
    public SurvivalWaves? waves;
    public SceneObject? card;

    // PERF: every frame; one key read.
    public override void OnFrame()
    {
        if (waves == null || card == null || !card.ActiveSelf || ModalPanels.Blocking) return;
        if (Input.GetKeyDown(Key.N)) waves.NextWave();
    }
}
