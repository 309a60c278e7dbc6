using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The nitro of a race car the player drives: while the nitro key is held the car's motor torque
/// jumps to <see cref="maxNitroAccelaration"/> and the exhausts flame, burning one unit of
/// <see cref="nitroVolume"/> a frame; released, the torque is <see cref="maxTorque"/> and the volume
/// refills one unit a frame up to <see cref="maxNitrovolume"/>.
/// </summary>
public class CarControlNitro : Behaviour
{
    bool nitro;
    float currentTorque;
    public int maxNitroAccelaration = 50;
    public int maxTorque = 20;
    public float nitroVolume = 80f;
    public int maxNitrovolume = 100;
    /// <summary><c>currentTorque</c> truncated, for display.</summary>
    public int carTorque;
    /// <summary>Exhaust flames: a particle system whose child systems are the burst, and a lens flare.</summary>
    public SceneObject? particleEffectLeft;
    public SceneObject? particleEffectRight;
    public GuiSkin? guiSkin;
    /// <summary>Draws the torque and volume readout; a car whose display has its own nitro gauge turns it off.</summary>
    public bool showReadout = true;
    /// <summary>The key that burns the nitro.</summary>
    public Key nitroKey = Key.Z;
    /// <summary>A named button that burns it too (the game's bindable nitro, Left Shift unless rebound); empty for none.</summary>
    public string nitroButton = "";

    CarControleScript? carScript;

    public bool Burning => nitro;
    public float CurrentTorque => currentTorque;

    public override void OnStart()
    {
        carScript = GetComponent<CarControleScript>();
        Flames(false);
    }

    // PERF: every frame; a few field writes and particle flags.
    public override void OnFrame()
    {
        if (carScript != null) carScript.maxMotorTorque = currentTorque;
        carTorque = (int)currentTorque;
        if (nitro)
        {
            nitroVolume -= 1f;
            currentTorque = maxNitroAccelaration;
            Flames(true);
        }
        else
        {
            currentTorque = maxTorque;
            nitroVolume += 1f;
            Flames(false);
        }
        if (nitroVolume <= 0f)
        {
            nitro = false;
            nitroVolume = 0f;
            currentTorque = maxTorque;
            Flames(false);
        }
        if (nitroVolume > maxNitrovolume) nitroVolume = maxNitrovolume;
        nitro = KeyHeld();
    }

    bool KeyHeld() => Input.GetKey(nitroKey) || (nitroButton.Length > 0 && Input.Button(nitroButton) != null && Input.GetButton(nitroButton));

    /// <summary>
    /// Burning: both flames play with their child bursts and the flares show; otherwise the flames play
    /// without the bursts, which are short and run out on their own, and the flares go.
    /// </summary>
    void Flames(bool burning)
    {
        Flame(particleEffectLeft, burning);
        Flame(particleEffectRight, burning);
    }

    static void Flame(SceneObject? o, bool burning)
    {
        if (o == null) return;
        o.GetComponent<ParticleSystem>()?.Play(burning);
        var flare = o.GetComponent<LensFlare>();
        if (flare != null) flare.Enabled = burning;
    }

    public override void OnInterface()
    {
        if (!showReadout) return;
        if (guiSkin != null) Gui.Skin = guiSkin;
        Gui.Label(new Rect(100f, 50f, 300f, 100f), Text("Current torque : ", currentTorque, TorqueTexts));
        Gui.Label(new Rect(100f, 80f, 300f, 100f), Text("Nitro Volume : ", nitroVolume, VolumeTexts));
    }

    static readonly Dictionary<float, string> TorqueTexts = new(), VolumeTexts = new();

    /// <summary>The label with the float's plain decimal text, kept once made: the values repeat frame after frame.</summary>
    public static string Text(string label, float v, Dictionary<float, string> cache)
    {
        if (!cache.TryGetValue(v, out var s))
        {
            s = label + v.ToString(CultureInfo.InvariantCulture);
            if (cache.Count < 4096) cache[v] = s;
        }
        return s;
    }
}
