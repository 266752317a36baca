using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// raylib's own F12 picture (screenshot000.png, counted from 0 every run, so it overwrites) goes into the
/// working folder the window was opened in, and cannot be switched off. The window is opened from a
/// private temporary folder, so that picture lands there and is removed at exit; F12's real picture is
/// ours, in the pictures folder. The working folder is put back at once.
/// </summary>
public sealed class BuiltInCapture : IDisposable
{
    private readonly string? _folder;

    private BuiltInCapture(string? folder) => _folder = folder;

    public static BuiltInCapture Around(Action openWindow, IDiagnosticLog log)
    {
        string? folder = null, back = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("yurane-raylib-").FullName;
            back = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"raylib's own F12 picture may land in the working folder: no temporary folder for it ({e.Message})");
        }
        try { openWindow(); }
        finally
        {
            if (back is not null) Directory.SetCurrentDirectory(back);
        }
        return new BuiltInCapture(folder);
    }

    public void Dispose()
    {
        if (_folder is null) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
