using Blocktown.Platform;

namespace Blocktown.Content.Vehicles;

/// <summary>
/// The rev counter's pictures, drawn once: a round dial marked from 1000 to 5000 revolutions per minute
/// with a red zone at the top end, and a needle pointing straight up (3500 on the dial).
/// </summary>
public static class Gauges
{
    const int Size = 128;
    const float Centre = Size / 2f;

    static Texture? dial, needle;
    static GuiSkin? skin;

    /// <summary>The needle's angle from straight up, degrees clockwise, at an engine speed: as the counter turns it.</summary>
    static float AngleAt(float rpm) => rpm / 20f - 175f;

    public static Texture Dial => dial ??= MakeDial();
    public static Texture Needle => needle ??= MakeNeedle();

    /// <summary>Large bold-looking labels for the gear and the speed.</summary>
    public static GuiSkin Skin => skin ??= new GuiSkin
    {
        FontSize = 26,
        Label = new GuiStyle { Padding = 2f, Wrap = false, Alignment = TextAnchor.UpperLeft },
    };

    static Texture MakeDial()
    {
        var t = new Texture(Size, Size) { Name = "rev counter dial" };
        t.Fill(new Color32(0, 0, 0, 0));
        t.FillCircle(Centre, Centre, 62f, new Color32(200, 200, 210, 255));
        t.FillCircle(Centre, Centre, 59f, new Color32(16, 18, 24, 230));
        for (int rpm = 1000; rpm <= 5300; rpm += 250)
        {
            bool major = rpm % 1000 == 0;
            bool red = rpm >= 4500;
            float a = AngleAt(rpm) * MathX.Deg2Rad;
            float sx = MathF.Sin(a), sy = -MathF.Cos(a);
            float inner = major ? 44f : 50f;
            var c = red ? new Color32(230, 50, 40, 255) : new Color32(235, 235, 240, 255);
            t.DrawLine(Centre + sx * inner, Centre + sy * inner, Centre + sx * 56f, Centre + sy * 56f, c, major ? 3f : 1.5f);
            if (major)
            {
                string label = (rpm / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                t.DrawText(label, (int)(Centre + sx * 34f) - 4, (int)(Centre + sy * 34f) - 8, 14, new Color32(235, 235, 240, 255));
            }
        }
        t.Changed();
        return t;
    }

    static Texture MakeNeedle()
    {
        var t = new Texture(Size, Size) { Name = "rev counter needle" };
        t.Fill(new Color32(0, 0, 0, 0));
        t.DrawLine(Centre, Centre + 8f, Centre, Centre - 52f, new Color32(255, 80, 40, 255), 3f);
        t.FillCircle(Centre, Centre, 6f, new Color32(60, 60, 66, 255));
        t.Changed();
        return t;
    }
}
