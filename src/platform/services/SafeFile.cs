using System.Globalization;
using System.Text;

namespace Blocktown.Platform;

/// <summary>
/// Reading and writing a small file that must never be lost or hang the game: the stored settings, and
/// any other file kept the same way. Reads take only a regular file of at most <see cref="MaxBytes"/>;
/// writes go to a fresh temporary file beside it, reach the disk, and are renamed over the old one, so a
/// crash at any moment leaves the old file or the new one, never a part. A file that cannot be read is
/// moved aside to numbered copies (name.bad newest, then name.bad.1, name.bad.2; the oldest dropped).
/// </summary>
public static class SafeFile
{
    /// <summary>Far more than a settings file ever needs, small enough to read at once.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>How many set-aside copies of unreadable files are kept.</summary>
    public const int BadCopies = 3;

    public enum ReadResult { Absent, Read, Unreadable }

    /// <summary>
    /// The text of the file at <paramref name="path"/>. Unreadable, with <paramref name="problem"/> saying why
    /// in a few words, for a folder, anything that is not a regular file (a pipe, a device: those are never
    /// opened, since reading one can wait or run for ever), an empty or oversized file, or text that is
    /// not UTF-8.
    /// </summary>
    public static ReadResult Read(string path, out string text, out string problem)
    {
        text = "";
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a folder";
            return ReadResult.Unreadable;
        }
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                // A dangling link holds nothing yet; a save replaces the link with the file.
                if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true } target) return ReadResult.Absent;
                info = target;
            }
            if (!info.Exists) return ReadResult.Absent;
            // Pipes and devices show a length of 0 (so does an empty file, which holds nothing anyway).
            if (info.Length == 0)
            {
                problem = "it is empty or not a regular file";
                return ReadResult.Unreadable;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"it is {info.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than a settings file can be";
                return ReadResult.Unreadable;
            }
            // Read no more than the cap even if the file grows or is swapped under us.
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var buffer = new byte[MaxBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxBytes)
            {
                problem = "it grew past the size a settings file can be";
                return ReadResult.Unreadable;
            }
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, n);
            return ReadResult.Read;
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not text";
            return ReadResult.Unreadable;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = FirstLine(ex.Message);
            return ReadResult.Unreadable;
        }
    }

    /// <summary>
    /// Moves an unreadable file (or whatever stands at its name) to name.bad, shifting older copies up one
    /// number and dropping the oldest. Returns the new copy's name; throws IOException or
    /// UnauthorizedAccessException, leaving the file where it was, when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path)
    {
        string Copy(int i) => i == 0 ? path + ".bad" : path + ".bad." + i.ToString(CultureInfo.InvariantCulture);
        string oldest = Copy(BadCopies - 1);
        if (Directory.Exists(oldest) && new FileInfo(oldest).LinkTarget == null) Directory.Delete(oldest); // only an empty folder
        else if (Exists(oldest)) File.Delete(oldest);
        for (int i = BadCopies - 2; i >= 0; i--)
            if (Exists(Copy(i))) Rename(Copy(i), Copy(i + 1));
        Rename(path, Copy(0));
        return Copy(0);
    }

    /// <summary>
    /// Writes the whole text atomically: a temporary file with a name no other file can have, flushed to
    /// the disk, then renamed over <paramref name="path"/>. Throws IOException or UnauthorizedAccessException
    /// (and removes the temporary file) when it cannot.
    /// </summary>
    public static void Write(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var bytes = Encoding.UTF8.GetBytes(text);
        string tmp = "";
        FileStream? stream = null;
        for (int attempt = 0; stream == null; attempt++)
        {
            tmp = TemporaryName(path);
            try
            {
                stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && Exists(tmp)) { }
        }
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that a write killed half-way left beside <paramref name="path"/>. Only
    /// regular files older than a minute: a younger one may be another copy of the game writing.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            var cutoff = DateTime.UtcNow.AddMinutes(-1);
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp"))
            {
                var info = new FileInfo(f);
                if (info.LinkTarget == null && info.LastWriteTimeUtc < cutoff) info.Delete();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static string TemporaryName(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12] + ".tmp";

    static bool Exists(string p) => File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget != null;

    static void Rename(string from, string to)
    {
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null) Directory.Move(from, to);
        else File.Move(from, to);
    }

    static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }
}
