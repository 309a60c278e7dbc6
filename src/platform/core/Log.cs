namespace Blocktown.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: every line goes to standard error and to blocktown.log in the data folder.</summary>
public static class Log
{
    static StreamWriter? file;
    static readonly object gate = new();

    /// <summary>Extra listener (tests capture lines here).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lines are mirrored to standard error unless this is off (tests turn it off to keep output short).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static void OpenFile(string dataDir)
    {
        lock (gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(dataDir);
                file = new StreamWriter(new FileStream(Path.Combine(dataDir, "blocktown.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex)
            {
                file = null;
                Console.Error.WriteLine($"warning: cannot open the log file in {dataDir}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception ex) => Write(LogLevel.Error, ex.ToString());

    public static void Write(LogLevel level, string text)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (gate)
        {
            if (ToStandardError) Console.Error.WriteLine(prefix + text);
            try { file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{text}"); }
            catch (IOException) { }
        }
        Written?.Invoke(level, text);
    }
}
