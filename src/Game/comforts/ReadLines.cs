using System.Runtime.CompilerServices;
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Which lines of which sections the player has read, across runs, in a file of its own beside the save
/// file ("read.json"; the store's keys never hold it). Written like the store: a temporary file, flushed,
/// renamed over the old one, so a crash leaves the old or the new file whole. A file that cannot be read
/// is kept aside and every line counts as unread.
/// </summary>
public sealed class ReadLines
{
    public const string FileName = "read.json";
    public const int FormatVersion = 1;
    /// <summary>Newly read lines are written out at least this often; the rest at a section change or at quit.</summary>
    public const int SaveEvery = 10;

    private static readonly ConditionalWeakTable<Runtime, ReadLines> ByRuntime = new();

    private readonly Dictionary<string, SortedSet<int>> _read = new(StringComparer.Ordinal);
    private readonly IDiagnosticLog _log;
    private int _unsaved;
    // A damaged file that could not be kept aside is never written over.
    private bool _blocked;
    private string? _lastSection;

    /// <param name="path">The file; null keeps the read lines in memory only.</param>
    public ReadLines(string? path, IDiagnosticLog log)
    {
        Path = path;
        _log = log;
        if (path is not null) Load(path);
    }

    public string? Path { get; }
    /// <summary>Where a damaged file was moved at start, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    public int SaveCount { get; private set; }
    public bool HasUnsavedChanges => _unsaved > 0;
    /// <summary>Test hook: runs after the temporary file is on disk and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>The read lines of a run; a runtime started without one keeps them in memory.</summary>
    public static ReadLines For(Runtime runtime) => ByRuntime.GetValue(runtime, r => new ReadLines(null, r.Log));

    public static void Attach(Runtime runtime, ReadLines lines) => ByRuntime.AddOrUpdate(runtime, lines);

    public bool IsRead(string section, int line) => _read.TryGetValue(section, out var set) && set.Contains(line);

    public int Count => _read.Values.Sum(s => s.Count);

    /// <summary>Marks a line read; true when it had been read before.</summary>
    public bool Mark(string section, int line)
    {
        bool sectionChanged = _lastSection is not null && _lastSection != section;
        _lastSection = section;
        if (!_read.TryGetValue(section, out var set)) _read[section] = set = new SortedSet<int>();
        bool before = !set.Add(line);
        if (!before) _unsaved++;
        if (_unsaved >= SaveEvery || (sectionChanged && _unsaved > 0)) Save();
        return before;
    }

    /// <summary>Writes pending changes. Never throws: a failure is logged and the changes stay for the next save.</summary>
    public bool Save()
    {
        if (Path is null || _unsaved == 0 || _blocked) return _unsaved == 0 || Path is null;
        try
        {
            SafeFile.WriteAtomic(Path, Serialize(), BeforeRename);
            _unsaved = 0;
            SaveCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"read lines not saved to {Printable.Escape(Path)}: {Printable.Escape(e.Message)}; they are kept and saved at the next save");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("read");
            foreach (var (section, lines) in _read.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(section);
                foreach (var l in lines) w.WriteNumberValue(l);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>A file of line numbers stays small; anything larger is not ours.</summary>
    public const int MaxBytes = 1 << 20;

    private void Load(string path)
    {
        SafeFile.RemoveStaleTemps(path, _log);
        switch (SafeFile.ReadBounded(path, MaxBytes, out var bytes, out var refused))
        {
            case ReadOutcome.Missing: return;
            case ReadOutcome.Read: break;
            case ReadOutcome.Folder:
                _log.Error($"the read-lines file {Printable.Escape(path)} is a folder; every line counts as unread and nothing is written there");
                _blocked = true;
                return;
            default:
                SetAside(path, refused);
                return;
        }
        try
        {
            var text = SafeFile.DecodeUtf8(bytes) ?? throw new FormatException("it is not UTF-8 text");
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it does not hold a JSON object");
            if (root.TryGetProperty("format", out var format) && (!format.TryGetInt32(out var v) || v != FormatVersion))
                throw new FormatException($"format {format.GetRawText()} is not {FormatVersion}");
            if (!root.TryGetProperty("read", out var read) || read.ValueKind != JsonValueKind.Object)
                throw new FormatException("it has no \"read\" object");
            foreach (var section in read.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"section '{section.Name}' is not a list of lines");
                var set = new SortedSet<int>();
                foreach (var n in section.Value.EnumerateArray())
                    if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var line) || line < 0)
                        throw new FormatException($"section '{section.Name}' holds {n.GetRawText()}, not a line number");
                    else set.Add(line);
                _read[section.Name] = set;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _read.Clear();
            SetAside(path, e.Message);
        }
    }

    private void SetAside(string path, string why)
    {
        var aside = SafeFile.MoveAside(path, "unreadable", out var moveError);
        if (aside is not null)
        {
            SetAsidePath = aside;
            _log.Error($"the read-lines file {Printable.Escape(path)} could not be read ({Printable.Escape(why)}); it was kept as {Printable.Escape(aside)} and every line counts as unread");
            return;
        }
        _log.Error($"the read-lines file {Printable.Escape(path)} could not be read ({Printable.Escape(why)}) nor moved aside ({Printable.Escape(moveError)}); every line counts as unread and the file is left as it is");
        _blocked = true;
    }
}
