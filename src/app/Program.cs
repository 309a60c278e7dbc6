/*
 * Turns the command line into one run of the game, windowed or headless. Options.Parse either
 * fills an Options or gives an error text, and Main checks the scene name before it starts the
 * engine, so bad usage exits with 2 and nothing to shut down. After that the order is engine,
 * input, audio, sounds, options, random seed, then the scene. Headless runs return 0, and windowed
 * ones return what Startup.RunWindowed gives.
 */
using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.App;

public static class Program
{
    const string Usage = """
        Blocktown: an open-city action game.

        usage: blocktown [options]
          --scene NAME     start in the named scene (default: the first registered scene)
          --headless       run without a window (with --frames)
          --frames N       run N frames, then exit
          --data-dir DIR   keep stored progress, the log and screenshots in DIR
          --seed N         seed the random numbers
          --verbose        write information lines to standard error too (they always go to the log file)
          --help           show this text
        """;

    public static int Main(string[] args)
    {
        var opts = Options.Parse(args, out var error);
        if (opts == null)
        {
            Console.Error.WriteLine($"blocktown: {error} (try --help)");
            return 2;
        }
        // Reached only when the whole line parses: "--help --frames 0" reports the frames error
        // and exits with 2.
        if (opts.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Must come before Scenes is read below: the default is the first registered name, and
        // Exists checks against the registered ones.
        Startup.RegisterScenes();
        string scene = opts.Scene ?? Scenes.Names[0];
        if (!Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"blocktown: no scene named \"{scene}\"; known scenes: {string.Join(", ", Scenes.Names)}");
            return 2;
        }

        // Null is allowed here: the game still runs, and the player is told below that progress is
        // not saved.
        string? dataDir = opts.DataDir ?? DataFolder.Default();
        Log.Verbose = opts.Verbose;
        Engine.Initialize(dataDir);
        if (dataDir == null)
        {
            Log.Warning("there is no folder to keep progress in (HOME and XDG_DATA_HOME name no absolute folder); " +
                        "progress is not saved this time: give one with --data-dir");
            Notice.Show(Store.CannotSaveNotice);
        }
        Input.Install();
        Audio.Install();
        Blocktown.Content.SoundBank.Build();
        Blocktown.Content.Menus.GameOptions.Install();
        // Seeded before the scene loads, so whatever loading draws from Rand follows the seed too.
        // The test is for null, so "--seed 0" counts as a given seed.
        if (opts.Seed is int seed) Rand.Seed(seed);
        else Rand.Seed(Environment.TickCount);
        try
        {
            Scenes.LoadNow(scene);
            if (opts.Headless)
            {
                // The default of 600 holds for headless runs only; a windowed run is handed the
                // null as it is.
                int frames = opts.Frames ?? 600;
                var r = HeadlessRunner.Run(frames);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ran {r.Frames} frames headless, mean {r.MeanMilliseconds:0.000} ms per frame, {r.BytesPerFrame:0} B per frame"));
                return 0;
            }
            return Startup.RunWindowed(opts.Frames);
        }
        finally
        {
            // Runs after either return above, and also when loading or running the scene throws.
            Engine.Shutdown();
        }
    }
}

internal sealed class Options
{
    public bool Help, Headless, Verbose;
    /// <summary>
    /// Null means the option was not given, which leaves the default to Main.
    /// </summary>
    public string? Scene, DataDir;
    public int? Frames, Seed;

    /// <summary>
    /// Stops at the first bad argument and returns null with the reason in error; on success error
    /// is empty. When an option is repeated, the last value wins.
    /// </summary>
    public static Options? Parse(string[] args, out string error)
    {
        var o = new Options();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own i, so the value is not read again as an option: in "--frames 30
            // --verbose" i goes from 0 to 1 here, and the loop goes on at 2. Null means the line
            // has ended.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--scene":
                    o.Scene = Next();
                    if (o.Scene == null) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    string given = o.DataDir;
                    // Made absolute so that the check below can climb through the parents up to
                    // the root; the text as typed is kept for the messages.
                    try { o.DataDir = Path.GetFullPath(given); }
                    catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
                    { error = $"--data-dir \"{given}\" is not a folder name"; return null; }
                    if (FileInTheWay(o.DataDir) is string file)
                    {
                        // The search starts at the folder itself, so an equal path means the named
                        // folder is a file; otherwise a parent is.
                        error = file == o.DataDir ? $"--data-dir \"{given}\" is a file, not a folder"
                                                  : $"--data-dir \"{given}\" cannot be made: \"{file}\" is a file";
                        return null;
                    }
                    break;
                case "--frames":
                    // NumberStyles.None takes digits alone, so "-5", "+5" and "1,000" fail, as do
                    // a missing value and one too large for an int. Zero parses and is caught by
                    // the second test.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = f;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                    { error = "--seed needs a whole number"; return null; }
                    o.Seed = s;
                    break;
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        return o;
    }

    /// <summary>The folder itself, or the nearest of its parents that exists, when that is a file.</summary>
    static string? FileInTheWay(string folder)
    {
        // Climbs until something exists. With a file /a/notes, "/a/notes/save" is missing, so the
        // next step finds /a/notes and returns it. An existing directory ends the search with
        // null, as nothing below it is in the way. Past the root GetDirectoryName gives null,
        // which ends the loop.
        for (string? d = folder; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) return null;
            if (File.Exists(d)) return d;
        }
        return null;
    }
}
