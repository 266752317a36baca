/*
 * Carries window state to and from a small JSON object. Load returns an instance in every handled
 * case: defaults for a missing file or a folder, SetAside's fresh instance for unreadable content,
 * and otherwise the parsed values, with Int turning each unusable number into null. Save writes
 * the properties as they stand, so the size limits apply only when the file is next loaded.
 */
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The window's size, position and fullscreen state between runs, and the comforts' own settings, in a
/// small file of the data folder ("window.json"), written like the save file (temporary file, flush,
/// rename). A file that cannot be read is kept aside and the defaults are used; values out of bounds
/// are ignored one by one.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int FormatVersion = 1;
    /// <summary>
    /// Both ends are allowed: a side of 200 is kept, while 199 counts as absent.
    /// </summary>
    public const int MinSide = 200, MaxSide = 16384;

    /// <summary>
    /// Null means no stored size. Width and height count only as a pair: Load clears both and Save
    /// writes neither when one is missing.
    /// </summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>Skip also reads over lines never read.</summary>
    public bool SkipUnread { get; set; }

    /// <summary>
    /// Stays null after a normal load, and also when moving the damaged file failed.
    /// </summary>
    public string? SetAsidePath { get; private set; }

    public static WindowSettings Load(string path, IDiagnosticLog log)
    {
        var s = new WindowSettings();
        switch (SafeFile.ReadBounded(path, 64 * 1024, out var bytes, out var refused))
        {
            case ReadOutcome.Missing: return s;
            case ReadOutcome.Read: break;
            case ReadOutcome.Folder:
                log.Error($"the window settings {Printable.Escape(path)} is a folder; the window opens at its default size");
                return s;
            default:
                return SetAside(path, refused, log);
        }
        try
        {
            var text = SafeFile.DecodeUtf8(bytes) ?? throw new FormatException("it is not UTF-8 text");
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it does not hold a JSON object");
            // A null from Int fails the pattern too, so missing, non-integer and out-of-range
            // sides all end as null; only the non-integer one is logged.
            int? Side(string name) => Int(root, name, log, path) is int v && v >= MinSide && v <= MaxSide ? v : null;
            s.Width = Side("width");
            s.Height = Side("height");
            // Half a size is dropped: width 1280 with height 100 leaves both null.
            if (s.Width is null || s.Height is null) s.Width = s.Height = null;
            s.X = Int(root, "x", log, path);
            s.Y = Int(root, "y", log, path);
            // Paired like the size but without a range check, so negative coordinates pass.
            if (s.X is null || s.Y is null) s.X = s.Y = null;
            // Only the JSON literal true switches this on; 1 or "true" reads as false, without a
            // warning.
            s.Fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            s.SkipUnread = root.TryGetProperty("skipUnread", out var u) && u.ValueKind == JsonValueKind.True;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return SetAside(path, e.Message, log);
        }
        return s;
    }

    private static WindowSettings SetAside(string path, string why, IDiagnosticLog log)
    {
        var s = new WindowSettings { SetAsidePath = SafeFile.MoveAside(path, "unreadable", out var moveError) };
        if (s.SetAsidePath is not null)
            log.Error($"the window settings {Printable.Escape(path)} could not be read ({Printable.Escape(why)}); they were kept as {Printable.Escape(s.SetAsidePath)} and the window opens at its default size");
        else
            log.Error($"the window settings {Printable.Escape(path)} could not be read ({Printable.Escape(why)}) nor moved aside ({Printable.Escape(moveError)}); the window opens at its default size");
        return s;
    }

    private static int? Int(JsonElement root, string name, IDiagnosticLog log, string path)
    {
        // Needs an object as root, which Load has checked; on another kind this lookup throws an
        // exception that Load doesn't catch.
        if (!root.TryGetProperty(name, out var v)) return null;
        // The kind is tested first because TryGetInt32 throws on a non-number; it returns false
        // for 1.5 or 3000000000.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        log.Warn($"window settings {Printable.Escape(path)}: '{Printable.Escape(name)}' holds {Printable.Escape(v.GetRawText())}, not a whole number; it is ignored");
        return null;
    }

    /// <summary>Writes the file; never throws, a failure is logged.</summary>
    public bool Save(string path, IDiagnosticLog log)
    {
        try
        {
            using var ms = new MemoryStream();
            // The writer's own block ends before ToArray, since disposing it flushes the last
            // buffered bytes into the stream.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", FormatVersion);
                // An unset pair is left out rather than written as null, which Int would warn
                // about on the next load.
                if (Width is int width && Height is int height) { w.WriteNumber("width", width); w.WriteNumber("height", height); }
                if (X is int x && Y is int y) { w.WriteNumber("x", x); w.WriteNumber("y", y); }
                w.WriteBoolean("fullscreen", Fullscreen);
                w.WriteBoolean("skipUnread", SkipUnread);
                w.WriteEndObject();
            }
            SafeFile.WriteAtomic(path, ms.ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"window settings not saved to {Printable.Escape(path)}: {Printable.Escape(e.Message)}");
            return false;
        }
    }
}
