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

    /// <summary>A reminder file is a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Writes the reminder as the store is written (see <see cref="SafeFile"/>), replacing any earlier one. Throws when it cannot.</summary>
    public static void Save(string dataFolder, Reminder r)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("title", r.Title);
            w.WriteString("message", r.Message);
            w.WriteString("due", r.Due.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        SafeFile.WriteAtomic(PathIn(dataFolder), ms.ToArray());
    }

    /// <summary>The stored reminder; null when there is none. A broken file is set aside and reported, never fatal.</summary>
    public static Reminder? Load(string dataFolder, IDiagnosticLog log)
    {
        var path = PathIn(dataFolder);
        SafeFile.RemoveStaleTemps(path, log);
        var outcome = SafeFile.ReadBounded(path, MaxFileBytes, out var bytes, out var why);
        if (outcome == ReadOutcome.Missing) return null;
        if (outcome == ReadOutcome.Folder)
        {
            log.Warn($"{Printable.Escape(path)}: the stored reminder cannot be read: {why}");
            return null;
        }
        if (outcome == ReadOutcome.Read)
        {
            if (Decode(bytes, out why) is { } r) return r;
        }
        var aside = SafeFile.MoveAside(path, "unreadable", out var moveError);
        log.Warn(aside is null
            ? $"{Printable.Escape(path)}: the stored reminder cannot be read ({why}) nor moved aside ({Printable.Escape(moveError)})"
            : $"{Printable.Escape(path)}: the stored reminder cannot be read ({why}); kept aside as {Printable.Escape(Path.GetFileName(aside))}");
        return null;
    }

    private static Reminder? Decode(byte[] bytes, out string why)
    {
        why = "";
        var text = SafeFile.DecodeUtf8(bytes);
        if (text is null) { why = "it is not UTF-8 text"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var title = root.GetProperty("title").GetString() ?? "";
            var message = root.GetProperty("message").GetString() ?? "";
            var due = DateTimeOffset.Parse(root.GetProperty("due").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
            return new Reminder(title, message, due);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException or ArgumentException)
        {
            why = Printable.Escape(e.Message);
            return null;
        }
    }

    /// <summary>The reminder when it is due at <paramref name="now"/>; it is delivered once, so its file goes.</summary>
    public static Reminder? TakeDue(string dataFolder, DateTimeOffset now, IDiagnosticLog log)
    {
        var r = Load(dataFolder, log);
        if (r is null || r.Due > now) return null;
        try { File.Delete(PathIn(dataFolder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"{Printable.Escape(PathIn(dataFolder))}: cannot remove the delivered reminder: {Printable.Escape(e.Message)}"); }
        return r;
    }
}
