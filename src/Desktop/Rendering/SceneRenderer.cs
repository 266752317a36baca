using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Draws the active scene on the virtual screen: each active object in draw order with its rectangle and
/// tint opacity; its picture from content/images when there is one, otherwise a placeholder by kind that
/// carries its name; then its label, slider or button face.
/// </summary>
public sealed class SceneRenderer(Canvas canvas, PictureCache pictures)
{
    /// <summary>The button under the mouse and the one held down, for hover and press feedback.</summary>
    public Button? Hovered { get; set; }
    public Button? Held { get; set; }

    public Canvas Canvas => canvas;

    /// <summary>Name tags on every placeholder, panels and windows included (a debug overlay, F3 in the window).</summary>
    public bool ShowTags { get; set; }

    /// <summary>
    /// A tap target that covers most of the screen (a story's or a diary page's advance box): it takes
    /// clicks and draws no box, so it never hides the text under it (a one-letter mark on it still shows).
    /// </summary>
    public static bool IsScreenTapTarget(SceneObject o, Rect r) =>
        o.Kind == "button" && r.Width >= Layout.VirtualWidth * 0.6f && r.Height >= 300
        && (o.GetComponent<Label>() is not { } mark || mark.DisplayText.Length <= 1);   // a "▼" mark is still drawn

    /// <summary>Plays the movie objects; without it they are drawn as placeholders.</summary>
    public VideoPlayback? Videos { get; set; }

    /// <summary>
    /// Draws the scene's draw list (the one the frame's input was hit-tested on); the caller has set up the
    /// virtual-screen transform. Given the part of the virtual screen that shows, whatever lies under an
    /// opaque fade covering all of it is not drawn: not a pixel of it would show (a scene opening from black).
    /// </summary>
    public void Draw(DrawList list, Rect? shown = null)
    {
        List = list;
        var items = list.Items;
        int from = shown is { } area ? TopCover(items, area, _hasPicture ??= HasPicture, Videos is not null) : -1;
        if (from < 0) DrawBackdrop();
        for (int i = Math.Max(from, 0); i < items.Count; i++) DrawObject(items[i]);
        Videos?.EndFrame();
    }

