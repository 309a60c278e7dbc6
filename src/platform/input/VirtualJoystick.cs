using System.Numerics;

namespace Blocktown.Platform;

/// <summary>Which corner of the screen a joystick laid out in reference pixels hangs from.</summary>
public enum ScreenCorner { BottomLeft, BottomRight, TopLeft, TopRight }

/// <summary>
/// An on-screen stick. A finger (or the mouse) that comes down inside its area and drags gives axes
/// from −1 to 1 relative to the area's centre, each clamped, up and right positive; a finger that came
/// down outside the area is ignored even when it slides in. While nobody drags it, it follows the named
/// axes (WASD, arrows, pad), so keyboard and touch play feed the same readers. Values are updated at
/// the start of the frame, before physics steps read them. It draws a base and a knob in the interface pass.
/// </summary>
public sealed class VirtualJoystick : Behaviour
{
    /// <summary>
    /// The area in screen pixels (origin bottom-left, y up). When empty, the stick covers the interface
    /// rectangle on its own object, if it has one, and otherwise is laid out from the corner fields below.
    /// </summary>
    public Rect Area;

    /// <summary>Reference-pixel layout (1280 × 720 reference, scaled by the screen height / 720): corner, margin and side.</summary>
    public ScreenCorner Corner = ScreenCorner.BottomLeft;
    public Vector2 Margin = new(40f, 40f);
    public float Size = 220f;

    /// <summary>The named axes followed while not dragged.</summary>
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";

    /// <summary>Drags shorter than this fraction of the half-size read as 0.</summary>
    public float DeadZone;

    /// <summary>
    /// Drag length for full tilt, as a fraction of the half-size. At 1 the finger reaches full tilt at the
    /// area's edge; at 1 − <see cref="KnobScale"/> the knob stays under the finger up to the base's rim.
    /// </summary>
    public float Reach = 1f;

    /// <summary>Draw the base and knob in the interface pass and take mouse drags; a hidden stick still takes fingers and follows the axes.</summary>
    public bool Visible = true;
    public Texture? BaseTexture, KnobTexture;
    public Color BaseColor = new(1f, 1f, 1f, 0.35f);
    public Color KnobColor = new(1f, 1f, 1f, 0.8f);
    /// <summary>Knob side as a fraction of the area's side.</summary>
    public float KnobScale = 0.45f;

    public const float ReferenceHeight = 720f;

    /// <summary>The mouse's contact among the touches; fingers count from 1.</summary>
    const int MouseFinger = 0;
    int fingerId = -1;
    UiRect? uiRect;
    float horizontal, vertical;

    public float Horizontal => horizontal;
    public float Vertical => vertical;
    public bool IsDragged => fingerId >= 0;

    /// <summary>The area this frame, screen pixels (origin bottom-left).</summary>
    public Rect ScreenArea
    {
        get
        {
            if (Area.Width > 0f && Area.Height > 0f) return Area;
            if (uiRect != null && uiRect.IsAlive) return uiRect.ScreenRect;
            float w = Screen.Width, h = Screen.Height;
            float s = h / ReferenceHeight;
            float side = Size * s, mx = Margin.X * s, my = Margin.Y * s;
            float x = Corner is ScreenCorner.BottomLeft or ScreenCorner.TopLeft ? mx : w - mx - side;
            float y = Corner is ScreenCorner.BottomLeft or ScreenCorner.BottomRight ? my : h - my - side;
            return new Rect(x, y, side, side);
        }
    }

    /// <summary>The knob's centre, screen pixels (origin bottom-left); at full tilt the knob touches the base's rim from inside.</summary>
    public Vector2 KnobPosition
    {
        get
        {
            var a = ScreenArea;
            float travel = 1f - MathX.Clamp01(KnobScale);
            return new Vector2(a.X + a.Width * 0.5f * (1f + horizontal * travel), a.Y + a.Height * 0.5f * (1f + vertical * travel));
        }
    }

    public override void OnEnable()
    {
        uiRect = GetComponent<UiRect>();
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
                // A hidden stick is no target for the mouse; a finger is, since a touch is what brings it back.
                if (t.Phase == TouchPhase.Began && (Visible || t.FingerId != MouseFinger) && Inside(area, t.Position) && !TakenByAnother(t.FingerId))
                {
                    fingerId = t.FingerId;
                    break;
                }
            }
        }
        if (fingerId >= 0 && Input.TryGetTouchById(fingerId, out var touch))
        {
            float hw = MathF.Max(1f, area.Width * 0.5f), hh = MathF.Max(1f, area.Height * 0.5f);
            float reach = Reach > 0f ? MathF.Min(Reach, 1f) : 1f;
            float h = MathX.Clamp((touch.Position.X - (area.X + hw)) / (hw * reach), -1f, 1f);
            float v = MathX.Clamp((touch.Position.Y - (area.Y + hh)) / (hh * reach), -1f, 1f);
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

    public override void OnInterface()
    {
        if (!Visible || !Gui.IsDrawing) return;
        var a = ScreenArea;
        float screenH = Screen.Height;
        // The Gui counts down from the top; our area counts up from the bottom.
        var baseRect = new Rect(a.X, screenH - a.Y - a.Height, a.Width, a.Height);
        var knob = KnobPosition;
        float kw = a.Width * KnobScale, kh = a.Height * KnobScale;
        var knobRect = new Rect(knob.X - kw * 0.5f, screenH - knob.Y - kh * 0.5f, kw, kh);
        var keep = Gui.Color;
        Gui.Color = keep * BaseColor;
        Gui.DrawTexture(baseRect, BaseTexture ?? DefaultBase);
        Gui.Color = keep * KnobColor;
        Gui.DrawTexture(knobRect, KnobTexture ?? DefaultKnob);
        Gui.Color = keep;
    }

    static Texture? defaultBase, defaultKnob;

    /// <summary>A soft ring with a dark centre, made once.</summary>
    static Texture DefaultBase => defaultBase ??= MakeDisc(128, ring: true);
    static Texture DefaultKnob => defaultKnob ??= MakeDisc(64, ring: false);

    static Texture MakeDisc(int size, bool ring)
    {
        var t = new Texture(size, size) { Name = ring ? "joystick base" : "joystick knob", Wrap = WrapMode.Clamp };
        t.Fill(new Color32(0, 0, 0, 0));
        float c = (size - 1) * 0.5f;
        t.FillCircle(c, c, size * 0.5f - 1f, new Color32(255, 255, 255, 255));
        if (ring) t.FillCircle(c, c, size * 0.5f - 7f, new Color32(90, 90, 90, 150));
        t.Changed();
        return t;
    }

    bool TakenByAnother(int finger)
    {
        var list = Input.joysticks;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != this && list[i].fingerId == finger) return true;
        return false;
    }

    static bool Inside(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
