using System.ComponentModel;
using System.Diagnostics;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Speech through the system's synthesizer, espeak-ng. It is started without a shell and with fixed
/// arguments; the text goes in on its standard input, as data, so nothing a line says can become an
/// option or a command. One text at a time: the next starts when the last one ends, and a stop ends
/// the one speaking and drops the rest. A synthesizer that cannot be started is reported once
/// (<see cref="Problem"/>) and never tried again.
/// </summary>
public sealed class EspeakSpeech(string program = EspeakSpeech.Program) : ISpeech, IHasRecorder, IDisposable
{
    public const string Program = "espeak-ng";

    private readonly object _gate = new();
    private readonly Queue<(string Text, string Language)> _waiting = new();
    private Process? _speaking;
    private bool _broken;

    public string? Problem { get; private set; }
    /// <summary>What was asked, in order (a dump lists it like the other services).</summary>
    public RecordingSpeech Recorder { get; } = new();
    object IHasRecorder.Recorder => Recorder;

    /// <summary>The synthesizer's voice for a language of the game.</summary>
    public static string VoiceFor(string language) => language.StartsWith("ja", StringComparison.OrdinalIgnoreCase) ? "ja" : "en";

    public void Speak(string text, string language)
    {
        Recorder.Speak(text, language);
        lock (_gate)
        {
            if (_broken) return;
            _waiting.Enqueue((text, language));
            if (_speaking is null) StartNext();
        }
    }

    public void Stop()
    {
        Recorder.Stop();
        Process? p;
        lock (_gate)
        {
            _waiting.Clear();
            p = _speaking;
            _speaking = null;
        }
        if (p is null) return;
        try { if (!p.HasExited) p.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        p.Dispose();
    }

    /// <summary>Speaks a text into a WAV file and waits for it; null when done, else what went wrong.</summary>
    public string? ToWave(string text, string language, string wavePath, int timeoutMs = 30_000)
    {
        var info = StartInfo(language);
        info.ArgumentList.Add("-w");
        info.ArgumentList.Add(Path.GetFullPath(wavePath));
        try
        {
            using var p = Process.Start(info)!;
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs)) { p.Kill(); return $"{program} did not finish in {timeoutMs / 1000} s"; }
            return p.ExitCode == 0 ? null : $"{program} ended with code {p.ExitCode}: {errors.Result.Trim()}";
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            return Missing(e);
        }
    }

    private ProcessStartInfo StartInfo(string language)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
        };
        info.ArgumentList.Add("-v");
        info.ArgumentList.Add(VoiceFor(language));
        // Text from standard input, read as plain text (no markup).
        info.ArgumentList.Add("--stdin");
        return info;
    }

    private string Missing(Exception e) =>
        $"the speech synthesizer {program} cannot be started ({e.Message}); install the espeak-ng package to hear self-voicing";

    /// <summary>Starts the first waiting text; called under the gate.</summary>
    private void StartNext()
    {
        while (_waiting.TryDequeue(out var next))
        {
            var info = StartInfo(next.Language);
            try
            {
                var p = new Process { StartInfo = info, EnableRaisingEvents = true };
                p.Exited += (_, _) => Ended(p);
                p.Start();
                // Nothing it prints matters; read it so a full pipe never holds it up.
                p.OutputDataReceived += static (_, _) => { };
                p.ErrorDataReceived += static (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                p.StandardInput.Write(next.Text);
                p.StandardInput.Close();
                _speaking = p;
                return;
            }
            catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
            {
                _broken = true;
                Problem = Missing(e);
                _waiting.Clear();
                return;
            }
        }
    }

    private void Ended(Process p)
    {
        lock (_gate)
        {
            if (_speaking != p) return;
            _speaking = null;
            StartNext();
        }
        p.Dispose();
    }

    public void Dispose() => Stop();
}
