namespace YuraneDiary.Engine;

/// <summary>
/// The system's speech synthesizer. Texts are queued and read one after another; <see cref="Stop"/>
/// cuts off what is being read and drops the queue. A synthesizer that cannot be started says so once
/// through <see cref="Problem"/>; the game plays on silent.
/// </summary>
public interface ISpeech
{
    /// <summary>Queues a text to be read in a language ("ja" or "en").</summary>
    void Speak(string text, string language);
    /// <summary>Stops what is being read and forgets what waits.</summary>
    void Stop();
    /// <summary>Why speech cannot be heard, once it is known; null while it works (or before it was tried).</summary>
    string? Problem { get; }
}

/// <summary>Remembers what it was asked to read, in order, and every stop; tests and the headless runner use it.</summary>
public sealed class RecordingSpeech : ISpeech
{
    public sealed record Utterance(string Language, string Text);

    public readonly List<Utterance> Spoken = new();
    public int Stops { get; private set; }
    public string? Problem { get; set; }

    public void Speak(string text, string language) => Spoken.Add(new(language, text));
    public void Stop() => Stops++;
}
