using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace YuraneDiary.Engine;

/// <summary>What a bounded read found at a path.</summary>
public enum ReadOutcome { Read, Missing, Folder, NotRegular, TooLarge, Failed }

/// <summary>
/// The rules for every file the game keeps in its data folder. Writes go to a temporary file with a
/// unique name, created exclusively (a link planted at that name is never followed) with user-only
/// mode, flushed, then renamed over the target, so a crash leaves the old or the new file whole. Reads
/// take only regular files of a bounded size: a FIFO, a device or a huge file is refused, never waited
/// on or swallowed whole.
/// </summary>
public static class SafeFile
{
    public const string TempMarker = ".tmp-";
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically. Throws on failure; the temporary file never stays.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, Action? beforeRename = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        DataFolder.Ensure(folder);
        var temp = full + TempMarker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                // The mode is set, not left to the umask or to whatever was there before.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UserOnly);
                FaultPoint.Reached(full, WriteStage.Created);
                fs.Write(bytes);
                FaultPoint.Reached(full, WriteStage.Written);
                fs.Flush(flushToDisk: true);
                FaultPoint.Reached(full, WriteStage.Flushed);
            }
            beforeRename?.Invoke();
            File.Move(temp, full, overwrite: true);
            FaultPoint.Reached(full, WriteStage.Renamed);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
        FaultPoint.Reached(full, WriteStage.FolderFlushed);
    }

    /// <summary>Removes temporary files that a save cut short left beside <paramref name="path"/>.</summary>
    public static void RemoveStaleTemps(string path, IDiagnosticLog log)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, name + ".tmp*"))
            {
                var n = Path.GetFileName(entry);
                // The unique temporary names, and the fixed name older saves used.
                if (!n.StartsWith(name + TempMarker, StringComparison.Ordinal) && n != name + ".tmp") continue;
                if (Directory.Exists(entry) && new DirectoryInfo(entry).LinkTarget is null) continue;
                // Deleting a link removes the link, never what it points to.
                File.Delete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{Printable.Escape(folder)}: cannot remove temporary files left by an interrupted save: {Printable.Escape(e.Message)}");
        }
    }

    /// <summary>Reads at most <paramref name="maxBytes"/> from a regular file; anything else is refused with the reason in <paramref name="why"/>.</summary>
    public static ReadOutcome ReadBounded(string path, int maxBytes, out byte[] bytes, out string why)
    {
        bytes = [];
        why = "";
        try
        {
            if (Directory.Exists(path)) { why = "it is a folder, not a file"; return ReadOutcome.Folder; }
            if (!File.Exists(path)) return ReadOutcome.Missing;   // a link to nothing is no file either
            using var stream = OpenForReading(path);
            // Only a regular file can seek; a FIFO, a socket or a terminal cannot.
            if (!stream.CanSeek) { why = "it is not a regular file (a pipe or a device)"; return ReadOutcome.NotRegular; }
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes)
            {
                why = $"it is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes, too large for this file";
                return ReadOutcome.TooLarge;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return ReadOutcome.Read;
        }
        catch (FileNotFoundException) { return ReadOutcome.Missing; }
        catch (DirectoryNotFoundException) { return ReadOutcome.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return ReadOutcome.Failed;
        }
    }

    /// <summary>
    /// Moves <paramref name="path"/> (the entry itself: a link is moved, not its target) to a free name
    /// with <paramref name="tag"/> and a timestamp; the new path, or null with the reason.
    /// </summary>
    public static string? MoveAside(string path, string tag, out string? why)
    {
        why = null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.{tag}-{stamp}";
        for (int n = 1; Exists(aside); n++) aside = $"{path}.{tag}-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget is not null;

    /// <summary>Strict UTF-8 text, a leading byte-order mark allowed; null when a byte is not UTF-8.</summary>
    public static string? DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        try { return Strict.GetString(span); }
        catch (DecoderFallbackException) { return null; }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static FileStream OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // Opened without blocking: opening a FIFO for reading would otherwise wait for a writer for ever.
        int flags = OperatingSystem.IsMacOS() ? 0x4 | 0x20000 | 0x1000000 : 0x800 | 0x100 | 0x80000;   // O_NONBLOCK | O_NOCTTY | O_CLOEXEC
        int fd = Posix.open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException(path);
            if (errno is 1 or 13) throw new UnauthorizedAccessException($"permission denied ({path})");
            throw new IOException($"cannot open {path} (error {errno.ToString(CultureInfo.InvariantCulture)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
    }

    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        // The rename is only durable once the folder's entry is on disk.
        int fd = Posix.open(folder, 0);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}

/// <summary>Text from outside (file contents, key names, script lines) made safe to print on one line.</summary>
public static class Printable
{
    /// <summary>Control characters (and stray surrogates) written as \n, \t or \uXXXX; everything else as it is.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        bool clean = true;
        for (int i = 0; i < text.Length && clean; i++) clean = !NeedsEscape(text, i);
        if (clean) return text;
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(c).Append(text[++i]); continue; }
            if (!NeedsEscape(text, i)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (char.IsControl(c)) return true;
        if (c is '\u2028' or '\u2029' or '\u202E' or '\u202D' or '\u2066' or '\u2067' or '\u2068' or '\u2069') return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return false;
    }
}
