/*
 * Supplies the text settings from settings.json in two separate ways. GameSession calls Load while
 * it is being built and hands the resulting values to the Runtime; Load logs trouble and carries
 * on with whatever it could take. ContentCheck calls Check, which parses the file again through
 * LinedJson so that a problem can carry its line, and returns the problems instead of logging
 * them. KnownKeys decides what Check accepts and demands, but Load does not consult it and keeps a
 * text under whatever name it has.
 */
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Values the build supplies rather than the code: outbound link addresses and ad unit identifiers,
/// read from content/settings.json. A missing or broken file logs what is wrong and leaves the values empty.
/// </summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Keys match by exact case, and one that was not loaded gives an empty text rather than null,
    /// so callers need no null check.
    /// </summary>
    public string Get(string key) => _values.GetValueOrDefault(key, "");
    public IReadOnlyDictionary<string, string> All => _values;

    public static GameSettings Load(string contentFolder, IDiagnosticLog log)
    {
        var s = new GameSettings();
        var path = Path.Combine(contentFolder, "settings.json");
        if (!File.Exists(path)) { log.Warn($"{path} is missing: links and ad units have no addresses"); return s; }
        try
        {
            // Skipping comments lets the file hold notes; without this option the parser would
            // reject them and no setting would load.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            // A name set twice is visited twice, and the later text overwrites the earlier one. A
            // value of another kind is only logged, so one bad entry does not cost the others.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) s._values[p.Name] = p.Value.GetString()!;
                else log.Warn($"{path}: \"{p.Name}\" should be a string");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // Parsing ends before the first value is stored, and EnumerateObject throws
            // InvalidOperationException when the root is not an object, so either failure returns
            // settings with no values.
            log.Error($"{path} cannot be read: {e.Message}");
        }
        return s;
    }

    /// <summary>The settings the game reads: one address per link command, and the three ad units.</summary>
    public static IReadOnlyList<string> KnownKeys { get; } =
        typeof(GameStart).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => m.Name.EndsWith("URL", StringComparison.Ordinal) && m.GetParameters().Length == 0)
            .Select(m => m.Name)
            .Concat([AdPlacement.BottomUnitSetting, AdPlacement.TopUnitSetting, AdPlacement.InterstitialUnitSetting])
            .Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Checks content/settings.json: an object of texts, every key one the game reads and none missing,
    /// every address http or https. Each problem is "settings.json:line: key: what is expected".
    /// </summary>
    public static List<string> Check(string contentFolder)
    {
        const string name = "settings.json";
        var problems = new List<string>();
        var path = Path.Combine(contentFolder, name);
        if (!File.Exists(path)) { problems.Add($"{name}: the file is missing; expected the link addresses and ad units"); return problems; }
        LinedJson root;
        try { root = LinedJson.Parse(File.ReadAllBytes(path)); }
        catch (LinedJsonException e) { problems.Add($"{name}:{e.Line}: not valid JSON: {e.Message}"); return problems; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"{name}: cannot be read: {e.Message}"); return problems; }
        if (root.Kind != JsonValueKind.Object) { problems.Add($"{name}:{root.Line}: expected an object of \"key\": \"value\" settings, got {root.Describe()}"); return problems; }
        // Holds each name met, valid or not, so the last loop reports as missing only what the
        // file never names. A known key with a wrong value therefore gets one problem, not two.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.Properties)
        {
            if (!seen.Add(p.Name)) { problems.Add($"{name}:{p.Line}: {p.Name}: set twice; only the last is used"); continue; }
            if (!KnownKeys.Contains(p.Name))
            {
                // A key that differs from a known one only in case gets this hint and, because the
                // seen names compare by exact case, is also reported as missing under its proper
                // spelling.
                var near = KnownKeys.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                problems.Add($"{name}:{p.Line}: {p.Name}: not a setting the game reads" + (near is null ? "" : $" (did you mean {near}? keys are case-sensitive)"));
                continue;
            }
            if (!p.Value.IsString) { problems.Add($"{name}:{p.Value.Line}: {p.Name}: expected a text in quotes, got {p.Value.Describe()}"); continue; }
            var value = p.Value.String!;
            // The name's ending picks the rule: a link must pass SafeLink.IsAllowed, while an ad
            // unit only has to hold something besides white space.
            if (p.Name.EndsWith("URL", StringComparison.Ordinal) && !SafeLink.IsAllowed(value, out _))
                problems.Add($"{name}:{p.Value.Line}: {p.Name}: expected an http or https address, got \"{value}\"");
            else if (value.Trim().Length == 0)
                problems.Add($"{name}:{p.Value.Line}: {p.Name}: expected an ad unit identifier, got an empty text");
        }
        foreach (var k in KnownKeys)
            if (!seen.Contains(k)) problems.Add($"{name}: {k}: missing; " + (k.EndsWith("URL", StringComparison.Ordinal) ? "its link button opens nothing" : "its ad is requested without an ad unit"));
        return problems;
    }
}
