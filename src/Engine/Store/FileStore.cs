using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace YuraneDiary.Engine;

/// <summary>
/// The store kept in one JSON file, readable by its user only, written atomically (see <see cref="SafeFile"/>):
/// a crash or power loss at any moment leaves either the old or the new file whole. A save never throws:
/// a failed one is logged, the changes stay pending and the next save or the quit tries again. A file that
/// cannot be decoded is moved aside (kept whole, with a timestamp in its name) and the game starts from
/// defaults; so is a file written by a newer version, which this one never rewrites.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    public const int FormatVersion = 1;
    /// <summary>A save file is a few hundred bytes; anything far larger is not one.</summary>
    public const int MaxFileBytes = 1 << 20;
    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly IDiagnosticLog _log;
    private readonly StoreFormat _format;
    private bool _dirty;

    public FileStore(string path, IDiagnosticLog log, StoreFormat? format = null)
    {
        Path = path;
        _log = log;
        _format = format ?? StoreFormat.Current;
        SafeFile.RemoveStaleTemps(path, log);
        Load();
    }

    public string Path { get; }
    public int SaveCount { get; private set; }
    /// <summary>Where a damaged or newer file was moved to at start, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Why the last save failed; null after a save that worked.</summary>
    public string? LastSaveError { get; private set; }
    /// <summary>The format the file was written in, when it was older and has been upgraded.</summary>
    public int? UpgradedFrom { get; private set; }

    /// <summary>Test hook: runs after the temporary file is on disk and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; _dirty = true; }

    public void SetFloat(string key, float value)
    {
        // NaN or an infinity is no level: it would reach the mixer and the sliders on the next start.
        if (!float.IsFinite(value))
        {
            _log.Warn($"store: '{Printable.Escape(key)}' cannot hold {value.ToString(CultureInfo.InvariantCulture)}; it keeps {GetFloat(key).ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteAll() { _values.Clear(); _dirty = true; }
    public IEnumerable<KeyValuePair<string, object>> Entries => _values.ToArray();
    public bool HasUnsavedChanges => _dirty;

    public void Save() => TrySave();

    /// <summary>Commits the pending changes; false, with one line logged, when they could not be written (they stay pending).</summary>
    public bool TrySave()
    {
        if (!_dirty && File.Exists(Path)) return true;
        if (_blocked is { } reason)
        {
            Fail(reason);
            return false;
        }
        try
        {
            SafeFile.WriteAtomic(Path, Serialize(), BeforeRename);
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return false;
        }
        _dirty = false;
        LastSaveError = null;
        SaveCount++;
        return true;
    }

    private void Fail(string why)
    {
        LastSaveError = Printable.Escape(why);
        _log.Error($"progress not saved to {Printable.Escape(Path)}: {LastSaveError}; the changes are kept and saved at the next save or at quit");
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", _format.Version);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _values) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in _values) if (v is float f) w.WriteNumber(k, f);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        switch (SafeFile.ReadBounded(Path, MaxFileBytes, out var bytes, out var why))
        {
            case ReadOutcome.Missing: return;
            case ReadOutcome.Read: break;
            case ReadOutcome.Folder:
                // Not ours to move: saves fail with a message until the folder is gone.
                _log.Error($"the save file {Printable.Escape(Path)} cannot be read: {why}; the game starts with default settings and progress and cannot save there");
                return;
            default:
                SetAside(why);
                return;
        }
        var result = Decode(bytes, _format, out var values, out var version);
        switch (result)
        {
            case null:
                foreach (var (k, v) in values!) _values[k] = v;
                if (version < _format.Version)
                {
                    UpgradedFrom = version;
                    _dirty = true;
                    _log.Info($"the save file {Printable.Escape(Path)} was upgraded from format {version} to {_format.Version}");
                }
                return;
            case Newer:
                var aside = SafeFile.MoveAside(Path, $"format-{version}", out var moveError);
                if (aside is null)
                {
                    _blocked = $"the file there is of a newer format ({version}) and could not be moved aside";
                    _log.Error($"the save file {Printable.Escape(Path)} was written by a newer version of the game (format {version}; this one reads up to {_format.Version}) and could not be moved aside ({Printable.Escape(moveError)}); the game starts with defaults and leaves it as it is");
                    return;
                }
                SetAsidePath = aside;
                _log.Error($"the save file {Printable.Escape(Path)} was written by a newer version of the game (format {version}; this one reads up to {_format.Version}); it was kept unchanged as {Printable.Escape(aside)} and the game starts with default settings and progress");
                return;
            default:
                SetAside(result);
                return;
        }
    }

    private const string Newer = "newer";

    /// <summary>
    /// Decodes a whole file: null when it is a good store (with its values and format), else why not.
    /// Nothing is taken from a file that is wrong anywhere: a half-read store would be saved back half.
    /// </summary>
    internal static string? Decode(byte[] bytes, StoreFormat format, out Dictionary<string, object>? values, out int version)
    {
        values = null;
        version = 0;
        var text = SafeFile.DecodeUtf8(bytes);
        if (text is null) return "it is not UTF-8 text";
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is not JsonObject root)
                return "it does not hold a JSON object";
            version = 1;
            if (root["format"] is { } f)
            {
                if (f.GetValueKind() != JsonValueKind.Number || !f.AsValue().TryGetValue(out version) || version < 1)
                    return $"its format is {Printable.Escape(f.ToJsonString())}, not a version number";
            }
            if (version > format.Version) return Newer;
            for (int v = version; v < format.Version; v++)
            {
                // One step per version: the step from v to v+1 sees the file as version v wrote it.
                root = format.Upgrades[v - 1](root);
            }
            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            if (Section(root, "ints", out var ints) is { } intsWrong) return intsWrong;
            foreach (var (k, n) in ints)
            {
                if (n?.GetValueKind() != JsonValueKind.Number || !n.AsValue().TryGetValue(out int i))
                    return $"int '{Printable.Escape(k)}' holds {Shown(n)}, not a whole number";
                result[k] = i;
            }
            if (Section(root, "floats", out var floats) is { } floatsWrong) return floatsWrong;
            foreach (var (k, n) in floats)
            {
                if (n?.GetValueKind() != JsonValueKind.Number || !n.AsValue().TryGetValue(out double d) || !float.IsFinite((float)d))
                    return $"float '{Printable.Escape(k)}' holds {Shown(n)}, not a finite number";
                if (result.ContainsKey(k)) return $"'{Printable.Escape(k)}' is both an int and a float";
                result[k] = (float)d;
            }
            values = result;
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return $"it is not a readable store: {Printable.Escape(e.Message)}";
        }
    }

    private static string? Section(JsonObject root, string name, out JsonObject section)
    {
        section = new JsonObject();
        if (!root.TryGetPropertyValue(name, out var node) || node is null) return null;
        if (node is not JsonObject o) return $"'{name}' is {Shown(node)}, not an object of keys";
        section = o;
        return null;
    }

    private static string Shown(JsonNode? n)
    {
        var s = n is null ? "null" : n.ToJsonString();
        return Printable.Escape(s.Length > 40 ? s[..40] + "..." : s);
    }

    private void SetAside(string why)
    {
        _values.Clear();
        var aside = SafeFile.MoveAside(Path, "unreadable", out var moveError);
        if (aside is not null)
        {
            SetAsidePath = aside;
            _log.Error($"the save file {Printable.Escape(Path)} could not be read ({why}); it was kept as {Printable.Escape(aside)} and the game starts with default settings and progress");
            return;
        }
        _log.Error($"the save file {Printable.Escape(Path)} could not be read ({why}) nor moved aside ({Printable.Escape(moveError)}); the game starts with defaults and will not write over it");
        _blocked = "the unreadable file there could not be moved aside, and it is never written over";
    }

    // When a file could not be kept aside, never overwrite it: it may be all the player has.
    private string? _blocked;
}

