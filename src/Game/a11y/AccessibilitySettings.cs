using System.Text;
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>How the letters of a line come in: at the scene's own pace, slower, faster, or all at once.</summary>
public enum RevealPace { Normal, Slow, Fast, Instant }

/// <summary>
/// The player's accessibility choices. They belong to this computer's window, not to the story's
/// progress, so they live in a file of their own beside the store.
/// </summary>
public sealed record AccessibilityChoices
{
    public const int MinTextSize = 100, MaxTextSize = 200, TextSizeStep = 25;

    /// <summary>Size of the story, diary and choice texts, in percent of the authored size.</summary>
    public int TextSize { get; init; } = 100;
    /// <summary>An opaque black text window with white letters.</summary>
    public bool HighContrast { get; init; }
    /// <summary>No shakes, no window nudges, flashes softened; fades stay.</summary>
    public bool LessMotion { get; init; }
    public RevealPace Reveal { get; init; } = RevealPace.Normal;
    /// <summary>Lines, choices and buttons read aloud.</summary>
    public bool SelfVoicing { get; init; }

    public float TextScale => TextSize / 100f;
}

/// <summary>
/// The accessibility file of the data folder, accessibility.json, written as every file there is
/// (a fresh temporary file renamed over the old one). A file that cannot be read is moved aside whole,
/// never overwritten, and the game starts with the defaults.
/// </summary>
public sealed class AccessibilityFile(string path, IDiagnosticLog log)
{
    public const string FileName = "accessibility.json";
    public const int Format = 1;
    private const int MaxBytes = 64 * 1024;

    public string Path { get; } = path;

    public AccessibilityChoices Load()
    {
        SafeFile.RemoveStaleTemps(Path, log);
        var outcome = SafeFile.ReadBounded(Path, MaxBytes, out var bytes, out var why);
        if (outcome == ReadOutcome.Missing) return new AccessibilityChoices();
        if (outcome == ReadOutcome.Read)
        {
            var text = SafeFile.DecodeUtf8(bytes);
            if (text is null) why = "it is not UTF-8 text";
            else if (Parse(text, out var choices, out why)) return choices;
        }
        string kept = "";
        if (outcome is ReadOutcome.Read or ReadOutcome.TooLarge or ReadOutcome.NotRegular)
            kept = SafeFile.MoveAside(Path, "unreadable", out var moveWhy) is { } aside
                ? $"; it is kept as {Printable.Escape(aside)}"
                : $"; it could not be moved aside ({Printable.Escape(moveWhy)}) and is left as it is";
        log.Warn($"{Printable.Escape(Path)}: the accessibility choices cannot be read: {Printable.Escape(why)}{kept}; the defaults are used");
        return new AccessibilityChoices();
    }

    /// <summary>False, with the reason, when a save failed; the choices stay in force for this run.</summary>
    public bool Save(AccessibilityChoices c)
    {
        var json = new StringBuilder();
        json.Append("{\n");
        json.Append($"  \"format\": {Format},\n");
        json.Append($"  \"textSize\": {c.TextSize},\n");
        json.Append($"  \"highContrast\": {(c.HighContrast ? "true" : "false")},\n");
        json.Append($"  \"lessMotion\": {(c.LessMotion ? "true" : "false")},\n");
        json.Append($"  \"reveal\": \"{c.Reveal.ToString().ToLowerInvariant()}\",\n");
        json.Append($"  \"selfVoicing\": {(c.SelfVoicing ? "true" : "false")}\n");
        json.Append("}\n");
        try
        {
            SafeFile.WriteAtomic(Path, Encoding.UTF8.GetBytes(json.ToString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warn($"{Printable.Escape(Path)}: the accessibility choices could not be saved: {Printable.Escape(e.Message)}");
            return false;
        }
    }

    /// <summary>The whole file or nothing: an unknown key or a value out of its range is a reason to refuse it.</summary>
    public static bool Parse(string text, out AccessibilityChoices choices, out string why)
    {
        choices = new AccessibilityChoices();
        why = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { why = $"not valid JSON ({e.Message})"; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "expected an object of choices"; return false; }
            var c = new AccessibilityChoices();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "format":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var f) || f != Format) { why = $"\"format\": expected {Format}, got {v.GetRawText()}"; return false; }
                        break;
                    case "textSize":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var size) || size < AccessibilityChoices.MinTextSize || size > AccessibilityChoices.MaxTextSize)
                        { why = $"\"textSize\": expected a whole number from {AccessibilityChoices.MinTextSize} to {AccessibilityChoices.MaxTextSize}, got {v.GetRawText()}"; return false; }
                        c = c with { TextSize = size };
                        break;
                    case "highContrast" or "lessMotion" or "selfVoicing":
                        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { why = $"\"{p.Name}\": expected true or false, got {v.GetRawText()}"; return false; }
                        bool on = v.GetBoolean();
                        c = p.Name switch
                        {
                            "highContrast" => c with { HighContrast = on },
                            "lessMotion" => c with { LessMotion = on },
                            _ => c with { SelfVoicing = on },
                        };
                        break;
                    case "reveal":
                        if (v.ValueKind != JsonValueKind.String || !TryPace(v.GetString()!, out var pace))
                        { why = $"\"reveal\": expected \"normal\", \"slow\", \"fast\" or \"instant\", got {v.GetRawText()}"; return false; }
                        c = c with { Reveal = pace };
                        break;
                    default:
                        why = $"\"{p.Name}\" is not an accessibility choice";
                        return false;
                }
            }
            choices = c;
            return true;
        }
    }

    private static bool TryPace(string s, out RevealPace pace)
    {
        foreach (var p in Enum.GetValues<RevealPace>())
            if (string.Equals(p.ToString(), s, StringComparison.Ordinal) || p.ToString().ToLowerInvariant() == s) { pace = p; return true; }
        pace = RevealPace.Normal;
        return false;
    }
}
