using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Blocktown.Platform;

/// <summary>
/// The stored settings: text keys to 32-bit integers, kept in settings.json in the data folder. Writes are
/// visible at once and reach the disk at the end of the frame in which they happened, and at exit, through
/// <see cref="SafeFile"/>. A file that cannot be read is moved aside and play starts from empty settings;
/// if it cannot even be moved, nothing is saved over it for the rest of the run. Values read from the file
/// are brought into the ranges the game set with <see cref="Limit"/>.
/// </summary>
public static class Store
{
    public const string FileName = "settings.json";

    /// <summary>After a failed save, the next try waits this long (the exit's save always tries).</summary>
    const double RetrySeconds = 5;

    static readonly Dictionary<string, int> values = new();
    static readonly List<(string prefix, Func<int, int> usable)> limits = new();
    static string? path;
    static bool dirty;
    // Set when the unreadable original could not be moved aside: a save would destroy it.
    static bool keepOriginal;
    static bool failing, told;
    static long retryAt;

    public static bool Has(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;

    public static void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && path != null && !dirty) return;
        values[key] = value;
        dirty = true;
    }

    public static void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public static IReadOnlyDictionary<string, int> All => values;

    public static string? FilePath => path;

    /// <summary>
    /// Values read from the file for <paramref name="prefix"/> (the key itself, or the prefix followed by
    /// decimal digits, as per-location keys are) pass through <paramref name="usable"/>, which gives back
    /// the nearest value the game can use. Applies to what is loaded now and to every later opening.
    /// </summary>
    public static void Limit(string prefix, Func<int, int> usable)
    {
        limits.RemoveAll(l => l.prefix == prefix);
        limits.Add((prefix, usable));
        ApplyLimits();
    }

    /// <summary>Forget every limit (tests that set their own).</summary>
    public static void ClearLimits() => limits.Clear();

    /// <summary>Open the store of a data folder (null = in memory only). An unreadable file is moved aside.</summary>
    public static void Open(string? dataDir)
    {
        values.Clear();
        dirty = false;
        keepOriginal = failing = told = false;
        path = dataDir == null ? null : Path.Combine(dataDir, FileName);
        if (path == null) return;
        SafeFile.RemoveLeftovers(path);
        var result = SafeFile.Read(path, out var text, out var problem);
        if (result == SafeFile.ReadResult.Absent) return;
        if (result == SafeFile.ReadResult.Read)
        {
            try
            {
                var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                             ?? throw new JsonException("the file holds null");
                foreach (var kv in parsed) values[kv.Key] = kv.Value;
                ApplyLimits();
                return;
            }
            catch (JsonException ex)
            {
                values.Clear();
                problem = FirstLine(ex.Message);
            }
        }
        try
        {
            string bad = SafeFile.MoveAside(path);
            Log.Warning($"stored settings could not be read ({problem}); it was moved to {bad} and play starts from empty settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            keepOriginal = true;
            Log.Warning($"stored settings could not be read ({problem}) nor moved aside ({FirstLine(ex.Message)}); " +
                        $"play starts from empty settings, and progress is not saved this time so that {path} stays as it is");
            TellOnScreen();
        }
    }

    /// <summary>Write the file if anything changed; after a failure, not again for a few seconds.</summary>
    public static void Flush() => Flush(atExit: false);

    /// <summary>The save at exit: tries even while the last one failed a moment ago.</summary>
    public static void Close() => Flush(atExit: true);

    static void Flush(bool atExit)
    {
        if (!dirty || path == null || keepOriginal) return;
        if (failing && !atExit && Stopwatch.GetTimestamp() < retryAt) return;
        try
        {
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            SafeFile.Write(path, JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
            if (failing) Log.Info($"progress is saved again to {path}");
            failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again later; say it once a run.
            failing = true;
            retryAt = Stopwatch.GetTimestamp() + (long)(RetrySeconds * Stopwatch.Frequency);
            if (told) return;
            Log.Warning($"progress cannot be saved to {path} ({FirstLine(ex.Message)}); play goes on, and saving is tried again every few seconds");
            TellOnScreen();
        }
    }

    /// <summary>What the screen says, once, when progress cannot be saved.</summary>
    public const string CannotSaveNotice = "Progress cannot be saved: see the log";

    static void TellOnScreen()
    {
        told = true;
        Notice.Show(CannotSaveNotice);
    }

    static void ApplyLimits()
    {
        if (limits.Count == 0 || values.Count == 0) return;
        StringBuilder? changed = null;
        foreach (var key in values.Keys.ToArray())
        {
            var limit = LimitOf(key);
            if (limit == null) continue;
            int was = values[key], now = limit(was);
            if (now == was) continue;
            values[key] = now;
            changed = (changed == null ? new StringBuilder() : changed.Append(", "))
                .Append(CultureInfo.InvariantCulture, $"{key} {was} as {now}");
        }
        if (changed != null) Log.Warning($"stored settings out of range are taken as the nearest usable values: {changed}");
    }

    static Func<int, int>? LimitOf(string key)
    {
        foreach (var (prefix, usable) in limits)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            bool digits = true;
            for (int i = prefix.Length; i < key.Length; i++) digits &= char.IsAsciiDigit(key[i]);
            if (digits) return usable;
        }
        return null;
    }

    static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }

    internal static bool Dirty => dirty;
}
