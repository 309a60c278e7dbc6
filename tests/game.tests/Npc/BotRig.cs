using System.Numerics;
using Blocktown.Game.Tests.Level;
using Blocktown.Platform;

namespace Blocktown.Game.Tests.Npc;

/// <summary>
/// A flat walkable yard with the level objects of <see cref="LevelFixture"/> (the player stands at
/// (10, 0, 20)) and bots made as the content makes them: a trigger body, a health holder, an agent, a
/// four-weapon set on an arm, a body controller on a child and a second controller on the bot.
/// </summary>
static class BotRig
{
    public static readonly Vector3 PlayerAt = new(10f, 0f, 20f);

    /// <summary>A building 40 m from the player: not walkable.</summary>
    public static readonly Bounds Block = new(new Vector3(-30f, 5f, 20f), new Vector3(10f, 10f, 10f));

    public static LevelFixture Level(bool playerSolid = true, Action<LevelFixture>? configure = null)
    {
        var ground = new Bounds(new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        NavArea.Build(ground, 1f, 0.4f, new[] { ground }, new[] { Block });
        return LevelFixture.Build(f =>
        {
            if (playerSolid)
            {
                var body = f.Body.Owner.AddComponent<BoxCollider>();
                body.Size = new Vector3(0.7f, 1.8f, 0.7f);
            }
            configure?.Invoke(f);
        });
    }

    /// <summary>A wall across the line between <paramref name="a"/> and <paramref name="b"/>, halfway.</summary>
    public static void WallBetween(Vector3 a, Vector3 b)
    {
        Objects.Build(() =>
        {
            var w = new SceneObject("wall");
            w.Transform.Position = (a + b) * 0.5f;
            w.Transform.LookAt(b);
            w.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.5f);
            return w;
        });
    }

    /// <summary>A grenade that goes off harmlessly.</summary>
    public static readonly Template Dud = new("dud", () =>
    {
        var g = new SceneObject("dud");
        g.AddComponent<WGranade>().delay = 0.5f;
        return g;
    });

    public static Template BotTemplate(bool boss = false, float speed = 0f, Template? grenade = null) => new("bot", () => Make(boss, speed, grenade));

    public static BotController Bot(Vector3 at, bool boss = false, float speed = 0f, Template? grenade = null)
    {
        var o = Objects.Build(() =>
        {
            var b = Make(boss, speed, grenade);
            b.Transform.Position = at;
            return b;
        });
        return o.GetComponent<BotController>()!;
    }

    static SceneObject Make(bool boss, float speed, Template? grenade)
    {
        var o = new SceneObject(boss ? "boss" : "bot") { Tag = "bot" };
        var shape = o.AddComponent<CapsuleCollider>();
        shape.IsTrigger = true;
        shape.Radius = 0.4f;
        shape.Height = 1.8f;
        var h = o.AddComponent<Player>();
        h.isBot = true;
        h.isBos = boss;
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = speed;
        var set = o.AddComponent<WeaponController>();
        set.isBot = true;
        var arm = new SceneObject("arm", o);
        arm.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        set.arm = arm.Transform;
        var list = new Weapon[4];
        var carried = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var wo = new SceneObject("w" + i, arm);
            var w = wo.AddComponent<Weapon>();
            w.isBot = true;
            w.weaponType = i == 2 ? 2 : 1;
            w.energy = 10;
            w.bulletsMagSize = 50;
            w.bulletsInMag = 50;
            w.bulletsMag = 10;
            w.shootDelay = 0.05f;
            if (i == 2) w.bulletTemplate = grenade ?? Dud;
            var model = new SceneObject("model", wo);
            model.SetActive(false);
            w.weaponObject = model;
            list[i] = w;
            carried[i] = new SceneObject("carried" + i, o);
            carried[i].SetActive(false);
        }
        set.weapons = list;
        var body = new SceneObject("Body", o);
        var bot = o.AddComponent<BotController>();
        bot.isBos = boss;
        bot.weapons = set;
        bot.weaponsMesh = carried;
        bot.animator = body.AddComponent<Animator>();
        bot.animatorW = o.AddComponent<Animator>();
        return o;
    }
}
