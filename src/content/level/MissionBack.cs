using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// The dark strip under the mission texts at the top centre (the clock or best score, the kills, the
/// barrels left, the survival wave): shown while any of them has something to say and reaching down to the
/// lowest one, so the lines read over bright facades and sky.
/// </summary>
public sealed class MissionBack : Behaviour
{
    public static readonly Color Shade = new(0.06f, 0.08f, 0.12f, 0.72f);
    /// <summary>Canvas units the strip reaches below its lowest line's box and above its top one.</summary>
    const float Pad = 2f;

    public UiImage? back;
    public UiText[] lines = [];

    float shownBottom = -1f;
    UiRect? backRect;
    UiRect[] lineRects = [];

    public override void OnStart()
    {
        backRect = back?.Rect;
        lineRects = new UiRect[lines.Length];
        for (int i = 0; i < lines.Length; i++) lineRects[i] = lines[i].Rect;
    }

    /// <summary>How far below the strip's top the lowest showing line ends, or 0 when none shows.</summary>
    public float Depth => shownBottom <= 0f ? 0f : shownBottom;

    // PERF: every frame; reads a few flags and rectangles, nothing allocated.
    public override void OnAfterFrame()
    {
        if (back == null || backRect == null) return;
        var r = backRect;
        float top = r.AnchoredPosition.Y, bottom = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i];
            if (!t.Enabled || !t.Owner.ActiveInHierarchy || t.IsEmpty) continue;
            var lr = lineRects[i];
            // Lines hang from the top edge (pivot at their top), so their lower edge is y − height.
            bottom = MathF.Max(bottom, top - (lr.AnchoredPosition.Y - lr.Size.Y) + Pad);
        }
        if (bottom == shownBottom) return;
        shownBottom = bottom;
        back.Enabled = bottom > 0f;
        if (bottom > 0f) r.Size = new Vector2(r.Size.X, bottom);
    }
}