    /// <summary>
    /// The last object of the list that paints every pixel of <paramref name="area"/> opaque, or -1: a fade
    /// overlay without a picture, drawn at full opacity. None when a movie that plays as it is drawn lies under it.
    /// </summary>
    public static int TopCover(IReadOnlyList<SceneObject> items, Rect area, Func<SceneObject, bool> hasPicture, bool moviesPlay)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var o = items[i];
            if (o.Kind != "overlay" || Layout.OpacityOf(o) <= 0 || Canvas.ToColor(o.Tint, OpacityAbove(o)).A != 255) continue;
            var r = Layout.RectOf(o);
            if (r.X > area.X || r.Y > area.Y || r.X + r.Width < area.X + area.Width || r.Y + r.Height < area.Y + area.Height) continue;
            if (hasPicture(o)) continue;
            for (int k = 0; k < i; k++) if (moviesPlay && items[k].Kind == "movie") return -1;
            return i;
        }
        return -1;
    }

    /// <summary>The screen's colour under every scene.</summary>
    public void DrawBackdrop() => canvas.Fill(Layout.Screen, Canvas.Rgb(0.08f, 0.07f, 0.09f));

    /// <summary>One object of the draw list, as <see cref="Draw"/> draws it.</summary>
    public void DrawObject(SceneObject o)
    {
        float opacity = Layout.OpacityOf(o);
        if (opacity <= 0) return;
        var rect = Layout.RectOf(o);
        var tint = o.Tint;
        var button = o.GetComponent<Button>();
        var image = o.GetComponent<Engine.Image>();
        var name = image is not null ? image.PictureName : o.Name;

        if (o.Kind == "movie" && Videos is not null)
            Videos.Draw(canvas, o, rect, tint, opacity);
        else if (o.Kind is not ("label" or "sound" or "empty") || image is not null)
        {
            if (pictures.TryGet(name, out var tex))
                canvas.Picture(tex, rect, Canvas.Multiply(ButtonShade(button), tint, opacity));
            else
                Placeholder(o, name, rect, tint, opacity, button);
        }

        if (o.GetComponent<Slider>() is { } slider) SliderFace(slider, rect, opacity);
        for (int i = 0; i < o.Components.Count; i++)
            if (o.Components[i] is Label label && label.IsActiveAndEnabled)
            {
                var own = new Rgba(tint.R, tint.G, tint.B, 1);
                // On a placeholder's fill the label's own colour may not read (white on a cream page).
                Rgba? colour = null;
                if (PlaceholderFillBehind(o) is { } fill)
                {
                    var shown = new Rgba(label.Color.R * own.R, label.Color.G * own.G, label.Color.B * own.B, 1);
                    var readable = Contrast.ReadableOn(shown, fill);
                    if (readable != shown) colour = readable;
                }
                canvas.LabelMesh(label, rect, own, opacity, colour);
            }
    }

    private Color ButtonShade(Button? b)
    {
        if (b is null) return Color.White;
        if (!b.Interactable) return Canvas.Rgb(0.6f, 0.6f, 0.6f);
        if (b == Held) return Canvas.Rgb(0.78f, 0.78f, 0.78f);
        if (b == Hovered) return Canvas.Rgb(0.9f, 0.9f, 0.9f);
        return Color.White;
    }

    private void Placeholder(SceneObject o, string name, Rect r, Rgba tint, float opacity, Button? button)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var hue = Pastel(name);
        switch (o.Kind)
        {
            case "background":
                Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height),
                    Canvas.Multiply(hue, tint, opacity), Canvas.Multiply(Darker(hue, 0.75f), tint, opacity));
                // Its name high in the free middle of the screen: the text window and the bottom buttons sit low.
                canvas.TextCentered(name, new Rect(r.X, r.Y + r.Height * 0.3f, r.Width, 90), 64, Canvas.Multiply(Canvas.Rgb(1, 1, 1, 0.55f), tint, opacity));
                canvas.TextCentered("background", new Rect(r.X, r.Y + r.Height * 0.3f + 80, r.Width, 50), 32, Canvas.Multiply(Canvas.Rgb(1, 1, 1, 0.4f), tint, opacity));
                break;
            case "character":
                canvas.FillRounded(r, 40, Canvas.Multiply(Canvas.Rgb(hue.R / 255f, hue.G / 255f, hue.B / 255f, 0.5f), tint, opacity));
                Silhouette(r, Canvas.Multiply(Darker(hue, 0.6f), tint, opacity * 0.8f));
                // At the top of the card (the text window covers its foot), one below another where poses share a place.
                canvas.TextCentered(name, new Rect(r.X, Math.Max(r.Y, Layout.BannerStrip) + 16 + 70 * NameRow(o, r), r.Width, 70), 52,
                    Canvas.Multiply(Canvas.Rgb(0.15f, 0.1f, 0.12f), tint, opacity));
                break;
            case "picture":
                canvas.Fill(r, Canvas.Multiply(Lighter(hue), tint, opacity));
                canvas.Outline(r, 6, Canvas.Multiply(Darker(hue, 0.6f), tint, opacity));
                canvas.Line(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height), 3, Canvas.Multiply(Darker(hue, 0.8f), tint, opacity * 0.5f));
                canvas.Line(new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), 3, Canvas.Multiply(Darker(hue, 0.8f), tint, opacity * 0.5f));
                Tag(name, r, tint, opacity);
                break;
            case "overlay":
                // A fade overlay is its tint colour; transparent, it draws nothing at all.
                canvas.Fill(r, Canvas.ToColor(tint, OpacityAbove(o)));
                break;
            case "page":
                canvas.Fill(r, Canvas.Multiply(Canvas.Rgb(PageFill.R, PageFill.G, PageFill.B), tint, opacity));
                for (float y = r.Y + 90; y < r.Y + r.Height - 30; y += 80)
                    canvas.Fill(new Rect(r.X + 40, y, r.Width - 80, 2), Canvas.Multiply(Canvas.Rgb(0.55f, 0.65f, 0.85f, 0.6f), tint, opacity));
                Tag(name, r, tint, opacity);
                break;
            case "panel":
                if (DrawList.IsContainer(o, r)) break;
                canvas.FillRounded(r, 28, Canvas.Multiply(Canvas.Rgb(PanelFill.R, PanelFill.G, PanelFill.B, 0.96f), tint, opacity));
                canvas.OutlineRounded(r, 28, 4, Canvas.Multiply(Canvas.Rgb(0.9f, 0.85f, 0.95f, 0.7f), tint, opacity));
                // A window holds text and buttons; its own name would sit on them.
                if (ShowTags) Tag(name, r, tint, opacity);
                break;
            case "button":
                if (IsScreenTapTarget(o, r)) { if (ShowTags) Tag(name, r, tint, opacity); break; }
                var face = ButtonShade(button);
                var fill = Canvas.Rgb(ButtonFill.R * face.R / 255f, ButtonFill.G * face.G / 255f, ButtonFill.B * face.B / 255f);
                canvas.FillRounded(r, 24, Canvas.Multiply(fill, tint, opacity));
                canvas.OutlineRounded(r, 24, 4, Canvas.Multiply(Canvas.Rgb(0.55f, 0.35f, 0.42f, 0.9f), tint, opacity));
                if (!HasLabel(o)) canvas.TextCentered(name, r, Math.Min(40, r.Height * 0.5f), Canvas.Multiply(Canvas.Rgb(0.3f, 0.2f, 0.25f), tint, opacity));
                break;
            case "label": case "sound": case "empty":
                canvas.Outline(r, 3, Canvas.Multiply(hue, tint, opacity));
                Tag(name, r, tint, opacity);
                break;
            default:
                // A slider or another control draws its own face: its outline and name are for the F3 overlay.
                if (!ShowTags) break;
                canvas.Outline(r, 3, Canvas.Multiply(hue, tint, opacity));
                Tag(name, r, tint, opacity);
                break;
        }
    }

    /// <summary>
    /// Which row a character's name takes: one below each active character before it in the scene that
    /// overlaps its card, so poses sharing a place never write over each other (whatever else is redrawn).
    /// </summary>
    private static int NameRow(SceneObject o, Rect r)
    {
        int row = 0;
        var objects = o.Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var other = objects[i];
            if (other == o) break;
            if (other.Kind == "character" && other.ActiveInHierarchy && !other.DestroyQueued && Layout.RectOf(other).Overlaps(r)) row++;
        }
        return row;
    }

    /// <summary>The draw list being drawn, so a label can tell what it stands on (its layers draw it object by object).</summary>
    public DrawList? List { get; set; }

    // Made once: a lambda here would be a new delegate for every label of every frame.
    private Func<SceneObject, bool>? _hasPicture;

    private Rgba? PlaceholderFillBehind(SceneObject o) =>
        List is { } list ? FillUnder(list, o, _hasPicture ??= HasPicture) : null;

    private bool HasPicture(SceneObject u) => pictures.TryGet(u.GetComponent<Engine.Image>() is { } image ? image.PictureName : u.Name, out _);

    /// <summary>
    /// The placeholder fill a label stands on: the topmost thing drawn under the middle of its box, from its
    /// own object down (a window, a page, a button — a page lying in a window is what shows, not the window);
    /// null over pictures and art, whose colours are not known, and where nothing is drawn.
    /// </summary>
    public static Rgba? FillUnder(DrawList list, SceneObject o, Func<SceneObject, bool> hasPicture)
    {
        var items = list.Items;
        int at = -1;
        for (int i = items.Count - 1; i >= 0; i--) if (items[i] == o) { at = i; break; }
        if (at < 0) return null;
        var centre = Layout.RectOf(o).Center;
        for (int i = at; i >= 0; i--)
        {
            var u = items[i];
            // Labels, sounds and empties draw no fill; skipped before their rectangles are worked out.
            bool fills = u.Kind is "page" or "button" or "panel" or "background" or "picture" or "character" or "overlay" or "movie";
            bool picture = hasPicture(u);
            if (!fills && !picture) continue;
            if (Layout.OpacityOf(u) <= 0) continue;
            var r = Layout.RectOf(u);
            if (!r.Contains(centre)) continue;
            if (picture) return null;
            switch (u.Kind)
            {
                case "page": return PageFill;
                case "button" when !IsScreenTapTarget(u, r): return ButtonFill;
                case "panel" when !DrawList.IsContainer(u, r): return PanelFill;
                case "background" or "picture" or "character" or "overlay" or "movie": return null;
            }
        }
        return null;
    }

    // The placeholders' own fills, as drawn and as text is judged against them.
    private static readonly Rgba PageFill = new(0.98f, 0.96f, 0.88f, 1);
    private static readonly Rgba ButtonFill = new(0.99f, 0.95f, 0.92f, 1);
    private static readonly Rgba PanelFill = new(0.12f, 0.1f, 0.16f, 1);

    /// <summary>The overlay's own alpha is its colour's; only the parents' opacity multiplies in.</summary>
    private static float OpacityAbove(SceneObject o) => o.Parent is null ? 1 : Layout.OpacityOf(o.Parent);

    private void Tag(string name, Rect r, Rgba tint, float opacity)
    {
        float size = Math.Clamp(r.Height * 0.25f, 18, 36);
        // Below the top banner strip, so a full-screen picture's name is not hidden under it.
        var at = new Vector2(r.X + 12, Math.Max(r.Y + 8, Math.Min(Layout.BannerStrip + 8, r.Y + r.Height - 40)));
        float w = canvas.Measure(name, size);
        float max = r.Width - 24;
        if (max <= 0) return;
        canvas.Fill(new Rect(at.X - 6, at.Y - 2, Math.Min(w, max) + 12, canvas.Atlas.LineHeight(size) + 4), Canvas.Multiply(Canvas.Rgb(0, 0, 0, 0.45f), tint, opacity));
        canvas.Text(name, at, size, Canvas.Multiply(Canvas.Rgb(1, 1, 1, 0.95f), tint, opacity), max);
    }

    private void Silhouette(Rect r, Color c)
    {
        float cx = r.X + r.Width / 2;
        float head = Math.Min(r.Width, r.Height) * 0.16f;
        float headY = r.Y + r.Height * 0.22f;
        canvas.FillCircle(new Vector2(cx, headY), head, c);
        var body = new Rect(cx - r.Width * 0.3f, headY + head * 1.2f, r.Width * 0.6f, r.Height * 0.55f);
        canvas.FillRounded(body, body.Width * 0.3f, c);
    }

    private void SliderFace(Slider s, Rect r, float opacity)
    {
        float t = s.Normalized;
        float trackH = Math.Max(8, r.Height * 0.18f);
        var track = new Rect(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH);
        canvas.FillRounded(track, trackH / 2, Canvas.Fade(Canvas.Rgb(0.35f, 0.3f, 0.35f, 0.9f), opacity));
        canvas.FillRounded(track with { Width = track.Width * t }, trackH / 2, Canvas.Fade(Canvas.Rgb(0.85f, 0.45f, 0.6f), opacity));
        float radius = Slider.KnobRadius(r);
        var knob = new Vector2(r.X + r.Width * t, r.Y + r.Height / 2);
        canvas.FillCircle(knob, radius, Canvas.Fade(s.Interactable ? Color.White : Canvas.Rgb(0.7f, 0.7f, 0.7f), opacity));
        // A hairline round the knob, a virtual pixel wide, on its edge.
        canvas.Ring(knob, radius - 0.5f, radius + 0.5f, Canvas.Fade(Canvas.Rgb(0.5f, 0.3f, 0.4f), opacity));
    }

    private static bool HasLabel(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++) if (o.Components[i] is Label) return true;
        for (int i = 0; i < o.Children.Count; i++) if (o.Children[i].Kind == "label" || o.Children[i].GetComponent<Label>() is not null) return true;
        return false;
    }

    /// <summary>A soft colour picked from the name, so neighbouring placeholders are told apart.</summary>
    private static Color Pastel(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        float hue = (h % 360) / 360f;
        return HsvToColor(hue, 0.35f, 0.85f);
    }

    private static Color HsvToColor(float h, float s, float v)
    {
        float r = Channel(5, h, s, v), g = Channel(3, h, s, v), b = Channel(1, h, s, v);
        return Canvas.Rgb(r, g, b);
    }

    private static float Channel(float n, float h, float s, float v)
    {
        float k = (n + h * 6) % 6;
        return v - v * s * Math.Max(0, Math.Min(Math.Min(k, 4 - k), 1));
    }

    private static Color Darker(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
    private static Color Lighter(Color c) => new((byte)((c.R + 255) / 2), (byte)((c.G + 255) / 2), (byte)((c.B + 255) / 2), c.A);
}
