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

    public string Get(string key) => _values.GetValueOrDefault(key, "");
    public IReadOnlyDictionary<string, string> All => _values;

    public static GameSettings Load(string contentFolder, IDiagnosticLog log)
    {
        var s = new GameSettings();
        var path = Path.Combine(contentFolder, "settings.json");
        if (!File.Exists(path)) { log.Warn($"{path} is missing: links and ad units have no addresses"); return s; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) s._values[p.Name] = p.Value.GetString()!;
                else log.Warn($"{path}: \"{p.Name}\" should be a string");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            log.Error($"{path} cannot be read: {e.Message}");
        }
        return s;
    }
}
