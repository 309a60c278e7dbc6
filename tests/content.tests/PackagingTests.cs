/*
 * Checks the Linux packaging files in the repository against the program: the icon must match what
 * AppIcon draws, byte for byte, and the desktop entry must hold the expected lines.
 */
using Blocktown.Platform;

namespace Blocktown.Content.Tests;

public class PackagingTests
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, so the tests must
    /// run from inside the repository.
    /// </summary>
    static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Blocktown.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    [Fact]
    public void The_desktop_entrys_picture_is_the_window_icon_and_it_shows_a_picture()
    {
        var icon = AppIcon.Build();
        // not one flat colour, transparent only at the rounded corners
        Assert.True(icon.Pixels.Distinct().Count() > 8);
        Assert.Equal(0, icon.GetPixel(0, 0).A);
        Assert.Equal(255, icon.GetPixel(AppIcon.Size / 2, AppIcon.Size / 2).A);

        string file = Path.Combine(Root(), "packaging", "linux", "blocktown.png");
        byte[] expected = AppIcon.Png();
        // A missing file and a differing one end alike: the fresh picture is written to the temp
        // folder, ready to be copied over.
        if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(expected))
        {
            string fresh = Path.Combine(Path.GetTempPath(), "blocktown-icon.png");
            File.WriteAllBytes(fresh, expected);
            Assert.Fail($"packaging/linux/blocktown.png is not the icon the game draws; the fresh one is {fresh}");
        }
    }

    [Fact]
    public void The_desktop_entry_starts_the_published_program_with_its_icon()
    {
        var lines = File.ReadAllLines(Path.Combine(Root(), "packaging", "linux", "blocktown.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Compares whole lines, so "Exec=blocktown" with an argument added would fail.
        Assert.Contains("Exec=blocktown", lines);
        Assert.Contains("Icon=blocktown", lines);
        Assert.Contains("Type=Application", lines);
    }
}
