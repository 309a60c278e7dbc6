using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A coin that bobs and spins and pays money when the player's character runs into it.</summary>
public class Coin : Behaviour
{
    float _a;
    float _y;
    /// <summary>Money given.</summary>
    public int addMoney;
    bool taken;

    public override void OnStart()
    {
        _y = Transform.Position.Y;
        Transform.Rotate(90f, 0f, 0f);
    }

    // PERF: every frame on every coin; pure transform arithmetic.
    public override void OnFrame()
    {
        _a += 2f * Time.Delta;
        var p = Transform.Position;
        p.Y = _y + MathF.Sin(_a) * 0.125f;
        Transform.Position = p;
        Transform.Rotate(0f, 0f, 150f * Time.Delta);
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Two colliders of the character can enter in one step; the coin pays once.
        if (taken || other.Owner.Name != "FPSController") return;
        taken = true;
        var pc = other.Owner.GetComponent<PlayerController>();
        if (pc)
        {
            pc!.money = MathX.SaturatingAdd(pc.money, addMoney);
            pc.UpdateScore();
        }
        SceneObject.Find("sndCoin")?.GetComponent<AudioSource>()?.Play();
        Objects.Destroy(Owner);
    }
}
