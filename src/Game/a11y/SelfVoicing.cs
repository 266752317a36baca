using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Reads the screen aloud in the language of the game: the line being shown when it appears (a line
/// with a voice clip of its own plays the clip instead), a choice's answers, the diary's lines and the
/// button that gains the focus. A new line or a tap stops what is being read.
/// </summary>
public sealed class SelfVoicing(Accessibility owner, ISpeech speech)
{
    // What was read on this screen, by object and text (no string is built for it every frame).
    private readonly HashSet<(SceneObject, string)> _read = new();
    private int _scene = -1;
    private Button? _focused;
    private bool _reportedProblem;

    public ISpeech Speech { get; } = speech;
    public bool On => owner.Choices.SelfVoicing;
    private string Language => owner.English ? "en" : "ja";

    /// <summary>A press, a click or the read-on key stops what is being read: the player has moved on.</summary>
    internal void OnInput(InputSnapshot input)
    {
        if (!On) return;
        foreach (var e in input.Events)
            if (e.Kind is InputEventKind.PointerDown || e.Kind == InputEventKind.Key && e.Key == GameKey.Advance)
            {
                Speech.Stop();
                return;
            }
    }

    internal void Switched(bool on)
    {
        Speech.Stop();
        if (!on) return;
        Say(owner.English ? "Self-voicing on." : "読み上げ オン");
        // Whatever shows now is read again from the start.
        _read.Clear();
        _scene = owner.Runtime.Scenes.LoadCount;
    }

    /// <summary>Reads a text at once, cutting off what was being read (a button gaining the focus, a changed choice).</summary>
    public void Announce(string text)
    {
        if (!On || text.Length == 0) return;
        Speech.Stop();
        Say(text);
    }

    private void Say(string text)
    {
        Speech.Speak(text, Language);
        if (Speech.Problem is { } problem && !_reportedProblem)
        {
            _reportedProblem = true;
            owner.Runtime.Log.Warn($"self-voicing: {problem}; the game plays on without speech");
            ProblemShown?.Invoke(problem);
        }
    }

    /// <summary>Raised once, when the synthesizer is found missing: the window says so.</summary>
    public event Action<string>? ProblemShown;

    /// <summary>After each frame: what has newly appeared is read, in the order a reader meets it.</summary>
    internal void Poll()
    {
        var rt = owner.Runtime;
        if (_scene != rt.Scenes.LoadCount)
        {
            // A new line (every line is a scene of its own) stops the last one.
            _scene = rt.Scenes.LoadCount;
            _read.Clear();
            if (On) Speech.Stop();
        }
        if (!On) return;
        // The button the keyboard focus moved to is read as it gains the focus.
        var focused = owner.FocusedButton?.Invoke();
        if (focused != _focused)
        {
            _focused = focused;
            if (focused?.Object.GetComponent<Label>()?.DisplayText is { Length: > 0 } name) Announce(name.Replace('\n', ' '));
        }
        bool voiced = VoiceClipPlayed(rt);
        foreach (var reveal in rt.FindComponents<TextReveal>())
        {
            if (!reveal.Object.ActiveInHierarchy || reveal.Object.DestroyQueued) continue;
            if (reveal.Object.GetComponent<Label>() is { } label) Line(label, voiced);
        }
        foreach (var name in Accessibility.PlainLineLabels)
            if (rt.Find(name)?.GetComponent<Label>() is { } plain) Line(plain, voiced);
        foreach (var o in rt.Objects)
        {
            if (!o.ActiveInHierarchy || o.DestroyQueued || !Accessibility.IsChoiceButton(o)) continue;
            var text = o.GetComponent<Label>()?.DisplayText ?? "";
            if (!string.IsNullOrWhiteSpace(text) && _read.Add((o, text))) Say(text);
        }
    }

    private void Line(Label label, bool voiced)
    {
        var text = label.DisplayText;
        if (string.IsNullOrWhiteSpace(text) || !_read.Add((label.Object, text))) return;
        // The clip says the line; reading it as well would talk over the actor.
        if (voiced) return;
        Say(text.Replace('\n', ' ').Trim());
    }

    /// <summary>Whether a voice clip started with the screen now showing.</summary>
    private static bool VoiceClipPlayed(Runtime rt)
    {
        foreach (var s in rt.FindComponents<AudioSource>())
            if (s.Output == "Voice" && s.PlayCount > 0 && !s.Object.SurvivesLoad && !s.Object.IsDestroyed) return true;
        return false;
    }
}
