using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content.Weapons;

/// <summary>Weapon models made of boxes, and the matching side-view pictures for the heads-up display.</summary>
public static class WeaponModels
{
    /// <summary>
    /// Give a weapon its hidden model under <paramref name="holder"/>: spinning barrels for a minigun and a
    /// muzzle flame (shared mesh under <paramref name="flameKey"/>) where the tuning has one.
    /// </summary>
    public static void Equip(Blocktown.Game.Weapon w, SceneObject holder, WeaponTuning t, string flameKey, Func<Mesh> flameMesh)
    {
        var model = new SceneObject("model", holder);
        var (muzzle, spinner) = Build(model, t.Look);
        w.weaponObject = model;
        if (t.BarrelSpin > 0 && spinner != null)
        {
            w.isMiniGun = true;
            w.MiniGun_gun = spinner.Transform;
            w.MiniGun_speed = t.BarrelSpin;
        }
        if (t.MuzzleFire)
        {
            var fire = new SceneObject("muzzle fire", model);
            fire.Transform.LocalPosition = muzzle;
            Looks.AddMesh(fire, "flame", Vector3.Zero, Looks.Shared(flameKey, flameMesh),
                Looks.Paint(new Color32(255, 190, 70, 230), unlit: true, blend: BlendMode.Additive));
            fire.SetActive(false);
            w.fireBall = true;
            w.fireP = fire;
        }
        model.SetActive(false);
    }

    /// <summary>
    /// Builds the model under <paramref name="parent"/>, pointing along +z with the grip at the origin.
    /// Returns the muzzle point (local) and, for spinning barrels, the object that spins.
    /// </summary>
    public static (Vector3 muzzle, SceneObject? spinner) Build(SceneObject parent, WeaponLook l)
    {
        if (l.Round)
        {
            Looks.AddBox(parent, "grenade body", new Vector3(0, 0.02f, 0.05f), new Vector3(0.1f, 0.12f, 0.1f), l.Body);
            Looks.AddBox(parent, "grenade lever", new Vector3(0, 0.1f, 0.05f), new Vector3(0.04f, 0.04f, 0.06f), l.Trim);
            return (new Vector3(0, 0.05f, 0.1f), null);
        }
        float bodyZ = l.BodyLength / 2 - 0.05f;
        Looks.AddBox(parent, "body", new Vector3(0, 0.06f, bodyZ), new Vector3(0.07f, l.BodyHeight, l.BodyLength), l.Body);
        Looks.AddBox(parent, "grip", new Vector3(0, -0.04f, 0f), new Vector3(0.05f, 0.13f, 0.06f), l.Trim);
        if (l.Stock) Looks.AddBox(parent, "stock", new Vector3(0, 0.03f, -0.16f), new Vector3(0.06f, 0.1f, 0.22f), l.Body);
        if (l.Scope) Looks.AddBox(parent, "scope", new Vector3(0, 0.06f + l.BodyHeight / 2 + 0.03f, bodyZ), new Vector3(0.045f, 0.045f, 0.26f), l.Trim);
        float barrelFrom = l.BodyLength - 0.05f;
        var muzzle = new Vector3(0, 0.06f, barrelFrom + l.BarrelLength);
        SceneObject? spinner = null;
        float d = l.BarrelRadius * 2;
        if (l.Barrels > 2)
        {
            // Spinning barrels turn about the spinner's own up axis, so that axis points along the barrels:
            // pitched down a quarter turn, its up is the weapon's forward and its forward the weapon's down.
            spinner = new SceneObject("barrels", parent);
            spinner.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
            spinner.Transform.LocalEulerAngles = new Vector3(90f, 0, 0);
            for (int i = 0; i < l.Barrels; i++)
            {
                float a = MathF.Tau * i / l.Barrels;
                // (right, up, forward) of the weapon is (x, -z, y) of the spinner.
                var at = new Vector3(MathF.Cos(a) * 0.045f, barrelFrom + l.BarrelLength / 2, -MathF.Sin(a) * 0.045f);
                Looks.AddBox(spinner, "barrel", at, new Vector3(d, l.BarrelLength, d), l.Trim);
            }
        }
        else
        {
            for (int i = 0; i < l.Barrels; i++)
            {
                float x = l.Barrels == 2 ? (i == 0 ? -0.018f : 0.018f) : 0f;
                Looks.AddBox(parent, "barrel", new Vector3(x, 0.06f, barrelFrom + l.BarrelLength / 2), new Vector3(d, d, l.BarrelLength), l.Trim);
            }
        }
        return (muzzle, spinner);
    }

    /// <summary>A side view of the weapon on a clear background, muzzle to the right.</summary>
    public static Texture Picture(WeaponLook l, string name)
    {
        var t = new Texture(128, 64) { Name = name + " picture" };
        t.Fill(new Color32(0, 0, 0, 0));
        const float k = 120f; // pixels per metre
        int cy = 30;
        Color32 outline = new(20, 20, 22);
        void Bar(float z0, float z1, float y0, float y1, Color32 c)
        {
            int x0 = 14 + (int)(z0 * k), x1 = 14 + (int)(z1 * k);
            int py0 = cy - (int)(y1 * k), py1 = cy - (int)(y0 * k);
            t.FillRect(x0 - 1, py0 - 1, x1 - x0 + 2, py1 - py0 + 2, outline);
            t.FillRect(x0, py0, x1 - x0, py1 - py0, c);
        }
        if (l.Round)
        {
            t.FillCircle(64, 34, 22, outline);
            t.FillCircle(64, 34, 20, l.Body);
            t.FillRect(58, 6, 12, 10, l.Trim);
            t.DrawLine(70, 10, 86, 20, l.Trim, 3f);
            return t;
        }
        // Fit long weapons into the picture.
        float len = 0.22f + l.BodyLength + l.BarrelLength;
        float scale = MathF.Min(1f, 0.85f / len);
        float S(float v) => v * scale;
        float start = l.Stock ? 0.22f : 0.05f;
        if (l.Stock) Bar(S(0), S(0.24f), S(-0.02f), S(0.08f), l.Body);
        Bar(S(start), S(start + l.BodyLength), S(0.01f - l.BodyHeight / 2), S(0.01f + l.BodyHeight / 2), l.Body);
        Bar(S(start + 0.02f), S(start + 0.08f), S(-0.16f), S(0.0f), l.Trim);
        float bh = MathF.Max(0.025f, l.BarrelRadius * 2 * (l.Barrels > 2 ? 2.5f : l.Barrels));
        Bar(S(start + l.BodyLength), S(start + l.BodyLength + l.BarrelLength), S(0.02f - bh / 2), S(0.02f + bh / 2), l.Trim);
        if (l.Scope) Bar(S(start + 0.1f), S(start + 0.4f), S(0.07f), S(0.12f), l.Trim);
        return t;
    }
}
