using System.Runtime.InteropServices;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

public static class Program
{
    public static int Main(string[] args)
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
        if (cl.Monkey is not null) return MonkeyCommand.Run(cl);
        if (cl.Soak is not null) return SoakCommand.Run(cl);
        return cl.Headless ? RunHeadless(cl) : WindowProgram.Run(cl);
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
        using var signals = QuitSignals.Register(() => session.Quit());
        if (!session.Start()) return 1;
        var lines = ReadScript(cl.Script!, out var readError);
        if (lines is null) { Console.Error.WriteLine($"YuraneDiary: {readError}"); session.Quit(); return 2; }
        var runner = new ScriptRunner(new HeadlessHost(session), Console.Out, Console.Error);
        return runner.Run(lines, cl.Script == "-" ? "stdin" : cl.Script!);
    }

    internal static IEnumerable<string>? ReadScript(string path, out string? error)
    {
        error = null;
        if (path == "-") return ReadLines(Console.In);
        try { return File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read script {path}: {e.Message}";
            return null;
        }
    }

    private static IEnumerable<string> ReadLines(TextReader reader)
    {
        while (reader.ReadLine() is { } line) yield return line;
    }
}

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the game in order: pending store changes are saved. .NET no longer
/// turns SIGTERM into a process-exit event, so each signal is registered itself.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    /// <param name="endProcess">False when the caller ends the process itself after an orderly quit (the window finishes its frame first).</param>
    public static QuitSignals Register(Action quit, bool endProcess = true)
    {
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                q._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // Save, then let the runtime end the process as the signal asks.
                    quit();
                    if (!endProcess) ctx.Cancel = true;
                }));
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
