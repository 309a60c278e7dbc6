using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>An enemy bot's behaviour, death and rewards. Its health lives in the <see cref="Player"/> beside it.</summary>
public class BotController : Behaviour
{
    public int health;
    NavAgent? agent;
    /// <summary>The bot acts only while true; cleared at death and switched by the pause.</summary>
    public bool isActive = true;
    /// <summary>0 = approach, 1 = engage.</summary>
    public int state;
    public WeaponController weapons;
    /// <summary>Models of the carried weapon shown while walking, indexed like the weapon set.</summary>
    public SceneObject[] weaponsMesh = Array.Empty<SceneObject>();
    public SceneObject coin;
    /// <summary>The body controller.</summary>
    public Animator animator;
    /// <summary>The second controller (weapon type and shooting flag).</summary>
    public Animator animatorW;
    /// <summary>Rag doll left at the place of death; it carries a <see cref="MaterialChanger"/>.</summary>
    public Template BotRagDoll;
    public Template sndDeath;
    public Control cc;
    public int botID;
    /// <summary>Skins; one is chosen at random at start.</summary>
    public Material[] Shaders = Array.Empty<Material>();
    /// <summary>Renderer of the body.</summary>
    public Renderer meshObj;
    public bool isBos;
    Template? _medkit;
    Template? COIN;

    public override void OnStart()
    {
        if (meshObj && Shaders.Length > 0) meshObj.Material = Shaders[Rand.Range(0, Shaders.Length)];
        cc = Objects.FindFirst<Control>()!;
        var gc = LevelController();
        if (gc) gc!.botNum++;
        agent = GetComponent<NavAgent>();
        state = 0;
        var level = GameController.Instance;
        _medkit = level._medkit;
        COIN = level.COIN;
    }

    static GameController? LevelController() => SceneObject.Find("GameController")?.GetComponent<GameController>();

    /// <summary>The bot's death: credit to the player, drops, and a rag doll in its place.</summary>
    public void Death()
    {
        var at = Transform.Position;
        if (Rand.Range(0, 5) > 1)
        {
            if (sndDeath != null) Objects.Instantiate(sndDeath, at, Quaternion.Identity);
            Log.Error("ddddddddiiiiiiiiiiiiiiiieeee");
        }
        var gc = LevelController();
        if (gc) gc!.botNum--;
        isActive = false;
        DeathAction();
        if (animator) animator.SetBool("Death_b", true);
        if (agent && agent!.IsActiveAndEnabled) agent.Stop();
        if (BotRagDoll != null)
        {
            var doll = Objects.Instantiate(BotRagDoll, at, Quat.Euler(Rand.Range(-5f, 5f), 180f, Rand.Range(-5f, 5f)));
            var skin = doll.GetComponent<MaterialChanger>();
            if (skin && meshObj && meshObj.Material != null) skin!.ChandeMaterial(meshObj.Material);
        }
    }

    /// <summary>Has no effect.</summary>
    public void Resume() { }

    void DeathAction()
    {
        var pc = SceneObject.Find("FPSController")?.GetComponent<PlayerController>();
        if (pc)
        {
            pc!.mission_Kills++;
            if (isBos) pc.boss_kill += 1f;
        }
        var drop = Transform.Position + new Vector3(0f, 0.5f, 0f);
        if (Rand.Range(0, 10) == 1 && _medkit != null) Objects.Instantiate(_medkit, drop, Quaternion.Identity);
        if (COIN != null) Objects.Instantiate(COIN, drop, Quaternion.Identity);
        if (pc)
        {
            if (isBos)
            {
                var level = Objects.FindFirst<GameController>();
                pc!.money += Rand.Range(30, 35) * (level ? level!.currentLevel : 0);
            }
            else
            {
                pc!.money += Rand.Range(10, 50);
            }
            pc.UpdateScore();
        }
        Log.Warning("kill bot");
        Log.Warning("delete bot");
        Objects.Destroy(Owner);
    }
}
