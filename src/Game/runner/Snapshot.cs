/*
 * Turns the state of a running session into one line of JSON, which the script runner prints for
 * its dump step. Take walks the runtime once with a forward-only writer, so the keys come out in
 * the order of the calls and each start needs its matching end. Values whose type is known only at
 * run time go through WriteValue, which picks the JSON kind. WriteServices adds the device
 * services, using Recorder to find the object that kept a record of the requests. No state is kept
 * between calls.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>One JSON line describing the running game: scene, objects, labels, run records, store, services and audio.</summary>
public static class Snapshot
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Take(GameSession session)
    {
        var rt = session.Runtime;
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer into the stream;
        // reading the stream before that would lose the end of the JSON.
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            w.WriteStartObject();
            w.WriteString("scene", rt.Scenes.ActiveSceneName);
            // Written only while a scene load is waiting. The focus and skipping keys below work
            // the same way: a missing key means there is none.
            if (rt.Scenes.PendingLoad is { } pending) w.WriteString("pending", pending);
            w.WriteNumber("frame", rt.Clock.FrameCount);
            w.WriteNumber("time", Math.Round(rt.Clock.TimeSinceStart, 4));

            w.WriteStartArray("active");
            // An array, so objects sharing a name are each listed, unlike the labels and controls,
            // which are keyed by name.
            foreach (var o in rt.Objects) if (o.ActiveInHierarchy && !o.DestroyQueued) w.WriteStringValue(o.Name);
            w.WriteEndArray();

            // Menus and notices open now (modal panels that are active and on the screen).
            w.WriteStartArray("panels");
            foreach (var p in rt.FindComponents<ModalPanel>())
                if (p.IsOpen) w.WriteStringValue(p.Object.Name);
            w.WriteEndArray();

            // The reading comforts: the focused button, skip, the history's length.
            if (session.Comforts.Focus.Focused is { } focused) w.WriteString("focus", focused.Object.Name);
            if (session.Comforts.Skip.Active) w.WriteBoolean("skipping", true);
            // The backlog and the run records are class-wide, so these values belong to the
            // process and not to the session passed in.
            w.WriteNumber("backlog", Backlog.Entries.Count);

            w.WriteStartObject("labels");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // The writer does not reject a repeated key, so the set does. The name is added only
            // after the active check; otherwise a hidden label could use up the name of a visible
            // one.
            foreach (var l in rt.FindComponents<Label>())
                if (l.IsActiveAndEnabled && seen.Add(l.Object.Name)) w.WriteString(l.Object.Name, l.DisplayText);
            w.WriteEndObject();

            // Labels whose letters are still coming in (the text above is the whole line).
            w.WriteStartArray("revealing");
            foreach (var r in rt.FindComponents<TextReveal>())
                if (r.IsActiveAndEnabled) w.WriteStringValue(r.Object.Name);
            w.WriteEndArray();

            w.WriteStartObject("records");
            foreach (var (k, v) in RunRecords.SimpleFields()) WriteValue(w, k, v);
            w.WriteEndObject();

            w.WriteStartObject("store");
            foreach (var (k, v) in rt.Store.Entries) WriteValue(w, k, v);
            w.WriteEndObject();

            WriteServices(w, session.Services, rt);

            w.WriteStartArray("audio");
            foreach (var s in rt.FindComponents<AudioSource>())
            {
                // One-shots count too: the extra stories' voices and the effects play that way.
                int oneShots = s.OneShotsPlaying;
                if (!s.IsPlaying && oneShots == 0) continue;
                w.WriteStartObject();
                w.WriteString("object", s.Object.Name);
                w.WriteString("clip", s.Clip);
                WriteValue(w, "volume", MathF.Round(s.Volume, 4));
                w.WriteString("group", s.Output);
                if (oneShots > 0) w.WriteNumber("oneShots", oneShots);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // Where each control a player can reach sits on the virtual screen (1080 x 1920, y down), so a
            // window script can point a real mouse at it.
            w.WriteStartObject("controls");
            var named = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in rt.AllComponents)
            {
                // The name check comes last so that a skipped component does not claim a name.
                // Interactable is not tested: a button that cannot be pressed now still appears.
                if (c is not (Button or Slider) || !c.IsActiveAndEnabled || c.Object.DestroyQueued || !named.Add(c.Object.Name)) continue;
                var r = Layout.RectOf(c.Object);
                // Left, top, width and height. For [100, 200, 300, 80] the centre is 250, 240, the
                // point a click step given this name would use.
                w.WriteStartArray(c.Object.Name);
                w.WriteNumberValue(Math.Round(r.X, 1)); w.WriteNumberValue(Math.Round(r.Y, 1));
                w.WriteNumberValue(Math.Round(r.Width, 1)); w.WriteNumberValue(Math.Round(r.Height, 1));
                w.WriteEndArray();
            }
            w.WriteEndObject();

            w.WriteStartObject("mixer");
            foreach (var (k, v) in rt.Audio.Levels) WriteValue(w, k, v);
            w.WriteEndObject();

            w.WriteStartArray("errors");
            // Errors are known only to a recording log; with another log the array is empty
            // whatever happened.
            if (session.Services.Log is RecordingLog log)
                foreach (var e in log.Errors) w.WriteStringValue(e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Types without a case of their own become JSON strings in the invariant culture, so a long 5
    /// is written as "5".
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, string key, object? v)
    {
        switch (v)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            // Widening 0.3f to double gives 0.30000001192..., and rounding brings back 0.3. NaN
            // and infinities fail the guard and are written as strings, because the writer throws
            // on them as numbers.
            case float f when float.IsFinite(f): w.WriteNumber(key, Math.Round(f, 5)); break;
            default: w.WriteString(key, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The recording stand-in behind a service: the service itself, or the one a desktop stand-in carries.</summary>
    public static T? Recorder<T>(object service) where T : class =>
        service as T ?? (service as IHasRecorder)?.Recorder as T;

    /// <summary>
    /// Sections are opened and closed even when a service has no recorder, so their keys can be
    /// relied on.
    /// </summary>
    private static void WriteServices(Utf8JsonWriter w, DeviceServices s, Runtime rt)
    {
        w.WriteStartObject("services");

        w.WriteStartArray("notifications");
        if (Recorder<RecordingNotifications>(s.Notifications) is { } n)
            foreach (var r in n.Registered)
            {
                w.WriteStartObject();
                w.WriteNumber("delay", r.DelaySeconds);
                w.WriteString("title", r.Title);
                w.WriteString("message", r.Message);
                w.WriteEndObject();
            }
        w.WriteEndArray();

        w.WriteStartObject("links");
        // Without a recorder this object stays empty; with one, both arrays are present even if
        // nothing was opened or refused.
        if (Recorder<RecordingBrowser>(s.Browser) is { } b)
        {
            w.WriteStartArray("opened"); foreach (var u in b.Opened) w.WriteStringValue(u); w.WriteEndArray();
            w.WriteStartArray("refused"); foreach (var u in b.Refused) w.WriteStringValue(u); w.WriteEndArray();
        }
        w.WriteEndObject();

        w.WriteStartArray("haptics");
        if (Recorder<RecordingHaptics>(s.Haptics) is { } h) foreach (var r in h.Requests) w.WriteStringValue(r);
        w.WriteEndArray();

        w.WriteStartArray("ads");
        if (Recorder<RecordingAds>(s.Ads) is { } a) foreach (var r in a.Log) w.WriteStringValue(r);
        w.WriteEndArray();

        w.WriteStartObject("review");
        if (Recorder<RecordingReview>(s.Review) is { } rv) { w.WriteNumber("requests", rv.Requests); w.WriteNumber("launches", rv.Launches); }
        w.WriteEndObject();

        // What self-voicing asked the synthesizer to read, in order ("ja: ..." or "en: ...").
        w.WriteStartArray("speech");
        if (Recorder<RecordingSpeech>(s.Speech) is { } speech) foreach (var u in speech.Spoken) w.WriteStringValue($"{u.Language}: {u.Text}");
        w.WriteEndArray();

        w.WriteBoolean("neverSleep", s.Screen.NeverSleep);
        // Left out when there is no recorder, so a missing count differs from zero checks.
        if (Recorder<RecordingAppServices>(s.AppServices) is { } app) w.WriteNumber("appServicesChecks", app.Checks);
        w.WriteNumber("assetReleases", rt.Assets.ReleaseCount);
        w.WriteEndObject();
    }
}
