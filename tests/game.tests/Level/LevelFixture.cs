/*
 * Builds a small level in code, so that the tests can drive the real controllers without a scene
 * file. Build creates the objects inside Objects.Build, wires the controllers' fields to them and
 * keeps the same references in a LevelFixture, through which a test changes inputs and reads texts
 * and panels. AddBot puts a bot into a level that already stands, and RegisterScenes makes a scene
 * load call Build, so that a restart hands the test a new fixture.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Game.Tests.Level;

/// <summary>
/// A small level scene: the level controller with its panels, the player ("FPSController") with a
/// health holder, a seven-weapon set and the player's state, and the car screen.
/// </summary>
sealed class LevelFixture
{
    /// <summary>A live bot (tag "bot", a bot's health holder and its controller) at the scene root.</summary>
    public static BotController AddBot(string name)
    {
        // Assigned inside the callback and read after Objects.Build returns, because the callback
        // must return the scene object, not the controller.
        BotController bot = null!;
        Objects.Build(() =>
        {
            var o = new SceneObject(name) { Tag = "bot" };
            o.AddComponent<Player>().isBot = true;
            bot = o.AddComponent<BotController>();
            return o;
        });
        return bot;
    }

    /// <summary>
    /// These references stay null until Build has filled them, so a fixture is usable only when it
    /// comes from Build.
    /// </summary>
    public GameController Game = null!;
    public PlayerController Pc = null!;
    public WeaponController Weapons = null!;
    public Player Body = null!;
    public Control Car = null!;
    public UiText Score = null!, Time2 = null!, Kills1 = null!, Destroy1 = null!, Destroy2 = null!, WeaponText = null!;
    public UiText[] Slots = null!;
    public UiImage WeaponImage = null!;
    public Texture[] Pictures = null!;
    public SceneObject HpBar = null!;
    public SceneObject Tutor = null!, GamePanel = null!, ShopPanel = null!, Win = null!, Lose = null!, NextWave = null!;

    /// <summary>
    /// Cartridges in one magazine of each weapon. A test that sets three spare magazines therefore
    /// expects 3 * 30 = 90 spare cartridges in the ammunition text.
    /// </summary>
    public const int MagSize = 30;

    /// <summary>Builds the level objects as a scene builder would; the engine creates them when the build ends.</summary>
    public static LevelFixture Build(Action<LevelFixture>? configure = null)
    {
        var f = new LevelFixture();
        Objects.Build(() =>
        {
            var root = new SceneObject("Level");
            f.Car = new SceneObject("Car screen", root).AddComponent<Control>();

            var player = new SceneObject("FPSController") { Tag = "Player" };
            // A starting point away from the origin; goal tests that don't move the player measure
            // distances from here.
            player.Transform.Position = new Vector3(10f, 0f, 20f);
            f.Body = player.AddComponent<Player>();
            f.Weapons = player.AddComponent<WeaponController>();
            // Seven weapons, seven slot texts and seven pictures share one index, so weapon 3
            // belongs to Slots[3] and Pictures[3]. Change the three counts together.
            var weapons = new Weapon[7];
            for (int i = 0; i < 7; i++)
            {
                var wo = new SceneObject("weapon" + i, player);
                weapons[i] = wo.AddComponent<Weapon>();
                weapons[i].weaponObject = wo;
                weapons[i].bulletsMagSize = MagSize;
            }
            f.Weapons.weapons = weapons;
            f.Pc = player.AddComponent<PlayerController>();
            f.Pc.player = f.Body;

            var hud = new SceneObject("HUD", root);
            UiText Text(string name) => new SceneObject(name, hud).AddComponent<UiText>();
            f.Pc.score1 = f.Score = Text("score1");
            f.Pc.Time2 = f.Time2 = Text("Time2");
            f.Pc.Kills1 = f.Kills1 = Text("Kills1");
            f.Pc.Destroy1 = f.Destroy1 = Text("Destroy1");
            f.Pc.Destroy2 = f.Destroy2 = Text("Destroy2");
            f.Pc.weapontxt = f.WeaponText = Text("weapontxt");
            f.Slots = new UiText[7];
            for (int i = 0; i < 7; i++) f.Slots[i] = Text("wtxt" + i);
            f.Pc.wtxt = f.Slots;
            f.WeaponImage = new SceneObject("weaponimage", hud).AddComponent<UiImage>();
            f.Pc.weaponimage = f.WeaponImage;
            f.Pictures = new Texture[7];
            for (int i = 0; i < 7; i++) f.Pictures[i] = new Texture(1, 1);
            f.Pc.weaponImass = f.Pictures;
            f.HpBar = new SceneObject("hpbar", hud);
            // Height and depth of the bar differ from what a plain reset would give, so a test can
            // see that a health change touches the width alone: 500 health gives (0.25, 0.5, 1).
            f.HpBar.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
            f.Pc.hpbar = f.HpBar;

            var gc = new SceneObject("GameController");
            f.Game = gc.AddComponent<GameController>();
            f.Game.player = player.Transform;
            f.Game.playerController = f.Pc;
            f.Game.playerWeapons = f.Weapons;
            f.Tutor = Hidden("tutor");
            f.GamePanel = Hidden("GAME");
            // The shop panel starts active, unlike the other panels, which start hidden.
            f.ShopPanel = new SceneObject("SHOP");
            f.Win = Hidden("ScreenWin");
            f.Lose = Hidden("ScreenLose");
            f.NextWave = Hidden("Nextwave");
            f.Game.tutor = f.Tutor;
            f.Game.GAME = f.GamePanel;
            f.Game.SHOP = f.ShopPanel;
            f.Game.ScreenWin = f.Win;
            f.Game.ScreenLose = f.Lose;
            f.Game.Nextwave = f.NextWave;
            // Runs after all the wiring but before the build ends, so a test can set goals,
            // weapons or extra objects that the components already find when they are created.
            configure?.Invoke(f);
            return root;
        });
        return f;
    }

    /// <summary>
    /// The win and lose screens must start inactive, since tests take ActiveSelf on them as proof
    /// of a win or a loss.
    /// </summary>
    static SceneObject Hidden(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>Registers a level scene that builds this fixture, so replays and the menu can be followed.</summary>
    public static void RegisterScenes(string levelScene, Action<LevelFixture> onBuilt)
    {
        // Each load builds a new fixture and passes it on; references kept from the fixture of an
        // earlier load no longer describe the running level.
        Scenes.Register(levelScene, _ => onBuilt(Build()));
        Scenes.Register("Menu", _ => new SceneObject("Menu root"));
    }
}