/// <summary>
/// The store's file format: its version and the upgrade steps from every older one. Upgrades[v - 1]
/// turns a file of version v into version v + 1.
/// </summary>
public sealed class StoreFormat
{
    public required int Version { get; init; }
    public required IReadOnlyList<Func<JsonObject, JsonObject>> Upgrades { get; init; }

    public static readonly StoreFormat Current = new()
    {
        Version = FileStore.FormatVersion,
        Upgrades =
        [
            // When the format changes, its step from 1 to 2 goes here, and FormatVersion becomes 2.
        ],
    };
}

/// <summary>The user's data folder: XDG data home on Linux, unless a folder is given.</summary>
public static class DataFolder
{
    public const string AppFolder = "yurane-diary";

    /// <summary>The given folder made absolute, or the user's folder when none is given. An empty name is refused, never read as "the default".</summary>
    public static string Resolve(string? overrideFolder)
    {
        if (overrideFolder is not null)
        {
            if (Problem(overrideFolder) is { } why) throw new ArgumentException($"the data folder '{Printable.Escape(overrideFolder)}' cannot be used: {why}", nameof(overrideFolder));
            return System.IO.Path.GetFullPath(overrideFolder);
        }
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = System.IO.Path.Combine(home, ".local", "share");
        }
        return System.IO.Path.Combine(xdg, AppFolder);
    }

    /// <summary>Why a folder given by the player cannot hold the game's files; null when it can (it need not exist yet).</summary>
    public static string? Problem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "the name is empty";
        if (folder.Any(char.IsControl)) return "the name holds control characters";
        string full;
        try { full = System.IO.Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (File.Exists(full) && !Directory.Exists(full)) return "it is a file, not a folder";
        // A folder yet to be made must be made inside a folder, not inside a file.
        for (var up = System.IO.Path.GetDirectoryName(full); up is not null; up = System.IO.Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up)) return $"{up} is a file, not a folder";
        }
        return null;
    }

    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
