using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blocktown.Platform;

/// <summary>
/// The player's options (sound, window, mouse, on-screen controls, key bindings) in options.json in the
/// data folder, apart from the progress so that a bad options file never costs progress, and the other way
/// round. Values are numbers, flags and texts under names; the key bindings sit in a "keys" object.
/// Written like the progress: at the end of a frame with changes and at exit, through a temporary file
/// renamed over the old one. A file that cannot be read gives one line in the log and the defaults.
/// </summary>
public static class OptionsFile
{
    public const string FileName = "options.json";
    /// <summary>Options are a few hundred bytes; anything this big is not ours.</summary>
    const long MaxBytes = 256 * 1024;

    static JsonObject root = new();
    static string? path;
    static bool dirty, writeFailed;

    public static string? FilePath => path;

    /// <summary>Rises with every change, so screens and appliers can tell something moved.</summary>
    public static int Version { get; private set; }

    public static void Open(string? dataDir)
    {
        root = new JsonObject();
        dirty = writeFailed = false;
        Version++;
        path = dataDir == null ? null : Path.Combine(dataDir, FileName);
        if (path == null) return;
        SafeFile.RemoveLeftovers(path);
        try
        {
            // A pipe or a device in its place would wait or run for ever if opened; SafeFile never opens one.
            var read = SafeFile.Read(path, out var text, out var problem);
            if (read == SafeFile.ReadResult.Absent) return;
            if (read == SafeFile.ReadResult.Unreadable) throw new IOException(problem);
            if (text.Length > MaxBytes) throw new IOException($"it is {text.Length} bytes long");
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("it holds no options object");
            root = node;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            root = new JsonObject();
            Log.Warning($"options could not be read from {path} ({ex.Message.Split('\n')[0]}); the game uses the default options");
        }
    }

    public static bool Has(string name) => root.ContainsKey(name);

    public static float GetFloat(string name, float fallback, float min, float max)
    {
        try
        {
            if (root[name] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d)) return Math.Clamp((float)d, min, max);
        }
        catch (InvalidOperationException) { }
        return fallback;
    }

    public static int GetInt(string name, int fallback, int min, int max)
    {
        float f = GetFloat(name, fallback, min, max);
        return (int)Math.Round(f);
    }

    public static bool GetBool(string name, bool fallback)
    {
        try
        {
            if (root[name] is JsonValue v && v.TryGetValue(out bool b)) return b;
        }
        catch (InvalidOperationException) { }
        return fallback;
    }

    /// <summary>A text option, or the fallback when it is missing or not one of <paramref name="allowed"/>.</summary>
    public static string GetChoice(string name, string fallback, params string[] allowed)
    {
        try
        {
            if (root[name] is JsonValue v && v.TryGetValue(out string? s) && Array.IndexOf(allowed, s) >= 0) return s!;
        }
        catch (InvalidOperationException) { }
        return fallback;
    }

    public static void Set(string name, float value) => Put(name, JsonValue.Create(Math.Round(value, 3)));
    public static void Set(string name, int value) => Put(name, JsonValue.Create(value));
    public static void Set(string name, bool value) => Put(name, JsonValue.Create(value));
    public static void Set(string name, string value) => Put(name, JsonValue.Create(value));

    /// <summary>The stored key bindings (action name to key names).</summary>
    public static Dictionary<string, string> GetKeys()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root["keys"] is JsonObject o)
            foreach (var (k, v) in o)
                if (v is JsonValue jv && jv.TryGetValue(out string? s) && s != null) d[k] = s;
        return d;
    }

    public static void SetKeys(IReadOnlyDictionary<string, string> keys)
    {
        var o = new JsonObject();
        foreach (var (k, v) in keys.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = v;
        root["keys"] = o;
        dirty = true;
        Version++;
    }

    static void Put(string name, JsonNode? value)
    {
        if (root[name] is JsonNode old && JsonNode.DeepEquals(old, value)) return;
        root[name] = value;
        dirty = true;
        Version++;
    }

    /// <summary>Write the file if anything changed.</summary>
    public static void Flush()
    {
        if (!dirty || path == null) return;
        try
        {
            SafeFile.Write(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
            writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) Log.Warning($"options could not be saved to {path}: {ex.Message}");
            writeFailed = true;
        }
    }
}
