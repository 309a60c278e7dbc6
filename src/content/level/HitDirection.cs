using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// Hit markers: each hit the player takes (a bot's shot, a grenade or a barrel going off) shows a red arc
/// out toward the screen's edge on the side it came from, turned as the view is turned (ahead at the top, behind
/// at the bottom), fading out over <see cref="Seconds"/>. Up to <see cref="Most"/> sources show at once;
/// hits from one shooter keep one marker fresh. With time stopped (the pause, a level's end) none show.
/// </summary>
public sealed class HitDirection : Behaviour
{
    /// <summary>Seconds a marker shows after the last hit from its side.</summary>
    public const float Seconds = 1.6f;
    /// <summary>Markers shown at once.</summary>
    public const int Most = 4;
    /// <summary>Hits whose sources lie closer together than this, in metres, share a marker.</summary>
    const float SameSource = 2.5f;
    /// <summary>
    /// Where the markers sit: round a point a little below the screen's middle, this share of its width and
    /// height out from it, so the top one comes under the weapon row and mission lines and the left one clears the radar.
    /// </summary>
    const float OutX = 0.33f, OutY = 0.27f, MiddleY = 0.52f;
    const int ArcWidth = 120, ArcHeight = 34;

    /// <summary>The player's health holder, whose hits are shown.</summary>
    public Player? health;

    readonly Vector3[] from = new Vector3[Most];
    readonly float[] left = new float[Most];
    int seenFrame = -1;
    static Texture? arc;

    /// <summary>Markers showing now.</summary>
    public int Shown
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Most; i++) if (left[i] > 0f) n++;
            return n;
        }
    }

    /// <summary>Where marker <paramref name="i"/>'s hit came from, and whether it shows.</summary>
    public bool Marker(int i, out Vector3 source)
    {
        source = from[i];
        return left[i] > 0f;
    }

    // The arc's picture is made with the level, so the first hit draws without building anything.
    public override void OnStart() => Arc();

    // PERF: every frame on the player; a few floats, nothing made.
    public override void OnFrame()
    {
        float dt = Time.Delta;
        for (int i = 0; i < Most; i++) if (left[i] > 0f) left[i] -= dt;
        if (health == null || health.hitFrame < 0 || health.hitFrame == seenFrame) return;
        seenFrame = health.hitFrame;
        Show(health.hitFrom);
    }

    void Show(Vector3 source)
    {
        int slot = 0;
        for (int i = 0; i < Most; i++)
        {
            if (left[i] > 0f && Vector3.DistanceSquared(from[i], source) < SameSource * SameSource) { slot = i; break; }
            if (left[i] < left[slot]) slot = i;
        }
        from[slot] = source;
        left[slot] = Seconds;
    }

    /// <summary>
    /// Degrees clockwise from straight ahead (seen from above, 0 … 360) at which a hit from <paramref name="source"/>
    /// shows for a player at <paramref name="at"/> whose view faces <paramref name="viewForward"/>.
    /// </summary>
    public static float ScreenAngle(Vector3 at, Vector3 viewForward, Vector3 source)
    {
        var to = source - at;
        float f = MathF.Atan2(viewForward.X, viewForward.Z), s = MathF.Atan2(to.X, to.Z);
        float deg = (s - f) * MathX.Rad2Deg;
        return (deg % 360f + 360f) % 360f;
    }

    /// <summary>The middle of a marker at <paramref name="angle"/> on a screen of the given size (y down).</summary>
    public static Vector2 ScreenPoint(float angle, float width, float height)
    {
        float r = angle * MathX.Deg2Rad;
        return new Vector2(width * 0.5f + MathF.Sin(r) * width * OutX, height * MiddleY - MathF.Cos(r) * height * OutY);
    }

    public override void OnInterface()
    {
        if (Time.Scale <= 0f || Shown == 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var forward = PlayerView.Ahead(Transform.Forward);
        float w = Screen.Width, h = Screen.Height;
        var tint = Gui.Color;
        var matrix = Gui.Matrix;
        var picture = Arc();
        for (int i = 0; i < Most; i++)
        {
            if (left[i] <= 0f) continue;
            float angle = ScreenAngle(Transform.Position, forward, from[i]);
            var p = ScreenPoint(angle, w, h);
            // Full for the first half of its time, then fading.
            float a = Math.Clamp(left[i] / (Seconds * 0.5f), 0f, 1f);
            Gui.Color = new Color(1f, 1f, 1f, a);
            Gui.Matrix = matrix;
            Gui.RotateAroundPivot(angle, p);
            Gui.DrawTexture(new Rect(p.X - ArcWidth / 2f, p.Y - ArcHeight / 2f, ArcWidth, ArcHeight), picture);
        }
        Gui.Matrix = matrix;
        Gui.Color = tint;
    }

    /// <summary>A red arc bowed outward, brightest along its spine, thick in its middle and soft at its ends.</summary>
    static Texture Arc()
    {
        if (arc != null) return arc;
        var t = new Texture(ArcWidth, ArcHeight) { Name = "hit marker arc", Mipmaps = false, Wrap = WrapMode.Clamp };
        t.Fill(new Color32(0, 0, 0, 0));
        // A circle's rim seen from its middle, far below the picture: the top of the picture is outward.
        const float radius = 150f, band = 9f;
        float cx = ArcWidth / 2f, cy = radius + band + 6f;
        for (int y = 0; y < ArcHeight; y++)
        for (int x = 0; x < ArcWidth; x++)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float across = MathF.Abs(d - radius) / band;
            float along = MathF.Abs(dx) / (ArcWidth / 2f);
            // Thickest in its middle, thinning toward its ends.
            float reach = 1f - 0.55f * along;
            float a = (across < reach ? 1f - (across / reach) * (across / reach) : 0f) * MathF.Max(0f, 1f - along * along);
            if (a <= 0.01f) continue;
            byte g = (byte)(40 + 120 * MathF.Max(0f, 1f - across * 2f));
            t.Pixels[y * ArcWidth + x] = new Color32(255, g, (byte)(g / 2), (byte)(230 * a));
        }
        t.Changed();
        return arc = t;
    }
}
