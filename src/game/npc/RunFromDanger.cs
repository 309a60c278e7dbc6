using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Makes a pedestrian run from the player when a shot hurts it without killing it, or when the player
/// fires within earshot.
/// </summary>
public class RunFromDanger : Behaviour
{
    /// <summary>Gunfire this close sends a pedestrian running.</summary>
    public const float Earshot = 20f;
    /// <summary>Checks run on every this many frames, so the crowd does not all look every frame.</summary>
    public const int CheckEvery = 6;

    public float earshot = Earshot;

    Ai_Man? walker;
    Player? health;
    Transform? player;
    WeaponController? playerWeapons;
    int lastHealth;

    public override void OnStart()
    {
        walker = GetComponent<Ai_Man>();
        health = GetComponent<Player>();
        lastHealth = health ? health!.health : 0;
        var gc = Objects.FindFirst<GameController>();
        player = gc ? gc!.player : null;
        player ??= SceneObject.FindWithTag("Player")?.Transform;
        playerWeapons = gc ? gc!.playerWeapons : null;
        if (playerWeapons == null && player != null) playerWeapons = player.Owner.GetComponent<WeaponController>();
    }

    // PERF: every frame on every pedestrian; a frame-number test, then a few field reads on check frames.
    public override void OnFrame()
    {
        if (!walker || !health || player == null) return;
        if (Time.FrameCount % CheckEvery != 0) return;
        int now = health!.health;
        bool hurt = now < lastHealth && now > 0;
        lastHealth = now;
        var danger = player.Position;
        bool gunfire = playerWeapons && playerWeapons!.isFire
            && Vector3.DistanceSquared(danger, Transform.Position) < earshot * earshot;
        if (hurt || gunfire) walker!.Flee(danger);
    }
}
