using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game.Tests.Weapons;

/// <summary>A shooter at the origin facing +z with one held weapon, and targets placed in front of it.</summary>
internal static class WeaponRig
{
    public static Weapon Gun(Action<Weapon>? configure = null, string name = "gun", bool withSound = true)
    {
        Weapon? w = null;
        Objects.Build(() =>
        {
            var o = new SceneObject(name);
            if (withSound) o.AddComponent<AudioSource>().PlayOnAwake = false;
            w = o.AddComponent<Weapon>();
            w.weaponType = 1;
            w.bulletsMagSize = 30;
            w.bulletsInMag = 30;
            w.isActive = true;
            configure?.Invoke(w);
            return o;
        });
        return w!;
    }

    /// <summary>
    /// A 1 m box with a health holder at <paramref name="z"/> metres ahead of the shooter. The holder sets its
    /// own start health in the first frame; <see cref="Health"/> puts the test's value in after that.
    /// </summary>
    public static SceneObject Target(string tag, float z)
    {
        return Objects.Build(() =>
        {
            var o = new SceneObject("target-" + tag) { Tag = tag };
            o.Transform.Position = new Vector3(0f, 0f, z);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Player>().isBot = true;
            return o;
        });
    }

    public static Player Health(SceneObject target, int health)
    {
        var p = target.GetComponent<Player>()!;
        p.health = health;
        return p;
    }

    /// <summary>The car controls with their driving group; the controls hide it at their start (on foot).</summary>
    public static Control CarControls()
    {
        return Objects.Build(() =>
        {
            var o = new SceneObject("CarControls");
            var c = o.AddComponent<Control>();
            c.by_auto_btn = new SceneObject("by_auto_btn");
            return o;
        }).GetComponent<Control>()!;
    }
}
