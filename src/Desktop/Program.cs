using System.Runtime.InteropServices;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // What looks like a window start has its display asked while the command line is read; anything else
        // never waits for the answer (nor keeps its connection), and a window start that was not foreseen asks then.
        var display = LooksLikeWindow(args) ? DisplayCheck.Ask() : null;
        try { return Run(args, display); }
        finally { display?.LetGo(); }
    }

    private static int Run(string[] args, DisplayCheck.Asked? display)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl is null)
        {
            Console.Error.WriteLine($"YuraneDiary: {error}");
            Console.Error.WriteLine("try --help");
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.CheckContent) return ContentCheckCommand.Run(cl);
        // The monkey and the soak run play on new folders of their own, never the player's.
        if (cl.Monkey is not null) return MonkeyCommand.Run(cl);
        if (cl.Soak is not null) return SoakCommand.Run(cl);
        // The window checks the display and takes the data folder's lock itself, beside its other preparations.
        if (!cl.Headless) return WindowProgram.Run(cl, display);
        var dataFolder = DataFolder.Resolve(cl.DataFolder);
        if (!Claim(dataFolder, out var held)) return 1;
        using (held)
            return RunHeadless(cl);
    }

    private static bool LooksLikeWindow(string[] args)
    {
        foreach (var a in args)
            if (a is "--headless" or "--help" or "-h" or "--check-content" or "--monkey" or "--soak") return false;
        return true;
    }

    /// <summary>
    /// One game per data folder: two would each save their own progress over the other's. False (said on
    /// standard error) when another game has it; a folder that cannot be locked is a warning, and the game runs.
    /// </summary>
    internal static bool Claim(string dataFolder, out DataFolderLock? held)
    {
        switch (DataFolderLock.TryAcquire(dataFolder, out held, out var why))
        {
            case DataFolderLock.Outcome.Busy:
                Console.Error.WriteLine($"YuraneDiary: {Printable.Escape(why)}; close it first, or give this one another --data folder");
                return false;
            case DataFolderLock.Outcome.Unavailable:
                Console.Error.WriteLine($"YuraneDiary: warning: the data folder {Printable.Escape(dataFolder)} cannot be locked ({Printable.Escape(why)}); the game runs, but progress may not be saved there");
                break;
        }
        return true;
    }

    private static int RunHeadless(CommandLine cl)
    {
        var log = new RecordingLog { Echo = Console.Error };
        var services = DeviceServices.Recording(cl.SystemLanguage ?? SystemLanguage.FromEnvironment(), log);
        var session = new GameSession(new GameOptions
        {
            DataFolder = cl.DataFolder,
            ContentFolder = cl.ContentFolder,
            Fps = cl.Fps,
            Seed = cl.Seed,
            Services = services,
        });
        // A signal only asks: the runner serves it before its next frame, or while it waits for its next
        // line, with an orderly quit. Saving from the signal's own thread could race the frame that runs.
        var interrupt = new QuitRequest();
        using var signals = QuitSignals.Register((name, code) => { interrupt.Ask(name, code); return true; });
        if (!session.Start()) return 1;
        var lines = ReadScript(cl.Script!, interrupt, out var readError);
        if (lines is null) { Console.Error.WriteLine($"YuraneDiary: {readError}"); session.Quit(); return 2; }
        var runner = new ScriptRunner(new HeadlessHost(session), Console.Out, Console.Error) { Interrupt = interrupt };
        return runner.Run(lines, cl.Script == "-" ? "stdin" : cl.Script!);
    }

    internal static IEnumerable<string>? ReadScript(string path, out string? error) => ReadScript(path, null, out error);

    internal static IEnumerable<string>? ReadScript(string path, QuitRequest? interrupt, out string? error)
    {
        error = null;
        if (path == "-") return interrupt is null ? ReadLines(Console.In) : ReadLines(Console.In, interrupt);
        try { return File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read script {Printable.Escape(path)}: {Printable.Escape(e.Message)}";
            return null;
        }
    }

    private static IEnumerable<string> ReadLines(TextReader reader)
    {
        while (reader.ReadLine() is { } line) yield return line;
    }

    /// <summary>The lines of a reader, read on a worker thread, so that a signal is served while no line comes.</summary>
    private static IEnumerable<string> ReadLines(TextReader reader, QuitRequest interrupt)
    {
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        var worker = new Thread(() =>
        {
            try { while (reader.ReadLine() is { } line) lines.Add(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            finally { lines.CompleteAdding(); }
        }) { IsBackground = true, Name = "script reader" };
        worker.Start();
        while (!interrupt.Asked)
        {
            if (lines.TryTake(out var line, 20)) yield return line;
            else if (lines.IsCompleted) yield break;
        }
    }
}

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the game in order: pending store changes are saved, and the exit code
/// is the shell's for that signal (128 + its number). Each signal is registered itself, as .NET does not
/// turn SIGTERM into an orderly end of its own.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    /// <param name="onSignal">Given the signal's name and exit code; true when the caller ends the run itself, false to let the signal end the process now.</param>
    public static QuitSignals Register(Func<string, int, bool> onSignal)
    {
        var q = new QuitSignals();
        foreach (var (signal, name, number) in new[] { (PosixSignal.SIGINT, "SIGINT", 2), (PosixSignal.SIGTERM, "SIGTERM", 15), (PosixSignal.SIGHUP, "SIGHUP", 1) })
        {
            try
            {
                q._registrations.Add(PosixSignalRegistration.Create(signal, ctx => ctx.Cancel = onSignal(name, 128 + number)));
            }
            catch (PlatformNotSupportedException) { }
        }
        return q;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
