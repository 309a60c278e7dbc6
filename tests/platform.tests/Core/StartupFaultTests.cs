using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests.Core;

public class DataFolderTests
{
    const string Home = "/home/ann", Account = "/var/lib/ann";

    [Theory]
    [InlineData("/data/xdg", Home, "/data/xdg/blocktown")]
    [InlineData(null, Home, Home + "/.local/share/blocktown")]
    [InlineData("", Home, Home + "/.local/share/blocktown")]
    [InlineData("rel/xdg", Home, Home + "/.local/share/blocktown")]     // a relative folder would follow the current one
    [InlineData(null, null, Account + "/.local/share/blocktown")]
    [InlineData(null, "", Account + "/.local/share/blocktown")]
    [InlineData(null, "ann", Account + "/.local/share/blocktown")]
    [InlineData(null, "/home/gone", Account + "/.local/share/blocktown")]
    public void Only_absolute_existing_folders_are_taken_on_linux(string? xdg, string? home, string expected)
    {
        // The folder test below knows only Home and Account. The first row shows that an absolute
        // XDG folder is taken without that test, while a HOME that is missing, relative or unknown
        // to it gives way to the account's folder.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var chosen = DataFolder.Choose(k => env.GetValueOrDefault(k), windows: false,
            d => d == Home || d == Account, () => Account, _ => "");
        Assert.Equal(expected, chosen);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ann")]
    public void Without_a_usable_home_there_is_no_data_folder(string? account)
    {
        // The folder test accepts the account value itself, so the bare name is refused for being
        // relative, not for being absent.
        var chosen = DataFolder.Choose(_ => null, windows: false, d => d == account, () => account, _ => "");
        Assert.Null(chosen);
    }

    [Theory]
    [InlineData(@"C:\Users\ann\AppData\Roaming", @"C:\Users\ann\AppData\Local", @"C:\Users\ann\AppData\Roaming")]
    [InlineData("", @"C:\Users\ann\AppData\Local", @"C:\Users\ann\AppData\Local")]
    [InlineData("Roaming", "", null)]
    public void On_windows_the_application_data_folders_are_taken_in_turn(string roaming, string local, string? under)
    {
        // The last row has no backslash and stays as it is, since a relative name must be refused
        // on every system.
        if (!OperatingSystem.IsWindows() && (roaming.Contains('\\') || local.Contains('\\')))
        {
            // Drive paths are not fully qualified elsewhere; try the same table with rooted paths.
            roaming = roaming.Replace(@"C:\", "/").Replace('\\', '/');
            local = local.Replace(@"C:\", "/").Replace('\\', '/');
            under = under?.Replace(@"C:\", "/").Replace('\\', '/');
        }
        var chosen = DataFolder.Choose(_ => null, windows: true, _ => true, () => null,
            f => f == Environment.SpecialFolder.ApplicationData ? roaming : local);
        // The folder name has a capital here, unlike the lower-case one on Linux.
        Assert.Equal(under == null ? null : Path.Combine(under, "Blocktown"), chosen);
    }
}

public class WindowFailureTests
{
    [Fact]
    public void A_window_that_fails_to_start_ends_in_one_line_and_exit_3()
    {
        var start = GameWindow.startWindow;
        var stderr = Console.Error;
        var captured = new StringWriter();
        try
        {
            // The hook reports failure by returning a text, which takes the place of opening a
            // real window.
            GameWindow.startWindow = _ => "cannot open a window on display :7: the window system did not start";
            Console.SetError(captured);

            int code = WindowedRunner.Run(new WindowOptions { StartHidden = true }, frames: 1);

            Assert.Equal(3, code);
            // Compares the whole stream, so a stack trace or second line would fail the test.
            Assert.Equal("cannot open a window on display :7: the window system did not start" + Environment.NewLine, captured.ToString());
            Assert.Null(Engine.Drawer);
        }
        finally
        {
            GameWindow.startWindow = start;
            Console.SetError(stderr);
        }
    }
}

public class LogTests
{
    /// <summary>
    /// Runs body against a log file in a new folder, with a clock that starts at 1000 and moves
    /// only when body calls the function it is given. Returns the written lines and the folder.
    /// </summary>
    static (List<string> lines, string dir) Capture(Action<Action<double>> body)
    {
        var clock = Log.Clock;
        var max = Log.MaxFileBytes;
        double now = 1000;
        string dir = Path.Combine(Path.GetTempPath(), "blocktown-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.Clock = () => now;
            Log.OpenFile(dir);
            body(s => now += s);
            // Closes the log before the file is read back below.
            Log.CloseFile();
        }
        finally
        {
            Log.Clock = clock;
            Log.MaxFileBytes = max;
        }
        // Cuts the first 13 characters off each line, which leaves the level and message to
        // compare.
        var lines = File.ReadAllLines(Path.Combine(dir, Log.FileName)).Select(l => l[13..]).ToList();
        return (lines, dir);
    }

    [Fact]
    public void A_line_repeated_within_a_second_is_written_once_then_with_its_count()
    {
        var (lines, _) = Capture(advance =>
        {
            // The first call is written and the next 63 fall within its second. The call at 64/64
            // s brings out that count and opens a new one, which reaches 64: 1 + 63 + 64 = 128.
            // The other line, at half the rate, gives 1 + 31 + 32 = 64.
            for (int i = 0; i < 128; i++)   // two seconds of a line every frame, and another every other frame
            {
                Log.Info("reload");
                if (i % 2 == 0) Log.Info("Exit");
                advance(1 / 64.0);
            }
            Log.Warning("reload");           // another level is another line
            advance(2);
            Log.Info("reload");              // after a quiet second it is new again
        });

        Assert.Equal(new[]
        {
            "reload", "Exit",
            "reload (repeated 63 more times)", "Exit (repeated 31 more times)",
            "reload (repeated 64 more times)", "Exit (repeated 32 more times)",
            "warning: reload",
            "reload",
        }, lines);
    }

    [Fact]
    public void The_file_is_kept_under_its_cap_with_one_older_copy()
    {
        var (lines, dir) = Capture(_ =>
        {
            Log.MaxFileBytes = 1000;
            // The lines differ, so none is folded as a repeat. Together they far exceed 1000
            // bytes, so the file is rolled over several times.
            for (int i = 0; i < 200; i++) Log.Info("line " + i);
        });

        var file = new FileInfo(Path.Combine(dir, Log.FileName));
        var older = new FileInfo(file.FullName + ".1");
        // The older copy is moved aside once it has reached the cap, so it may exceed it by the
        // last line.
        Assert.True(file.Length < 1000 && older.Length >= 1000 && older.Length < 1100, $"{file.Length} and {older.Length} bytes");
        Assert.Equal("line 199", lines[^1]);
        // Each rollover replaces the older copy, so the folder does not grow.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void Information_lines_reach_standard_error_only_when_verbose()
    {
        var stderr = Console.Error;
        var captured = new StringWriter();
        bool was = Log.ToStandardError, verbose = Log.Verbose;
        try
        {
            Console.SetError(captured);
            Log.ToStandardError = true;
            Log.Verbose = false;
            // The unique text rules out that the line is missing because it repeats an earlier
            // one.
            Log.Info("quiet " + Guid.NewGuid());
            Log.Warning("said");
            Log.Verbose = true;
            Log.Info("told");
        }
        finally
        {
            Console.SetError(stderr);
            Log.ToStandardError = was;
            Log.Verbose = verbose;
        }
        // Warnings pass without verbose and carry their level; information lines have no prefix.
        Assert.Equal("warning: said" + Environment.NewLine + "told" + Environment.NewLine, captured.ToString());
    }
}
