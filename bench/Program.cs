/*
 * Turns the names on the command line into benchmark runs, one after another in a single process.
 * Main looks up each name in the benches table only when its turn comes, so those before an
 * unknown name have already run when it stops. The benchmarks share the engine's static state, so
 * each has to leave it fit for the next one to initialise.
 */
namespace Blocktown.Bench;

/// <summary>Headless benchmarks: `dotnet run -c Release --project bench -- NAME` (no name lists them).</summary>
public static class Program
{
    /// <summary>
    /// Holds method references, so building the table runs no benchmark. The index form overwrites
    /// on a repeated key instead of throwing, so a name used twice would silently keep the later
    /// entry. Keys are matched with case: "Loop" does not find "loop".
    /// </summary>
    static readonly Dictionary<string, (string what, Action run)> benches = new()
    {
        ["loop"] = ("frame loop with 10,000 trivial behaviours", LoopBench.Run),
        ["timemanager"] = ("time manager dispatch to 10,000 updatables", TimeManagerBench.Run),
        ["media"] = ("input, 60 posed walkers and 40 sound sources", MediaBench.Run),
        ["physics"] = ("physics step of a city, ray casts, path searches, scaling", PhysicsBench.Run),
        ["player"] = ("the player walking and firing, 30 bots firing back", PlayerBench.Run),
        ["bots"] = ("the level scene game1 with 0 to 60 bots walking up and fighting", BotBench.Run),
        ["level"] = ("the level scene game1: district, player walking and firing, display", LevelBench.Run),
        ["cars"] = ("the level scene game1 driving the start car past the parked cars", CarBench.Run),
        ["peds"] = ("the level scene game1 with 0, 14 and 40 pedestrians walking", PedestrianBench.Run),
        ["render"] = ("2,000-building city in the window, per-building, instanced and merged (needs a display)", RenderBench.Run),
        ["window"] = ("game1 in the window uncapped: fps, the stage split, and against the stock city drawn bare (needs a display)", WindowBench.Run),
        ["window-late"] = ("game1 in the window presented one frame late against at once, interleaved rounds (needs a display)", WindowBench.RunLatePresent),
        ["window-ui"] = ("what each part of game1's display costs in the window, switched off in turn (needs a display)", InterfaceBench.Run),
        ["window-flush"] = ("game1 in the window with the upright pieces flushed to the rasteriser before the ground, against each frame in one piece (needs a display)", WindowBench.RunFlush),
        ["window-pixels"] = ("the pixels each draw of one game1 frame shades, in screens (needs a display)", WindowBench.RunPixels),
        ["window-frames"] = ("only the fixed frames of game1 in the window (for a profiler)", WindowBench.RunFramesOnly),
        ["levels"] = ("game1, game2 and game3 headless in play, standing: mean frame and bytes per frame", LevelsBench.Run),
        ["agents"] = ("game1 with bots, walkers and traffic scaled together 1x, 2x, 5x, 10x, 20x", AgentBench.Run),
        ["allocs"] = ("what a steady game1 frame allocates, by type and where; then driving, game2, game3, survival, the race", AllocBench.Run),
        ["allocs-window"] = ("what a game1 frame in the window allocates, and where (needs a display)", AllocBench.RunWindow),
        ["side"] = ("our engine against bare Jitter2 and bare raylib on the same scenes, interleaved, as ratios", SideBySideBench.Run),
        ["render-msaa"] = ("the same city, multi-sampled even in software (run in its own process)", RenderBench.RunWithMsaa),
    };

    /// <summary>
    /// Returns 0 after the list or when all names were found and run, and 2 at the first unknown
    /// name. Nothing here catches exceptions, so one thrown by a benchmark ends the whole run.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.WriteLine("benchmarks:");
            // Pads names to 12 characters; a longer one such as "window-frames" is not cut but
            // pushes its text along.
            foreach (var kv in benches) Console.WriteLine($"  {kv.Key,-12} {kv.Value.what}");
            return 0;
        }
        foreach (var name in args)
        {
            if (!benches.TryGetValue(name, out var b)) { Console.Error.WriteLine($"no benchmark \"{name}\""); return 2; }
            // Runs to its end before the next name is looked up; a name given twice runs twice.
            b.run();
        }
        return 0;
    }

    /// <summary>
    /// Adds an entry or replaces the one with the same name. It must be called before Main reaches
    /// that name, or before the list is printed if it is to appear there.
    /// </summary>
    public static void Register(string name, string what, Action run) => benches[name] = (what, run);
}
