namespace Blocktown.Content.Sound;

/// <summary>Names of the game's synthesized sounds (the clips' own names, compared by the weapons).</summary>
public static class SoundNames
{
    public const string PistolShot = "shot pistol", ShotgunShot = "shot shotgun", SmgShot = "shot smg", RifleShot = "shot rifle",
        MinigunShot = "shot minigun", GrenadeThrow = "grenade throw", SniperShot = "shot sniper", Reload = "reload",
        HeavyReload = "reload heavy", Coin = "coin", Heal = "heal", Die = "die", Click = "click";
}
