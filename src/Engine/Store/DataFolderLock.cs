using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace YuraneDiary.Engine;

/// <summary>
/// One game at a time per data folder: an advisory lock on a small file in the folder, held for the
/// whole run and let go by the system when the process ends, however it ends. Two games on one store
/// would each save their own copy over the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";
    private readonly IDisposable _handle;

    private DataFolderLock(string path, IDisposable handle)
    {
        Path = path;
        _handle = handle;
    }

    public string Path { get; }

    public enum Outcome { Held, Busy, Unavailable }

    /// <summary>
    /// Takes the folder's lock. Busy when another game holds it; Unavailable (with the reason) when the
    /// folder or its lock file cannot be made, in which case no save can be made there either.
    /// </summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string why)
    {
        held = null;
        why = "";
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            DataFolder.Ensure(folder);
            if (OperatingSystem.IsWindows())
            {
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                held = new DataFolderLock(path, fs);
                return Outcome.Held;
            }
            CreateIfMissing(path);
            int flags = OperatingSystem.IsMacOS() ? 0x100 | 0x1000000 : 0x20000 | 0x80000;   // O_RDONLY | O_NOFOLLOW | O_CLOEXEC
            int fd = Posix.open(path, flags);
            if (fd < 0)
            {
                why = $"cannot open {path} (error {Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture)})";
                return Outcome.Unavailable;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (Posix.flock(fd, 2 | 4) != 0)   // LOCK_EX | LOCK_NB
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                if (errno is 11 or 35)   // EWOULDBLOCK on Linux, on macOS
                {
                    why = $"another copy of the game is already using the data folder {folder}";
                    return Outcome.Busy;
                }
                why = $"cannot lock {path} (error {errno.ToString(CultureInfo.InvariantCulture)})";
                return Outcome.Unavailable;
            }
            held = new DataFolderLock(path, handle);
            return Outcome.Held;
        }
        catch (IOException e) when (OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) == 32)
        {
            why = $"another copy of the game is already using the data folder {folder}";
            return Outcome.Busy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return Outcome.Unavailable;
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CreateIfMissing(string path)
    {
        // A link planted at the lock's name is replaced, never opened: the lock file is ours.
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) File.Delete(path);
        // Asked first rather than caught: the file is there on every start but the first, and a start's
        // first exception costs it milliseconds before its window opens.
        else if (info.Exists) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path)) { }
    }

    public void Dispose() => _handle.Dispose();

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
    }
}
