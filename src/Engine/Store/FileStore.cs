using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace YuraneDiary.Engine;

/// <summary>
/// The store kept in one JSON file, readable by its user only. Saving writes a temporary file beside it,
/// flushes it to the disk, renames it over the old one and flushes the folder, so a crash or power loss at
/// any moment leaves either the old or the new file whole. A file that cannot be read is moved aside
/// (kept, with a timestamp in its name) and the game starts from defaults.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    public const int FormatVersion = 1;
    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly IDiagnosticLog _log;
    private bool _dirty;

    public FileStore(string path, IDiagnosticLog log)
    {
        Path = path;
        _log = log;
        Load();
    }

    public string Path { get; }
    public int SaveCount { get; private set; }
    /// <summary>Where a damaged file was moved to at start, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Test hook: runs after the temporary file is on disk and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; _dirty = true; }
    public void SetFloat(string key, float value) { _values[key] = value; _dirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteAll() { _values.Clear(); _dirty = true; }
    public IEnumerable<KeyValuePair<string, object>> Entries => _values.ToArray();
    public bool HasUnsavedChanges => _dirty;

    public void Save()
    {
        if (_blocked || (!_dirty && File.Exists(Path))) return;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        DataFolder.Ensure(folder);
        var temp = Path + ".tmp";
        var bytes = Serialize();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke();
        File.Move(temp, Path, overwrite: true);
        FlushFolder(folder);
        _dirty = false;
        SaveCount++;
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _values) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in _values)
                if (v is float f)
                {
                    // Non-finite floats are not JSON numbers; keep them as text so nothing is lost.
                    if (float.IsFinite(f)) w.WriteNumber(k, f); else w.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
            if (root.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
                foreach (var p in ints.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) _values[p.Name] = i;
                    else _log.Warn($"store {Path}: int '{p.Name}' holds {p.Value.GetRawText()}, not an int; it reads as its default");
            if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
                foreach (var p in floats.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number) _values[p.Name] = p.Value.GetSingle();
                    else if (p.Value.ValueKind == JsonValueKind.String && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) _values[p.Name] = f;
                    else _log.Warn($"store {Path}: float '{p.Name}' holds {p.Value.GetRawText()}, not a number; it reads as its default");
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{Path}.unreadable-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{Path}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(Path, aside);
            SetAsidePath = aside;
            _log.Error($"the save file {Path} could not be read ({why}); it was kept as {aside} and the game starts with default settings and progress");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"the save file {Path} could not be read ({why}) nor moved aside ({e.Message}); the game starts with defaults and will not write over it");
            _blocked = true;
        }
    }

    // When a damaged file could not be kept aside, never overwrite it: it may be all the player has.
    private bool _blocked;

    private void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        // The rename is only durable once the folder's entry is on disk.
        int fd = Posix.open(folder, 0);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}

/// <summary>The user's data folder: XDG data home on Linux, unless a folder is given.</summary>
public static class DataFolder
{
    public const string AppFolder = "yurane-diary";

    public static string Resolve(string? overrideFolder)
    {
        if (!string.IsNullOrEmpty(overrideFolder)) return System.IO.Path.GetFullPath(overrideFolder);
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

    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
