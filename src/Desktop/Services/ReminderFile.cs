using System.Globalization;
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>A reminder the game registered: what it says and when it is due.</summary>
public sealed record Reminder(string Title, string Message, DateTimeOffset Due);

/// <summary>
/// The desktop has no notification scheduler the game can rely on, so the reminder is kept in the data
/// folder with its due time and shown as a notice the first time the game starts after it is due.
/// </summary>
public static class ReminderFile
{
    public const string FileName = "reminder.json";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Writes the reminder atomically (temporary file, then rename), replacing any earlier one.</summary>
    public static void Save(string dataFolder, Reminder r)
    {
        DataFolder.Ensure(dataFolder);
        var path = PathIn(dataFolder);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("title", r.Title);
            w.WriteString("message", r.Message);
            w.WriteString("due", r.Due.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.Flush();
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The stored reminder; null when there is none. A broken file is set aside and reported, never fatal.</summary>
    public static Reminder? Load(string dataFolder, IDiagnosticLog log)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var title = root.GetProperty("title").GetString() ?? "";
            var message = root.GetProperty("message").GetString() ?? "";
            var due = DateTimeOffset.Parse(root.GetProperty("due").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
            return new Reminder(title, message, due);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".broken";
            try { File.Move(path, aside, overwrite: true); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            log.Warn($"{path}: the stored reminder cannot be read ({e.Message}); kept aside as {Path.GetFileName(aside)}");
            return null;
        }
    }

    /// <summary>The reminder when it is due at <paramref name="now"/>; it is delivered once, so its file goes.</summary>
    public static Reminder? TakeDue(string dataFolder, DateTimeOffset now, IDiagnosticLog log)
    {
        var r = Load(dataFolder, log);
        if (r is null || r.Due > now) return null;
        try { File.Delete(PathIn(dataFolder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"{PathIn(dataFolder)}: cannot remove the delivered reminder: {e.Message}"); }
        return r;
    }
}
