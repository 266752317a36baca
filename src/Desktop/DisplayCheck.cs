using System.Runtime.InteropServices;

namespace YuraneDiary.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's window layer crashes the process when there is no
/// X display to talk to, so the program asks first and says what it needs instead.
/// </summary>
public static class DisplayCheck
{
    public const string Hint = "run with --headless --script FILE to play without a window";

    /// <summary>Null when a window can be tried; else one line saying why not.</summary>
    public static string? Problem(Func<string, string?>? env = null, Func<string, bool>? canConnect = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        canConnect ??= CanConnect;
        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // The shipped window layer speaks X11; a Wayland desktop provides it through XWayland.
            return string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))
                ? $"the window needs a desktop session, and there is none (DISPLAY is not set); {Hint}"
                : $"the window needs an X11 display (XWayland), and DISPLAY is not set in this Wayland session; {Hint}";
        }
        if (!canConnect(display))
            return $"the window needs a desktop session, and the display '{Engine.Printable.Escape(display)}' cannot be reached; {Hint}";
        return null;
    }

    /// <summary>
    /// <see cref="Problem"/> asked on a thread of its own (an X connection takes some milliseconds); the answer
    /// is waited for when it is wanted. It has no other effect, so an answer never wanted costs nothing else.
    /// </summary>
    public static Func<string?> Ask()
    {
        string? problem = null;
        var thread = new Thread(() => problem = Problem()) { IsBackground = true, Name = "display check" };
        thread.Start();
        return () =>
        {
            thread.Join();
            return problem;
        };
    }

    /// <summary>Opens and closes a connection to the X display; true too when libX11 is not there to ask (the window then says for itself).</summary>
    private static unsafe bool CanConnect(string display)
    {
        // The library stays loaded: the window layer loads it again right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
        var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0) return false;
        ((delegate* unmanaged<nint, int>)close)(connection);
        return true;
    }
}
