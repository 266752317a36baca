using System.Runtime.CompilerServices;
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The English interface texts that are content: the label slots that name people or other games, and the
/// labels our desktop layout added to the screens (headings, buttons of our own), by scene and object name.
/// Read once per content folder from text/interface/en.json; a missing or broken file leaves the texts empty
/// and says which file and why, once per run.
/// </summary>
public sealed class InterfaceTexts
{
    public const string RelativePath = "text/interface/en.json";
    // Content never changes during a run, so every load of every screen shares one copy per folder.
    private static readonly Dictionary<string, InterfaceTexts> Cache = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Dictionary<int, string>> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, string>> _labels = new(StringComparer.Ordinal);
    // Each run hears about a broken file once, in its own log.
    private readonly ConditionalWeakTable<Runtime, object> _told = new();

    /// <summary>What is wrong with the file, each as "file: what"; empty when it is sound.</summary>
    public IReadOnlyList<string> Problems { get; }

    private InterfaceTexts(List<string> problems) => Problems = problems;

    public static InterfaceTexts For(Runtime runtime) => Load(runtime.ContentFolder ?? "");

    public static InterfaceTexts Load(string contentFolder)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(contentFolder, out var texts))
                Cache[contentFolder] = texts = Read(contentFolder);
            return texts;
        }
    }

    /// <summary>The English text of a content slot of a scene; empty when the content has none.</summary>
    public string Slot(string scene, int slot) =>
        _slots.TryGetValue(scene, out var s) && s.TryGetValue(slot, out var t) ? t : "";

    /// <summary>Labels our layout added, object name to English text, for one scene.</summary>
    public IReadOnlyDictionary<string, string> Labels(string scene) =>
        _labels.TryGetValue(scene, out var l) ? l : EmptyLabels;

    private static readonly Dictionary<string, string> EmptyLabels = new();

    public IEnumerable<string> Scenes => _labels.Keys.Union(_slots.Keys);

    /// <summary>Writes the English texts of the labels our layout added to this scene's objects, shown or not.</summary>
    public void ApplyLayoutLabels(Runtime runtime, string scene)
    {
        if (Problems.Count > 0 && _told.TryAdd(runtime, _told))
            foreach (var p in Problems) runtime.Log.Error(p);
        foreach (var (name, text) in Labels(scene))
        {
            var label = runtime.FindIncludingInactive(name)?.GetComponent<Label>();
            if (label is null)
            {
                runtime.Log.Warn($"{RelativePath}: scene '{scene}' has no label object '{name}'");
                continue;
            }
            SetText(label, text);
        }
    }

    /// <summary>Puts a text on a plain label or into a line-break label's source text.</summary>
    public static void SetText(Label label, string text)
    {
        if (label is LineBreakLabel lb) { lb.GetText = text; lb.SetVerticesDirty(); }
        else label.Text = text;
    }

    private static InterfaceTexts Read(string contentFolder)
    {
        var problems = new List<string>();
        var texts = new InterfaceTexts(problems);
        var path = Path.Combine(contentFolder, RelativePath);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            problems.Add(File.Exists(path) ? $"{RelativePath}: cannot be read: {Describe(e)}" : $"{RelativePath}: the file is missing");
            return texts;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{RelativePath}: expected an object with \"slots\" and \"labels\"");
                return texts;
            }
            foreach (var (scene, slots) in Tables(doc.RootElement, "slots", problems))
            {
                var d = texts._slots[scene] = new();
                foreach (var (key, text) in slots)
                {
                    if (key.Length == 5 && key.StartsWith("Txt", StringComparison.Ordinal) && int.TryParse(key.AsSpan(3), out var n) && n is >= 1 and <= 65)
                        d[n] = text;
                    else problems.Add($"{RelativePath}: slots.{scene}: '{key}' is not a slot name Txt01 to Txt65");
                }
            }
            foreach (var (scene, labels) in Tables(doc.RootElement, "labels", problems))
                texts._labels[scene] = new Dictionary<string, string>(labels, StringComparer.Ordinal);
        }
        return texts;
    }

    private static IEnumerable<(string Scene, List<KeyValuePair<string, string>> Texts)> Tables(JsonElement root, string section, List<string> problems)
    {
        if (!root.TryGetProperty(section, out var s)) yield break;
        if (s.ValueKind != JsonValueKind.Object) { problems.Add($"{RelativePath}: \"{section}\": expected an object of scenes"); yield break; }
        foreach (var scene in s.EnumerateObject())
        {
            if (scene.Value.ValueKind != JsonValueKind.Object) { problems.Add($"{RelativePath}: {section}.{scene.Name}: expected an object of texts"); continue; }
            var list = new List<KeyValuePair<string, string>>();
            foreach (var entry in scene.Value.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String) list.Add(new(entry.Name, entry.Value.GetString()!));
                else problems.Add($"{RelativePath}: {section}.{scene.Name}.{entry.Name}: expected a text");
            }
            yield return (scene.Name, list);
        }
    }

    private static string Describe(Exception e) => e is JsonException j && j.LineNumber is { } line
        ? $"line {line + 1}: {e.Message.Split('.')[0]}" : e.Message;
}
