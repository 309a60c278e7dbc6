using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>The small health bar over a bot: a red part for the health left, a white part for the health lost, facing the camera.</summary>
public class BotHPBar : Behaviour
{
    public Player bot;
    public Transform camTrf;
    public Renderer rend;
    public Transform redBar;
    public Transform whiteBar;
    public float percentage;
    public int starthealth;

    public override void OnStart()
    {
        if (!bot) bot = GetComponentInParent<Player>()!;
        if (camTrf == null) camTrf = Camera.Main?.Transform!;
        if (!rend) rend = GetComponentInChildren<Renderer>()!;
        starthealth = bot ? bot.health : 0;
    }

    // PERF: every frame on every bot; skipped while the bar is out of view.
    public override void OnFrame()
    {
        if (!rend || !rend.IsVisible || !bot) return;
        // A holder that had not set its health when the bar started would leave nothing to divide by.
        if (starthealth <= 0) starthealth = bot.health;
        if (starthealth <= 0) return;
        percentage = MathX.Clamp01((float)bot.health / starthealth);
        if (redBar != null && whiteBar != null)
        {
            var s = redBar.LocalScale;
            redBar.LocalScale = new Vector3(percentage, s.Y, s.Z);
            whiteBar.LocalScale = new Vector3(1f - percentage, s.Y, s.Z);
        }
        if (camTrf != null && camTrf.Owner.IsAlive) Transform.Rotation = camTrf.Rotation;
    }
}
