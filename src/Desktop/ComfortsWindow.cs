using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Window memory: the size, position and fullscreen state of the last run come back; a position on no
/// monitor of this machine (a screen unplugged since) is dropped so the window never opens out of sight.
/// The windowed size and place are followed while the game runs, so leaving in fullscreen keeps them.
/// </summary>
public sealed class ComfortsWindow
{
    private readonly string _path;
    private readonly IDiagnosticLog _log;

    public ComfortsWindow(string dataFolder, IDiagnosticLog log)
    {
        _path = Path.Combine(dataFolder, WindowSettings.FileName);
        _log = log;
        Settings = WindowSettings.Load(_path, log);
    }

    public WindowSettings Settings { get; }

    public int Width(int fallback) => Settings.Width ?? fallback;
    public int Height(int fallback) => Settings.Height ?? fallback;

    /// <summary>After the window opened: its place and fullscreen state as they were.</summary>
    public void Apply()
    {
        if (Settings.X is int x && Settings.Y is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        if (Settings.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            Vector2 p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // The title bar must be reachable: the top-left corner on the monitor, with some room.
            if (x >= p.X - 40 && y >= p.Y && x < p.X + w - 80 && y < p.Y + h - 80) return true;
        }
        return false;
    }

    /// <summary>Once a frame: the windowed size and place, while the window is not fullscreen.</summary>
    public void Track()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        Settings.Fullscreen = full;
        if (full || Raylib.IsWindowMinimized()) return;
        Settings.Width = Raylib.GetScreenWidth();
        Settings.Height = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        Settings.X = (int)p.X;
        Settings.Y = (int)p.Y;
    }

    public void Save()
    {
        Track();
        Settings.Save(_path, _log);
    }
}
