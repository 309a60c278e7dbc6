using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.People;

/// <summary>
/// Pedestrians: jointed-box townsfolk, men and women in everyday clothes, on a character mover that is
/// a trigger (so cars drive through them and run them over, and the player walks past them), with a
/// health holder, the walking logic and the death that leaves a rag doll in the same clothes.
/// </summary>
public static class PedestrianTemplates
{
    /// <summary>How many looks the spawner draws from (its entries 1 to this).</summary>
    public const int Kinds = 16;
    public const float MoverRadius = 0.35f, MoverHeight = 1.8f;
    const float RagDollSeconds = 8f;

    /// <summary>One look: clothes, and whether she wears a skirt and long hair.</summary>
    public readonly record struct Look(CharacterColors Colors, bool Woman);

    static readonly Color32[] SkinTones =
    {
        new(236, 196, 160), new(214, 170, 130), new(176, 128, 92), new(120, 84, 58),
    };

    static readonly Color32[] Shirts =
    {
        new(70, 120, 170), new(200, 200, 196), new(170, 60, 60), new(90, 140, 80),
        new(220, 180, 70), new(120, 90, 150), new(60, 60, 70), new(230, 130, 150),
    };

    static readonly Color32[] Trousers =
    {
        new(50, 60, 90), new(90, 80, 64), new(40, 40, 44), new(140, 130, 110),
    };

    static readonly Color32[] Hair =
    {
        new(40, 28, 20), new(110, 76, 40), new(200, 170, 100), new(20, 18, 16), new(140, 140, 140),
    };

    static Look[]? looks;
    static Template?[]? templates, ragDolls;

    /// <summary>The looks of entries 1 to <see cref="Kinds"/>: men at odd entries, women at even ones.</summary>
    public static Look[] AllLooks => looks ??= MakeLooks();

    /// <summary>The spawner's list: entry 0 is never drawn and stays empty.</summary>
    public static Template?[] All
    {
        get
        {
            if (templates != null) return templates;
            var t = new Template?[Kinds + 1];
            var dolls = new Template?[Kinds + 1];
            for (int k = 1; k <= Kinds; k++)
            {
                var look = AllLooks[k - 1];
                var doll = dolls[k] = new Template("Pedestrian rag doll " + k, () => MakeRagDoll(look)) { Pooled = true };
                // Pedestrians come and go all the time: a removed one is parked and comes back as built.
                t[k] = new Template("Pedestrian " + k, () => Make(look, doll)) { Pooled = true };
            }
            ragDolls = dolls;
            return templates = t;
        }
    }

    /// <summary>The rag doll left by the pedestrian of entry <paramref name="entry"/>, null for entry 0.</summary>
    public static Template? RagDoll(int entry) => (uint)entry < (uint)All.Length ? ragDolls![entry] : null;

    static Look[] MakeLooks()
    {
        var l = new Look[Kinds];
        for (int k = 0; k < Kinds; k++)
        {
            bool woman = k % 2 == 1;
            var colors = new CharacterColors(
                SkinTones[k * 3 % SkinTones.Length],
                Shirts[k * 5 % Shirts.Length],
                Trousers[k * 7 % Trousers.Length],
                Hair[k * 2 % Hair.Length],
                k % 3 == 0 ? new Color32(90, 50, 30) : new Color32(28, 28, 30));
            l[k] = new Look(colors, woman);
        }
        return l;
    }

    static SceneObject Make(Look look, Template ragDoll)
    {
        var o = new SceneObject(Res_Man.PedestrianName) { Tag = "bot" };

        var mover = o.AddComponent<CharacterMover>();
        mover.IsTrigger = true;
        mover.Radius = MoverRadius;
        mover.Height = MoverHeight;
        mover.Center = new Vector3(0f, MoverHeight / 2f, 0f);
        mover.StepOffset = 0.3f;

        var health = o.AddComponent<Player>();
        health.isBot = true;

        var animator = o.AddComponent<Animator>();
        animator.DefineState(RunForPeoples.MoveState, 1f, loop: true);
        o.AddComponent<RunForPeoples>();

        var body = new SceneObject("Body", o);
        var torso = Dress(body, look);
        body.AddComponent<JointedPoseDriver>().Animator = animator;

        var walker = o.AddComponent<Ai_Man>();
        o.AddComponent<RunFromDanger>();
        var death = o.AddComponent<Death_man>();
        death.ai_Man = walker;
        death.man = o;
        death.woman = look.Woman;
        death.BotRagDoll = ragDoll;
        death.meshObj = torso.Owner.GetComponentInChildren<MeshRenderer>()!;
        return o;
    }

    /// <summary>A body that falls where the pedestrian died, in the same clothes, and goes after a few seconds.</summary>
    static SceneObject MakeRagDoll(Look look)
    {
        var o = new SceneObject("BotRagDoll") { Layer = Layers.IgnoreRaycast };
        var body = new SceneObject("Body", o);
        var torso = Dress(body, look);
        var animator = body.AddComponent<Animator>();
        animator.SetBool("Death_b", true);
        body.AddComponent<JointedPoseDriver>().Animator = animator;
        var skin = o.AddComponent<MaterialChanger>();
        skin.meshObj = torso.Owner.GetComponentInChildren<MeshRenderer>()!;
        Objects.Destroy(o, RagDollSeconds);
        return o;
    }

    /// <summary>The jointed body; a woman gets a skirt over the hips and hair down to the shoulders.</summary>
    static Transform Dress(SceneObject body, Look look)
    {
        var torso = Characters.Build(body, look.Colors);
        if (!look.Woman) return torso;
        var hips = body.Transform.FindDeep("Hips")!.Owner;
        Blocktown.Content.Looks.AddBox(hips, "skirt box", new Vector3(0f, -0.12f, 0f), new Vector3(0.42f, 0.34f, 0.28f), look.Colors.Shirt);
        var head = body.Transform.FindDeep("Head")!.Owner;
        Blocktown.Content.Looks.AddBox(head, "long hair box", new Vector3(0f, 0.1f, -0.12f), new Vector3(0.27f, 0.3f, 0.05f), look.Colors.Hair);
        return torso;
    }
}
