using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Blocktown.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log, for people reading it: every line goes to blocktown.log in the data folder, and
/// warnings and errors (information lines too when <see cref="Verbose"/>) to standard error.
/// A line repeated within a second is written once, and then once a second with how many times it came
/// meanwhile, so a component that logs every frame cannot flood either. The file is kept under
/// <see cref="MaxFileBytes"/>: past it, it becomes blocktown.log.1 (replacing the older copy) and a new
/// one begins.
/// </summary>
public static class Log
{
    public const string FileName = "blocktown.log";
    public const long DefaultMaxFileBytes = 4L << 20;

    /// <summary>Repeats of a line within this many seconds of its last writing are counted, not written.</summary>
    public const double RepeatWindow = 1.0;

    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;
    static readonly object gate = new();

    // A few recent lines are enough: a flood is one line, or two or three taking turns.
    const int RecentSlots = 8;
    static readonly Recent[] recent = new Recent[RecentSlots];

    struct Recent
    {
        public LogLevel Level;
        public string? Text;
        public double Since;
        public int Repeats;
    }

    /// <summary>Every line as it is logged, before any collapsing (tests capture lines here).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lines are mirrored to standard error unless this is off (tests turn it off to keep output short).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Information lines go to standard error too (the command line's --verbose).</summary>
    public static bool Verbose { get; set; }

    /// <summary>The size past which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Seconds on a steady clock; tests put their own here.</summary>
    internal static Func<double> Clock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static void OpenFile(string dataDir)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(dataDir);
                filePath = Path.Combine(dataDir, FileName);
                OpenFileLocked();
                if (fileBytes >= MaxFileBytes) RotateLocked();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                file = null;
                filePath = null;
                Console.Error.WriteLine($"warning: cannot open the log file in {dataDir}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception ex) => Write(LogLevel.Error, ex.ToString());

    // PERF: a repeated line costs a look through a few slots and no allocation, so a per-frame line
    // left in a component costs next to nothing.
    public static void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            double now = Clock();
            EndWindows(now);
            int slot = Find(level, text);
            if (slot >= 0) recent[slot].Repeats++;
            else
            {
                Emit(level, text);
                Remember(level, text, now);
            }
        }
        Written?.Invoke(level, text);
    }

    static int Find(LogLevel level, string text)
    {
        for (int i = 0; i < RecentSlots; i++)
            if (recent[i].Text != null && recent[i].Level == level && string.Equals(recent[i].Text, text, StringComparison.Ordinal)) return i;
        return -1;
    }

    static void Remember(LogLevel level, string text, double now)
    {
        int slot = 0;
        for (int i = 0; i < RecentSlots; i++)
        {
            if (recent[i].Text == null) { slot = i; break; }
            if (recent[i].Since < recent[slot].Since) slot = i;
        }
        EmitRepeats(ref recent[slot]);
        recent[slot] = new Recent { Level = level, Text = text, Since = now };
    }

    /// <summary>
    /// A slot whose second is over writes its count and keeps counting while the line still comes; one
    /// that stayed quiet for a second is forgotten.
    /// </summary>
    static void EndWindows(double now)
    {
        for (int i = 0; i < RecentSlots; i++)
        {
            ref var r = ref recent[i];
            if (r.Text == null || now - r.Since < RepeatWindow) continue;
            if (r.Repeats == 0) { r = default; continue; }
            EmitRepeats(ref r);
            r.Since = now;
        }
    }

    static void EmitRepeats(ref Recent r)
    {
        if (r.Text == null || r.Repeats == 0) return;
        Emit(r.Level, r.Text, r.Repeats);
        r.Repeats = 0;
    }

    // PERF: written in pieces, with the time and the count formatted on the stack: a line logged on an
    // event in play (a kill, a throw) allocates nothing.
    static void Emit(LogLevel level, string text, int repeats = 0)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Span<char> count = stackalloc char[48];
        ReadOnlySpan<char> suffix = repeats switch
        {
            <= 0 => default,
            1 => " (repeated once more)",
            _ => Repeated(count, repeats),
        };
        if (ToStandardError && (level != LogLevel.Info || Verbose))
        {
            var err = Console.Error;
            err.Write(prefix);
            err.Write(text);
            err.WriteLine(suffix);
        }
        if (file == null) return;
        try
        {
            Span<char> stamp = stackalloc char[16];
            DateTime.Now.TryFormat(stamp, out int stampLength, "HH:mm:ss.fff ", CultureInfo.InvariantCulture);
            file.Write(stamp[..stampLength]);
            file.Write(prefix);
            file.Write(text);
            file.WriteLine(suffix);
            file.Flush();
            fileBytes += stampLength + prefix.Length + Encoding.UTF8.GetByteCount(text) + suffix.Length + 1;
            if (fileBytes >= MaxFileBytes) RotateLocked();
        }
        catch (IOException) { }
    }

    static ReadOnlySpan<char> Repeated(Span<char> into, int repeats)
    {
        const string head = " (repeated ", tail = " more times)";
        head.AsSpan().CopyTo(into);
        repeats.TryFormat(into[head.Length..], out int digits, default, CultureInfo.InvariantCulture);
        tail.AsSpan().CopyTo(into[(head.Length + digits)..]);
        return into[..(head.Length + digits + tail.Length)];
    }

    static void OpenFileLocked()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream);
    }

    /// <summary>The full file becomes blocktown.log.1 and a new one begins; when it cannot be moved, it starts over.</summary>
    static void RotateLocked()
    {
        file?.Dispose();
        file = null;
        try
        {
            File.Move(filePath!, filePath + ".1", overwrite: true);
            OpenFileLocked();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                file = new StreamWriter(new FileStream(filePath!, FileMode.Create, FileAccess.Write, FileShare.ReadWrite));
                fileBytes = 0;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                file = null;
                if (ToStandardError) Console.Error.WriteLine($"warning: the log file {filePath} is full and cannot be started again: {again.Message}");
            }
        }
    }

    static void CloseFileLocked()
    {
        for (int i = 0; i < RecentSlots; i++)
        {
            EmitRepeats(ref recent[i]);
            recent[i] = default;
        }
        file?.Dispose();
        file = null;
    }
}
