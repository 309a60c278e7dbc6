/*
 * Exercises the settings store through a real data directory: values set with SetInt are read back
 * from memory, reach settings.json when a frame is stepped or the run exits, and are read again
 * after Restart. The bad-file tests put damaged, oversized or non-regular things under that name,
 * start the engine on them, and check what was kept under a .bad name, logged and still savable.
 * Store and Engine are static, so a TestScene stays open around the checks. Where a bad file must
 * meet a start, it is written before the scene is made or between Engine.Shutdown and
 * Engine.Initialize.
 */
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests.Core;

public class StoreTests
{
    [Fact]
    public void Writes_are_visible_at_once_and_survive_a_restart()
    {
        using var t = new TestScene();
        Store.SetInt("Score0", 750);
        Store.SetInt("tutor", -3);
        Assert.Equal(750, Store.GetInt("Score0"));
        // The frame has to pass before the file is looked for: the reads above are answered from
        // memory, while the disk is written at the frame's end.
        t.Step();   // flushed at the end of the frame
        Assert.True(File.Exists(Path.Combine(t.DataDir, "settings.json")));

        Store.SetInt("w10", 4);   // written, never flushed by a frame: reaches the disk at exit
        t.Restart();
        Assert.Equal(750, Store.GetInt("Score0"));
        Assert.Equal(-3, Store.GetInt("tutor"));
        Assert.Equal(4, Store.GetInt("w10"));
        Assert.False(File.Exists(Path.Combine(t.DataDir, "settings.json.tmp")));
    }

    [Fact]
    public void An_absent_key_yields_the_default()
    {
        using var t = new TestScene();
        Assert.False(Store.Has("Location"));
        Assert.Equal(0, Store.GetInt("Location"));
        Assert.Equal(1, Store.GetInt("Location", 1));
        // A stored 0 must count as present. If the store took 0 for absence, the last read would
        // return the passed default of 1.
        Store.SetInt("Location", 0);
        Assert.True(Store.Has("Location"));
        Assert.Equal(0, Store.GetInt("Location", 1));
    }

    /// <summary>
    /// The rows fail at different depths: broken syntax, valid JSON that is an array, a value of
    /// the wrong type, a number above int's maximum of 2147483647, and a bare null that parses to
    /// no object at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Score0\": \"many\"}")]
    [InlineData("{\"Score0\": 99999999999}")]
    [InlineData("null")]
    public void A_corrupted_file_is_kept_aside_with_one_warning_and_play_starts_empty(string content)
    {
        // The folder and its file must exist before the scene does, because the settings are read
        // at start. The Guid keeps the theory's rows out of each other's folders.
        string dir = Path.Combine(Path.GetTempPath(), "blocktown-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), content);
        using var t = new TestScene(dataDir: dir);

        Assert.Empty(Store.All);
        // Set aside means moved with its content untouched: the old text is under .bad and the
        // real name is free again.
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "settings.json.bad")));
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
        Assert.Single(t.Logs, l => l.level == LogLevel.Warning && l.text.Contains("settings.json.bad"));

        // Shows that the bad file does not block later saves: the new value has to go through the
        // disk to survive the restart.
        Store.SetInt("Score0", 5);
        t.Step();
        t.Restart();
        Assert.Equal(5, Store.GetInt("Score0"));
    }
}

public class StoreBadFileTests
{
    static readonly bool root = Environment.UserName == "root";

    /// <summary>Puts something unreadable where the settings file goes.</summary>
    static void Place(string kind, string file)
    {
        switch (kind)
        {
            // Opening a named pipe to read blocks until something opens it to write, and nothing
            // here does, so a plain read would stop the start for good.
            case "pipe": Run("mkfifo", file); break;
            // The link's target yields zero bytes without end, so reading to the end of the file
            // would not finish.
            case "device link": File.CreateSymbolicLink(file, "/dev/zero"); break;
            // This is valid JSON holding a good value, with 12 characters before the padding and 1
            // after, so it passes MaxBytes by 13 and size is the one ground for refusing it.
            case "oversized": File.WriteAllText(file, "{\"Score0\": 1" + new string(' ', SafeFile.MaxBytes) + "}"); break;
            case "empty": File.WriteAllText(file, ""); break;
            // The folder is given a child so that it is not empty, and a non-recursive delete of
            // it would fail.
            case "folder": Directory.CreateDirectory(Path.Combine(file, "inside")); break;
            // The bytes 0xff and 0xfe occur in no valid UTF-8 text, so strict decoding fails
            // before any JSON is parsed.
            case "not text": File.WriteAllBytes(file, new byte[] { 0x7b, 0xff, 0xfe, 0x7d }); break;
        }
    }

