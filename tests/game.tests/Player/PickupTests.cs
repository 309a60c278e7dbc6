/*
 * Runs a coin and a health pack through a scripted scene and checks the transform, health and
 * liveness that result. The scene is stepped once before a test samples a pose or overwrites
 * health.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.OnFoot;

public class PickupTests
{
    [Fact]
    public void A_coin_stands_upright_and_bobs_an_eighth_of_a_metre_about_its_start_height()
    {
        using var t = new TestScene(frameTime: 0.01f);
        var coin = t.Add<Coin>("coin", c => c.Transform.Position = new Vector3(1f, 2f, 3f));
        t.Step();
        Assert.Equal(1f, MathF.Abs(coin.Transform.Forward.Y), 3);

        float low = float.MaxValue, high = float.MinValue;
        // 400 steps of 0.01 s give the coin 4 s, and it must reach both ends of its bob in that
        // time to match to three decimals.
        for (int i = 0; i < 400; i++)
        {
            t.Step();
            low = MathF.Min(low, coin.Transform.Position.Y);
            high = MathF.Max(high, coin.Transform.Position.Y);
            Assert.Equal(1f, coin.Transform.Position.X, 4);
            Assert.Equal(3f, coin.Transform.Position.Z, 4);
        }
        Assert.Equal(2f - 0.125f, low, 3);
        Assert.Equal(2f + 0.125f, high, 3);
        Assert.Equal(1f, MathF.Abs(coin.Transform.Forward.Y), 3);
    }

    [Fact]
    public void A_coin_spins_150_degrees_in_one_second()
    {
        using var t = new TestScene(frameTime: 0.01f);
        var coin = t.Add<Coin>("coin");
        t.Step();
        var before = coin.Transform.Right;
        t.Step(100);
        // The angle between two directions cannot pass 180, so a turn of 150 still reads as
        // itself.
        Assert.Equal(150f, MathX.Angle(before, coin.Transform.Right), 0);
    }

    /// <summary>
    /// 1800 + 500 is cut to 2000 and 1000 + 500 stays 1500; at a full 2000 the pack is still used
    /// up.
    /// </summary>
    [Theory]
    [InlineData(1800, 500, 2000)]
    [InlineData(1000, 500, 1500)]
    [InlineData(2000, 1, 2000)]
    public void A_health_pack_heals_up_to_2000(int health, int add, int expected)
    {
        using var t = new TestScene();
        var player = t.Add<Player>("FPSController");
        var pack = t.Add<HealthPack>("pack", p => p.addH = add);
        t.Step();
        // Set after the step, since a player leaves its first step with 2000.
        player.health = health;

        pack.NearPlayer();
        t.Step();

        Assert.Equal(expected, player.health);
        Assert.False(pack.Owner.IsAlive);
    }
}
