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
        // The window waits for these few numbers before it can open, and the JSON library's first use costs
        // some 20 ms: the file as the game writes it is read by hand, anything else by the full reader.
        Settings = WindowSettingsReader.TryRead(_path) ?? WindowSettings.Load(_path, log);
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

/// <summary>
/// The window settings read without the JSON library, when the file is what the game writes: one flat JSON
/// object of whole numbers and true/false. Null for anything else (no file, a file that cannot be read,
/// another shape, a value the full reader would warn about); <see cref="WindowSettings.Load"/> then reads it
/// and says what is wrong, so the result is always the one the full reader gives.
/// </summary>
internal static class WindowSettingsReader
{
    /// <summary>The full reader's bound on the file's size.</summary>
    private const int MaxBytes = 64 * 1024;

    public static WindowSettings? TryRead(string path) =>
        SafeFile.ReadBounded(path, MaxBytes, out var bytes, out _) == ReadOutcome.Read ? TryParse(bytes) : null;

    private enum Kind { Number, True, False }

    public static WindowSettings? TryParse(ReadOnlySpan<byte> text)
    {
        int at = text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        int? width = null, height = null, x = null, y = null;
        bool fullscreen = false, skipUnread = false;
        Span<bool> seen = stackalloc bool[6];
        Space(text, ref at);
        if (!Take(text, ref at, (byte)'{')) return null;
        Space(text, ref at);
        if (!Take(text, ref at, (byte)'}'))
        {
            while (true)
            {
                if (!Name(text, ref at, out var name)) return null;
                Space(text, ref at);
                if (!Take(text, ref at, (byte)':')) return null;
                Space(text, ref at);
                if (!Value(text, ref at, out var kind, out var number)) return null;
                int which = Which(name);
                // A name given twice: which one counts is the full reader's business.
                if (which >= 0) { if (seen[which]) return null; seen[which] = true; }
                switch (which)
                {
                    case 0 or 1 or 2 or 3:
                        if (kind != Kind.Number) return null;   // the full reader warns about it
                        if (which == 0) width = number; else if (which == 1) height = number; else if (which == 2) x = number; else y = number;
                        break;
                    case 4: fullscreen = kind == Kind.True; break;
                    case 5: skipUnread = kind == Kind.True; break;
                }
                Space(text, ref at);
                if (Take(text, ref at, (byte)'}')) break;
                if (!Take(text, ref at, (byte)',')) return null;
                Space(text, ref at);
            }
        }
        Space(text, ref at);
        if (at != text.Length) return null;

        static int? Side(int? v) => v is int s && s >= WindowSettings.MinSide && s <= WindowSettings.MaxSide ? s : null;
        var settings = new WindowSettings { Width = Side(width), Height = Side(height), X = x, Y = y, Fullscreen = fullscreen, SkipUnread = skipUnread };
        if (settings.Width is null || settings.Height is null) settings.Width = settings.Height = null;
        if (settings.X is null || settings.Y is null) settings.X = settings.Y = null;
        return settings;
    }

    /// <summary>Which of the file's own names, -1 for another one (the full reader ignores those too).</summary>
    private static int Which(ReadOnlySpan<byte> name) =>
        name.SequenceEqual("width"u8) ? 0 : name.SequenceEqual("height"u8) ? 1 : name.SequenceEqual("x"u8) ? 2 : name.SequenceEqual("y"u8) ? 3
        : name.SequenceEqual("fullscreen"u8) ? 4 : name.SequenceEqual("skipUnread"u8) ? 5 : -1;

    private static void Space(ReadOnlySpan<byte> t, ref int at)
    {
        while (at < t.Length && t[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
    }

    private static bool Take(ReadOnlySpan<byte> t, ref int at, byte c)
    {
        if (at >= t.Length || t[at] != c) return false;
        at++;
        return true;
    }

    /// <summary>A quoted name of plain ASCII letters and digits; an escape or any other character is left to the full reader.</summary>
    private static bool Name(ReadOnlySpan<byte> t, ref int at, out ReadOnlySpan<byte> name)
    {
        name = default;
        if (!Take(t, ref at, (byte)'"')) return false;
        int from = at;
        while (at < t.Length && t[at] is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9') at++;
        name = t[from..at];
        return Take(t, ref at, (byte)'"');
    }

    /// <summary>true, false, or a whole number that fits an int written as JSON writes it (no fraction, no exponent).</summary>
    private static bool Value(ReadOnlySpan<byte> t, ref int at, out Kind kind, out int number)
    {
        kind = Kind.Number;
        number = 0;
        if (t[at..].StartsWith("true"u8)) { at += 4; kind = Kind.True; return true; }
        if (t[at..].StartsWith("false"u8)) { at += 5; kind = Kind.False; return true; }
        bool negative = Take(t, ref at, (byte)'-');
        int from = at;
        long v = 0;
        while (at < t.Length && t[at] is >= (byte)'0' and <= (byte)'9')
        {
            v = v * 10 + (t[at] - '0');
            if (v > 1L << 31) return false;
            at++;
        }
        int digits = at - from;
        if (digits == 0 || (digits > 1 && t[from] == '0')) return false;
        if (at < t.Length && t[at] is (byte)'.' or (byte)'e' or (byte)'E') return false;
        if (negative) v = -v;
        if (v < int.MinValue || v > int.MaxValue) return false;
        number = (int)v;
        return true;
    }
}
