using System.Drawing;
using System.Numerics;

namespace Blocktown.Platform;

/// <summary>Which corner of the screen a joystick laid out in reference pixels hangs from.</summary>
public enum ScreenCorner { BottomLeft, BottomRight, TopLeft, TopRight }

/// <summary>
/// An on-screen stick. A finger (or the mouse) that comes down inside its area and drags gives axes
/// from −1 to 1 relative to the area's centre, each clamped, up positive; a finger that came down
/// outside the area is ignored even when it slides in. While nobody drags it, it follows the named
/// axes (WASD, arrows, pad), so keyboard and touch play feed the same readers. Values are updated
/// at the start of the frame, before physics steps read them.
/// </summary>
public sealed class VirtualJoystick : Behaviour
{
    /// <summary>The area in screen pixels (origin top-left). When empty, the area is laid out from the corner fields below.</summary>
    public RectangleF Area;

    /// <summary>Reference-pixel layout (1280 × 720 reference, scaled by the screen height / 720): corner, margin and side.</summary>
    public ScreenCorner Corner = ScreenCorner.BottomLeft;
    public Vector2 Margin = new(40f, 40f);
    public float Size = 220f;

    /// <summary>The named axes followed while not dragged.</summary>
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";

    /// <summary>Drags shorter than this fraction of the half-size read as 0.</summary>
    public float DeadZone;

    public const float ReferenceHeight = 720f;

    int fingerId = -1;
    float horizontal, vertical;

    public float Horizontal => horizontal;
    public float Vertical => vertical;
    public bool IsDragged => fingerId >= 0;

    /// <summary>The area this frame, screen pixels.</summary>
    public RectangleF ScreenArea
    {
        get
        {
            if (Area.Width > 0f && Area.Height > 0f) return Area;
            var screen = Input.ScreenSize;
            float s = screen.Y / ReferenceHeight;
            float side = Size * s, mx = Margin.X * s, my = Margin.Y * s;
            float x = Corner is ScreenCorner.BottomLeft or ScreenCorner.TopLeft ? mx : screen.X - mx - side;
            float y = Corner is ScreenCorner.TopLeft or ScreenCorner.TopRight ? my : screen.Y - my - side;
            return new RectangleF(x, y, side, side);
        }
    }

    /// <summary>Where the knob is drawn, screen pixels.</summary>
    public Vector2 KnobPosition
    {
        get
        {
            var a = ScreenArea;
            return new Vector2(a.X + a.Width * 0.5f * (1f + horizontal), a.Y + a.Height * 0.5f * (1f - vertical));
        }
    }

    public override void OnEnable()
    {
        if (!Input.joysticks.Contains(this)) Input.joysticks.Add(this);
        Input.Install();
        Track();
    }

    public override void OnDisable()
    {
        Input.joysticks.Remove(this);
        fingerId = -1;
        horizontal = vertical = 0f;
    }

    internal void Track()
    {
        var area = ScreenArea;
        if (fingerId >= 0 && (!Input.TryGetTouchById(fingerId, out var held) || held.Phase == TouchPhase.Ended))
            fingerId = -1;
        if (fingerId < 0)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase == TouchPhase.Began && Inside(area, t.Position) && !TakenByAnother(t.FingerId))
                {
                    fingerId = t.FingerId;
                    break;
                }
            }
        }
        if (fingerId >= 0 && Input.TryGetTouchById(fingerId, out var touch))
        {
            float hw = MathF.Max(1f, area.Width * 0.5f), hh = MathF.Max(1f, area.Height * 0.5f);
            float h = MathX.Clamp((touch.Position.X - (area.X + hw)) / hw, -1f, 1f);
            float v = MathX.Clamp(-(touch.Position.Y - (area.Y + hh)) / hh, -1f, 1f);
            if (DeadZone > 0f && h * h + v * v < DeadZone * DeadZone) h = v = 0f;
            horizontal = h;
            vertical = v;
        }
        else
        {
            horizontal = MathX.Clamp(Input.GetAxis(HorizontalAxis), -1f, 1f);
            vertical = MathX.Clamp(Input.GetAxis(VerticalAxis), -1f, 1f);
        }
    }

    bool TakenByAnother(int finger)
    {
        var list = Input.joysticks;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != this && list[i].fingerId == finger) return true;
        return false;
    }

    static bool Inside(RectangleF r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;
}
