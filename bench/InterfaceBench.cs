using System.Diagnostics;
using System.Globalization;
using Blocktown.Content;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// What the level's display costs in the window: game1 in play as the window benchmark plays it, in
/// interleaved rounds, each round the whole display and then the display with the hit flash held on, or
/// with one part switched off (the weapon list, the radar, every text, the plain panels, all of it). The
/// flash is held off otherwise, as the bots hit the player at random. Prints each part's frame rate
/// against the whole display's in the same round (medians) and the pixels the display's rectangles,
/// pictures and glyphs cover.
/// </summary>
public static class InterfaceBench
{
    const int Rounds = 15, RoundFrames = 40;

    sealed record Part(string Name, List<Behaviour> Off);

    public static void Run()
    {
        using var window = WindowBench.OpenGame1(out var frame);
        if (window == null) return;

        var graphics = Objects.FindAll<UiGraphic>();
        List<Behaviour> Under(params string[] names)
        {
            var list = new List<Behaviour>();
            foreach (var g in graphics)
                for (var t = g.Transform; t != null; t = t.Parent)
                    if (Array.IndexOf(names, t.Owner.Name) >= 0) { list.Add(g); break; }
            return list;
        }
        var everything = new List<Behaviour>();
        foreach (var c in Objects.FindAll<Canvas>()) everything.Add(c);
        foreach (var h in Objects.FindAll<ControlsHelp>()) everything.Add(h);
        var slotNames = new string[7];
        for (int i = 0; i < slotNames.Length; i++) slotNames[i] = $"slot {i + 1}";
        // The hit flash is held off (bots hit the player at random), and held on in a part of its own.
        var flash = SceneObject.Find("Flash")?.GetComponent<UiImage>();
        var fade = flash?.Owner.GetComponent<Game.fader>();
        if (fade != null) fade.Enabled = false;
        if (flash != null) flash.Enabled = false;
        var parts = new List<Part>
        {
            new("whole display", new List<Behaviour>()),
            new("hit flash on", new List<Behaviour>()),
            new("no weapon list", Under([.. slotNames, "weapons", "weapon back", "weapon picture", "weapon ammo"])),
            new("no radar", Under("radar")),
            new("no texts", graphics.Where(g => g is UiText).Cast<Behaviour>().ToList()),
            new("no plain panels", graphics.Where(g => g is UiImage { Texture: null }).Cast<Behaviour>().ToList()),
            new("no interface", everything),
        };

        var fps = new double[parts.Count][];
        var pixels = new double[parts.Count][];
        for (int p = 0; p < parts.Count; p++) { fps[p] = new double[Rounds]; pixels[p] = new double[Rounds]; }
        var switched = new List<Behaviour>();
        for (int r = 0; r < Rounds; r++)
            for (int p = 0; p < parts.Count; p++)
            {
                switched.Clear();
                foreach (var b in parts[p].Off)
                    if (b.Enabled) { b.Enabled = false; switched.Add(b); }
                if (flash != null && parts[p].Name == "hit flash on")
                {
                    flash.Texture = fade?.hitLook ?? flash.Texture;
                    flash.Color = new Color(1f, 1f, 1f, fade?.intensity ?? 0.8f);
                    flash.Enabled = true;
                }
                frame(); // carries the switch
                long px = 0;
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < RoundFrames; i++)
                {
                    frame();
                    px += window.Stats.InterfacePixels;
                }
                long t1 = Stopwatch.GetTimestamp();
                foreach (var b in switched) b.Enabled = true;
                if (flash != null) flash.Enabled = false;
                fps[p][r] = RoundFrames * (double)Stopwatch.Frequency / (t1 - t0);
                pixels[p][r] = px / (double)RoundFrames / (Screen.Width * Screen.Height);
            }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game1 window, {Screen.Width} x {Screen.Height}, {window.GlRenderer}: the display's parts, {Rounds} interleaved rounds of {RoundFrames} frames, the hit flash held off but in its own part"));
        for (int p = 0; p < parts.Count; p++)
        {
            var ratio = new double[Rounds];
            for (int r = 0; r < Rounds; r++) ratio[r] = fps[p][r] / fps[0][r];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {parts[p].Name,-16} {SideBySideBench.Median(fps[p]),6:0.0} fps  {SideBySideBench.Median(ratio):0.00}x the whole display  quads cover {SideBySideBench.Median(pixels[p]):0.00} screens  [{SideBySideBench.Join(ratio)}]"));
        }
        Engine.Shutdown();
    }
}
