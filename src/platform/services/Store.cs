using System.Text.Json;

namespace Blocktown.Platform;

/// <summary>
/// The stored settings: text keys to 32-bit integers, kept in settings.json in the data folder. Writes are
/// visible at once and reach the disk at the end of the frame in which they happened, and at exit.
/// </summary>
public static class Store
{
    const string FileName = "settings.json";
    static readonly Dictionary<string, int> values = new();
    static string? path;
    static bool dirty;
    static bool writeFailed;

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

    /// <summary>Open the store of a data folder (null = in memory only). An unreadable file is moved aside.</summary>
    public static void Open(string? dataDir)
    {
        values.Clear();
        dirty = false;
        writeFailed = false;
        path = dataDir == null ? null : Path.Combine(dataDir, FileName);
        if (path == null || !File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                         ?? throw new JsonException("the file holds null");
            foreach (var kv in parsed) values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            string bad = path + ".bad";
            string why = ex.Message.Split('\n')[0];
            try
            {
                File.Move(path, bad, overwrite: true);
                Log.Warning($"stored settings could not be read ({why}); the file was moved to {bad} and play starts from empty settings");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"stored settings could not be read ({why}) nor moved aside ({moveEx.Message}); play starts from empty settings");
            }
        }
    }

    /// <summary>Write the file if anything changed: a temporary file renamed over the old one.</summary>
    public static void Flush()
    {
        if (!dirty || path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            File.WriteAllText(tmp, JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
            dirty = false;
            writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again next frame; say it once.
            if (!writeFailed) Log.Warning($"stored settings could not be written to {path}: {ex.Message}");
            writeFailed = true;
        }
    }

    internal static bool Dirty => dirty;
}
