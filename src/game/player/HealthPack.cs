using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A health pack that restores the player's health up to the maximum.</summary>
public class HealthPack : Behaviour
{
    /// <summary>Health given.</summary>
    public int addH;
    Player? player;
    bool taken;

    public override void OnStart() => player = SceneObject.Find("FPSController")?.GetComponent<Player>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        NearPlayer();
    }

    /// <summary>The pick-up: sound, a green flash, health up to the cap, and the pack is gone.</summary>
    public void NearPlayer()
    {
        // Two colliders of the character can enter in one step; the pack heals once.
        if (taken) return;
        taken = true;
        SceneObject.Find("sndHealthPack")?.GetComponent<AudioSource>()?.Play();
        var flash = Objects.FindFirst<fader>();
        if (flash) flash!.StartFadeGreen();
        if (player)
        {
            player!.health += addH;
            if (player.health > Player.PlayerStartHealth) player.health = Player.PlayerStartHealth;
        }
        Objects.Destroy(Owner);
    }
}
