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
        Store.SetInt("Location", 0);
        Assert.True(Store.Has("Location"));
        Assert.Equal(0, Store.GetInt("Location", 1));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Score0\": \"many\"}")]
    [InlineData("{\"Score0\": 99999999999}")]
    [InlineData("null")]
    public void A_corrupted_file_is_kept_aside_with_one_warning_and_play_starts_empty(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "blocktown-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), content);
        using var t = new TestScene(dataDir: dir);

        Assert.Empty(Store.All);
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "settings.json.bad")));
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
        Assert.Single(t.Logs, l => l.level == LogLevel.Warning && l.text.Contains("settings.json.bad"));

        Store.SetInt("Score0", 5);
        t.Step();
        t.Restart();
        Assert.Equal(5, Store.GetInt("Score0"));
    }
}
