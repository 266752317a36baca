using System.Runtime.InteropServices;

namespace YuraneDiary.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's window layer crashes the process when there is no
/// X display to talk to, so the program asks first and says what it needs instead.
/// </summary>
public static class DisplayCheck
{
    public const string Hint = "run with --headless --script FILE to play without a window";

    /// <summary>Null when a window can be tried, with the connection made to find out; else one line saying why not.</summary>
    private static string? Problem(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // The shipped window layer speaks X11; a Wayland desktop provides it through XWayland.
            return string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"the window needs a desktop session, and there is none (DISPLAY is not set); {Hint}"
                : $"the window needs an X11 display (XWayland), and DISPLAY is not set in this Wayland session; {Hint}";
        }
        if (!Connect(out connection))
            return $"the window needs a desktop session, and the display '{Engine.Printable.Escape(display)}' cannot be reached; {Hint}";
        return null;
    }

    /// <summary>
    /// Whether a window can be tried (null) or why not, asked on a thread of its own (an X connection takes
    /// some milliseconds); the answer is waited for when it is wanted. The connection it made stays open until
    /// <see cref="Asked.LetGo"/>, once the window has its own: an X server left without clients resets itself
    /// (Xvfb and a bare X server do by default), and the window's connection would wait out the reset, some 40 ms.
    /// </summary>
    /// <param name="check">The question asked, for tests: the answer and what to close on letting go.</param>
    public static Asked Ask(Func<(string? Problem, IDisposable? Connection)>? check = null) =>
        new(check ?? (() => (Problem(out var connection), connection)));

    /// <summary>The display's answer, on its way or there; see <see cref="Ask"/>.</summary>
    public sealed class Asked
    {
        private readonly Thread _thread;
        private readonly Lock _gate = new();
        private string? _problem;
        private IDisposable? _connection;
        private bool _letGo;

        internal Asked(Func<(string? Problem, IDisposable? Connection)> check)
        {
            _thread = new Thread(() =>
            {
                var (problem, connection) = check();
                lock (_gate)
                {
                    _problem = problem;
                    if (!_letGo) (_connection, connection) = (connection, null);
                }
                connection?.Dispose();   // let go of before it was made
            }) { IsBackground = true, Name = "display check" };
            _thread.Start();
        }

        /// <summary>Null when a window can be tried; else one line saying why not. Waits for the answer.</summary>
        public string? Problem()
        {
            _thread.Join();
            return _problem;
        }

        /// <summary>Closes the check's connection, now or as soon as it is made; never waits (an unreachable display may take long to say so).</summary>
        public void LetGo()
        {
            IDisposable? connection;
            lock (_gate)
            {
                _letGo = true;
                (connection, _connection) = (_connection, null);
            }
            connection?.Dispose();
        }
    }

    /// <summary>Opens a connection to the X display, handed back open; true too when libX11 is not there to ask (the window then says for itself).</summary>
    private static unsafe bool Connect(out IDisposable? connection)
    {
        connection = null;
        // The library stays loaded: the window layer loads it again right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
        var opened = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (opened == 0) return false;
        connection = new Connection(opened, close);
        return true;
    }

    private sealed unsafe class Connection(nint display, nint close) : IDisposable
    {
        public void Dispose() => ((delegate* unmanaged<nint, int>)close)(display);
    }
}