    static void Run(string program, string arg)
    {
        using var p = System.Diagnostics.Process.Start(program, arg);
        // Waiting for the program to end ensures it has finished with the pipe before the scene
        // starts and looks at that name.
        p.WaitForExit();
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device link")]
    [InlineData("oversized")]
    [InlineData("empty")]
    [InlineData("folder")]
    [InlineData("not text")]
    public void A_file_that_is_not_plain_settings_is_set_aside_at_once_and_saving_works(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "blocktown-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "settings.json");
        Place(kind, file);

        using var t = new TestScene(dataDir: dir);   // a pipe or a device would hang or fill memory if read

        Assert.Empty(Store.All);
        Assert.Single(t.Logs, l => l.level == LogLevel.Warning && l.text.Contains("settings.json.bad"));
        // File.Exists is false for a folder, so that case passes through Directory.Exists, while
        // LinkTarget looks at the link itself and not at what it points to.
        Assert.True(File.Exists(file + ".bad") || Directory.Exists(file + ".bad") || new FileInfo(file + ".bad").LinkTarget != null);
        Store.SetInt("Score0", 5);
        t.Step();
        t.Restart();
        Assert.Equal(5, Store.GetInt("Score0"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device link")]
    public void The_options_file_is_read_the_same_careful_way(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var t = new TestScene();
        // The options are read at start, so the engine is stopped, the bad file put in place and
        // the engine started again on the same folder.
        Engine.Shutdown();
        Place(kind, Path.Combine(t.DataDir, OptionsFile.FileName));
        Engine.Initialize(t.DataDir, logToStandardError: false);

        Assert.False(OptionsFile.Has("volume"));
        Assert.Contains(t.Logs, l => l.level == LogLevel.Warning && l.text.Contains("not a regular file"));
    }

    [Fact]
    public void Each_bad_file_gets_its_own_copy_the_newest_first_and_the_oldest_dropped()
    {
        using var t = new TestScene();
        string file = Path.Combine(t.DataDir, "settings.json");
        // Three places exist for copies: .bad, .bad.1 and .bad.2. The fourth start pushes "{ bad
        // 1" out, which leaves 4, 3 and 2 in that order.
        for (int i = 1; i <= 4; i++)
        {
            Engine.Shutdown();
            // Written after the shutdown, because the exit saves pending values to this same name,
            // and before the start that has to find it.
            File.WriteAllText(file, "{ bad " + i);
            Engine.Initialize(t.DataDir, logToStandardError: false);
        }

        Assert.Equal("{ bad 4", File.ReadAllText(file + ".bad"));
        Assert.Equal("{ bad 3", File.ReadAllText(file + ".bad.1"));
        Assert.Equal("{ bad 2", File.ReadAllText(file + ".bad.2"));
        Assert.Equal(3, Directory.GetFiles(t.DataDir, "settings.json.bad*").Length);
    }

    [Fact]
    public void A_bad_file_that_cannot_be_moved_aside_is_never_saved_over()
    {
        using var t = new TestScene();
        string file = Path.Combine(t.DataDir, "settings.json");
        // The oldest copy's place is held by a folder with something in it, which is never deleted.
        Directory.CreateDirectory(Path.Combine(file + ".bad.2", "keep"));
        // With .bad and .bad.1 taken as well, making room would mean shifting both copies along,
        // and the last place cannot be freed.
        File.WriteAllText(file + ".bad", "{ older");
        File.WriteAllText(file + ".bad.1", "{ oldest");
        Engine.Shutdown();
        File.WriteAllText(file, "{\"Score0\": 900, half");
        // The notice and the log are emptied so that the checks below see just what the next start
        // and its restart produce.
        Notice.Clear();
        t.Logs.Clear();
        Engine.Initialize(t.DataDir, logToStandardError: false);

        // Gives the store something to save. Three frames and the exit inside Restart are then
        // chances to overwrite the player's file, and it must come through unchanged.
        Store.SetInt("Score0", 1);
        t.Step(3);
        t.Restart();

        Assert.Equal("{\"Score0\": 900, half", File.ReadAllText(file));
        // The existing copies must not move either: a shift abandoned halfway would have changed
        // or lost this one.
        Assert.Equal("{ older", File.ReadAllText(file + ".bad"));
        Assert.True(Directory.Exists(Path.Combine(file + ".bad.2", "keep")));
        Assert.Equal(2, t.Logs.Count(l => l.level == LogLevel.Warning && l.text.Contains("nor moved aside")));  // once per run
        Assert.Equal(Store.CannotSaveNotice, Notice.Current);
    }

    [Fact]
    public void Temporary_names_in_the_way_do_not_stop_saving_and_leftovers_are_cleared()
    {
        using var t = new TestScene();
        string file = Path.Combine(t.DataDir, "settings.json");
        // A folder holds the plain .tmp name, so a save that insisted on opening a file there
        // would fail.
        Directory.CreateDirectory(file + ".tmp");
        string leftover = file + ".4242-0123456789ab.tmp";
        File.WriteAllText(leftover, "{ half");
        // Dated an hour back, so the test covers the clearing of an old leftover and says nothing
        // about a fresh one.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddHours(-1));

        Store.SetInt("Score0", 7);
        t.Step();
        t.Restart();

        Assert.Equal(7, Store.GetInt("Score0"));
        Assert.False(File.Exists(leftover));
        // GetFiles lists files and not folders, so the folder named settings.json.tmp does not
        // count here.
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.tmp"));
        Assert.DoesNotContain(t.Logs, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void When_progress_cannot_be_saved_the_log_and_the_screen_say_so_once_and_it_is_kept_for_later()
    {
        using var t = new TestScene();
        string file = Path.Combine(t.DataDir, "settings.json");
        Notice.Clear();
        // A folder takes the file's place during play; no save can go there.
        Directory.CreateDirectory(Path.Combine(file, "x"));
        Store.SetInt("Score0", 3);
        t.Step(3);
        // A second change while saving is still impossible: it must replace the 3 in memory
        // without adding another warning.
        Store.SetInt("Score0", 4);
        t.Step(3);

        Assert.Single(t.Logs, l => l.level == LogLevel.Warning && l.text.StartsWith("progress cannot be saved", StringComparison.Ordinal));
        Assert.Equal(Store.CannotSaveNotice, Notice.Current);
        Assert.Equal(4, Store.GetInt("Score0"));
        // Failed tries must clean up after themselves, or temporary files would pile up while the
        // folder is in the way.
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.tmp"));

        Directory.Delete(file, recursive: true);
        t.Restart();   // the exit's save does not wait for the next try
        Assert.Equal(4, Store.GetInt("Score0"));
    }

    [Fact]
    public void A_read_only_folder_starts_cleanly_and_keeps_the_original()
    {
        if (!OperatingSystem.IsLinux() || root) return;   // root writes anywhere: nothing to see
        using var t = new TestScene();
        string file = Path.Combine(t.DataDir, "settings.json");
        Engine.Shutdown();
        File.WriteAllText(file, "{ bad");
        // Moving or creating a file needs write permission on its folder, so without it the bad
        // file can be neither set aside nor replaced. The finally block gives the permission back,
        // even after a failed assertion, before the scene is disposed.
        File.SetUnixFileMode(t.DataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Engine.Initialize(t.DataDir, logToStandardError: false);
            Store.SetInt("Score0", 1);
            t.Step();
            Assert.Equal("{ bad", File.ReadAllText(file));
            Assert.Contains(t.Logs, l => l.level == LogLevel.Warning && l.text.Contains("nor moved aside"));
        }
        finally { File.SetUnixFileMode(t.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }
}
