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
    private readonly IDiagnosticLog _log;

    private BuiltInCapture(string? folder, IDiagnosticLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The private folder, made ahead on any thread (making it costs the window's thread some milliseconds).</summary>
    public static BuiltInCapture Make(IDiagnosticLog log)
    {
        try { return new BuiltInCapture(Directory.CreateTempSubdirectory("yurane-raylib-").FullName, log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unplaced(log, e);
            return new BuiltInCapture(null, log);
        }
    }

    /// <summary>Opens the window from the private folder, and puts the working folder back.</summary>
    public BuiltInCapture Around(Action openWindow)
    {
        string? back = null;
        if (_folder is not null)
        {
            try
            {
                back = Directory.GetCurrentDirectory();
                Directory.SetCurrentDirectory(_folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Unplaced(_log, e); }
        }
        try { openWindow(); }
        finally
        {
            if (back is not null) Directory.SetCurrentDirectory(back);
        }
        return this;
    }

    private static void Unplaced(IDiagnosticLog log, Exception e) =>
        log.Warn($"raylib's own F12 picture may land in the working folder: no temporary folder for it ({e.Message})");

    public void Dispose()
    {
        if (_folder is null) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
