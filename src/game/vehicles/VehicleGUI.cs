using System.Globalization;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The rev counter of a car while the player drives it: a dial with a needle for the engine speed, the
/// gear, and the road speed, drawn in the interface pass.
/// </summary>
public class VehicleGUI : Behaviour
{
    public Control? control;
    public Cameras? cameras;
    /// <summary>Needle image, drawn over the dial and turned about the dial's centre.</summary>
    public Texture? arrow;
    /// <summary>A 3D needle on the dashboard turned with the drawn one; may be absent.</summary>
    public Transform? arrowObject;
    public Texture? tachoMeter;
    public GuiSkin? GUISkin;
    /// <summary>
    /// Where the dial's 800 × 600 group starts: this fraction of the window plus <see cref="offset"/>
    /// pixels; both zero put it at the top-left corner.
    /// </summary>
    public Vector2 anchor;
    public Vector2 offset;

    int gearst;
    float thisAngle = -150f;

    /// <summary>The needle angle last drawn, degrees.</summary>
    public float NeedleAngle => thisAngle;

    static readonly Vector2 Pivot = new(141f, 141f);
    static readonly string[] GearTexts = new string[16];
    static readonly string[] SpeedTexts = new string[400];

    /// <summary>
    /// The gear and speed labels, made once for every value they can show when the first car's gauge is set
    /// up (about 16 KB), so the first drive up to a speed makes none.
    /// </summary>
    static void FillTexts()
    {
        if (SpeedTexts[^1] != null) return;
        for (int g = 0; g < GearTexts.Length; g++) GearText(g);
        for (int v = 0; v < SpeedTexts.Length; v++) SpeedText(v);
    }

    public override void OnCreate() => FillTexts();

    // PERF: every interface pass while driving; texts come from caches, no allocation in steady state.
    public override void OnInterface()
    {
        var c = control;
        if (c == null || cameras == null || c.name_car != cameras.name_car || !c.Driving) return;
        // Drawn after every panel, so while one stops play (the pause, the settings) the gauge keeps out of it.
        if (Time.Scale == 0f) return;
        float rpm, speed;
        var driver = GetComponent<CarController>();
        if (driver != null)
        {
            gearst = driver.Gear;
            rpm = driver.EngineRpm;
            speed = driver.SpeedKmh;
        }
        else if (GetComponent<IRevCounter>() is { } other)
        {
            gearst = other.Gear;
            rpm = other.EngineRpm;
            speed = other.SpeedKmh;
        }
        else return;
        // Put back what this pass changes, so the panels drawn after it keep their own look.
        var keptSkin = Gui.Skin;
        var keptColor = Gui.Color;
        if (GUISkin != null) Gui.Skin = GUISkin;
        thisAngle = Math.Clamp(rpm / 20f - 175f, -180f, 90f);

        Gui.BeginGroup(new Rect(anchor.X * Screen.Width + offset.X, anchor.Y * Screen.Height + offset.Y, 800f, 600f));
        Gui.Label(new Rect(16f, 16f, 250f, 250f), tachoMeter);
        var kept = Gui.Matrix;
        Gui.RotateAroundPivot(thisAngle, Pivot);
        if (arrowObject != null) arrowObject.LocalEulerAngles = new Vector3(20f, 0f, 185f - thisAngle);
        Gui.Label(new Rect(16f, 16f, 250f, 250f), arrow);
        Gui.Matrix = kept;

        var gearRect = new Rect(175f, 175f, 250f, 250f);
        if (gearst > 0 && speed > 1f)
        {
            Gui.Color = Color.Green;
            Gui.Label(gearRect, GearText(gearst));
        }
        else if (speed > 1f)
        {
            Gui.Color = Color.Red;
            Gui.Label(gearRect, "R");
        }
        else Gui.Label(gearRect, "N");

        Gui.Color = Color.Yellow;
        Gui.Label(new Rect(110f, 120f, 100f, 30f), SpeedText((int)speed));
        Gui.EndGroup();
        Gui.Color = keptColor;
        Gui.Skin = keptSkin;
    }

    static string GearText(int g)
    {
        if (g >= GearTexts.Length) return g.ToString(CultureInfo.InvariantCulture);
        return GearTexts[g] ??= g.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The speed label, "<paramref name="kmh"/> KM/H".</summary>
    public static string SpeedText(int kmh)
    {
        if (kmh < 0 || kmh >= SpeedTexts.Length) return kmh.ToString(CultureInfo.InvariantCulture) + " KM/H";
        return SpeedTexts[kmh] ??= kmh.ToString(CultureInfo.InvariantCulture) + " KM/H";
    }
}
