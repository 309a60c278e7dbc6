using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// The display's row of weapon slots along the top: keeps it centred between the money and health on
/// the left and pause, shop and the held weapon on the right, narrowed to fit a narrow window; marks the
/// held weapon's slot (its backing lit) and names the held weapon in its panel. Changes the display only
/// when the window's shape or the held weapon changes.
/// </summary>
public sealed class WeaponRow : Behaviour
{
    /// <summary>A slot's size and the gap between slots on the reference canvas, and the row's distance from the top.</summary>
    public const float SlotWidth = 54f, SlotHeight = 46f, SlotGap = 4f, Top = 20f;
    /// <summary>Canvas units the row keeps free from the left edge (money, health) and from the right edge (pause, shop, the held weapon).</summary>
    public const float LeftReserve = 332f, RightReserve = 426f;

    public WeaponController? weapons;
    public UiRect[] slots = Array.Empty<UiRect>();
    public UiImage[] backs = Array.Empty<UiImage>();
    public string[] names = Array.Empty<string>();
    public UiText? name;
    public Color normal, held;

    int shown = -1;
    float laidOutWidth = -1f;
    Canvas? canvas;

    /// <summary>The slot marked as held, or −1 before the first frame.</summary>
    public int Marked => shown;

    /// <summary>
    /// Where the row of <paramref name="count"/> slots lies on a canvas <paramref name="canvasWidth"/> units
    /// wide: its left edge, a slot's width and the gap; centred on the screen where it fits, else moved
    /// left into the free span and, where even that is too narrow, narrowed to it.
    /// </summary>
    public static (float left, float width, float gap) Layout(float canvasWidth, int count)
    {
        float full = count * SlotWidth + (count - 1) * SlotGap;
        float free = canvasWidth - LeftReserve - RightReserve;
        if (free < full)
        {
            float k = MathF.Max(0f, free) / full;
            return (LeftReserve, SlotWidth * k, SlotGap * k);
        }
        float left = Math.Clamp(0.5f * (canvasWidth - full), LeftReserve, canvasWidth - RightReserve - full);
        return (left, SlotWidth, SlotGap);
    }

    /// <summary>Puts the slots where <see cref="Layout"/> has them on a canvas that wide.</summary>
    public static void Place(UiRect[] slots, float canvasWidth)
    {
        var (left, width, gap) = Layout(canvasWidth, slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            var r = slots[i];
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0f, 1f);
            r.AnchoredPosition = new Vector2(left + i * (width + gap), -Top);
            r.Size = new Vector2(width, SlotHeight);
        }
    }

    public override void OnStart()
    {
        weapons ??= Objects.FindFirst<WeaponController>();
        canvas = slots.Length > 0 ? slots[0].Canvas : null;
    }

    // PERF: every frame; compares two numbers, nothing allocated.
    public override void OnAfterFrame()
    {
        float w = canvas != null ? canvas.Size.X : Canvas.ReferenceWidth;
        if (w != laidOutWidth)
        {
            laidOutWidth = w;
            Place(slots, w);
        }
        if (weapons == null) return;
        int id = weapons.currentWeaponId;
        if (id == shown) return;
        shown = id;
        for (int i = 0; i < backs.Length; i++) backs[i].Color = i == id ? held : normal;
        if (name != null) name.Text = (uint)id < (uint)names.Length ? names[id] : "";
    }
}
