/*
 * Paints a moving placeholder card straight from the playing time, with no state kept between
 * calls, so equal arguments give an equal picture. VideoPlayback.Draw falls back to it when a
 * movie has no decoder, or when its decoder failed or ended before any frame reached a texture.
 * Draw works back to front: gradient, two strips, reel, then text. Strip paints one band, and the
 * sign of the time it gets sets the direction of travel.
 */
using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// The stand-in for a movie without a video file: a film strip running along the top and the bottom,
/// a turning reel, the movie's name and its playing time, all moved by the playing time alone.
/// </summary>
public static class VideoCard
{
    public static void Draw(Canvas canvas, Rect r, string name, double seconds, Rgba tint, float opacity)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float t = (float)Math.Max(0, seconds);
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height),
            Canvas.Multiply(Canvas.Rgb(0.16f, 0.1f, 0.2f), tint, opacity), Canvas.Multiply(Canvas.Rgb(0.03f, 0.02f, 0.05f), tint, opacity));

        Strip(canvas, new Rect(r.X, r.Y + r.Height * 0.12f, r.Width, 150), t, tint, opacity);
        Strip(canvas, new Rect(r.X, r.Y + r.Height * 0.82f, r.Width, 150), -t, tint, opacity);

        // The reel turns a sixth of a turn a second, and breathes a little.
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.42f);
        // The name and time below are placed from this radius, so they bob with its 3% swing.
        float radius = Math.Min(r.Width, r.Height) * 0.22f * (1 + 0.03f * MathF.Sin(t * 2));
        var rim = Canvas.Multiply(Canvas.Rgb(0.92f, 0.86f, 0.95f, 0.9f), tint, opacity);
        canvas.Ring(centre, radius - 14, radius, rim);
        canvas.FillCircle(centre, radius * 0.16f, rim);
        for (int k = 0; k < 5; k++)
        {
            float a = t * MathF.PI / 3 + k * MathF.Tau / 5;
            var hole = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.58f;
            canvas.FillCircle(hole, radius * 0.2f, Canvas.Multiply(Canvas.Rgb(0.92f, 0.86f, 0.95f, 0.35f), tint, opacity));
        }

        var text = Canvas.Multiply(Canvas.Rgb(1, 1, 1, 0.92f), tint, opacity);
        canvas.TextCentered(name, new Rect(r.X, centre.Y + radius + 40, r.Width, 110), 84, text);
        // Fractions are dropped and minutes never roll into hours: 75.9 shows 1:15, 3725 shows
        // 62:05.
        int whole = (int)t;
        canvas.TextCentered($"{whole / 60}:{whole % 60:00}", new Rect(r.X, centre.Y + radius + 150, r.Width, 70), 48,
            Canvas.Multiply(Canvas.Rgb(1, 1, 1, 0.6f), tint, opacity));
    }

    private static void Strip(Canvas canvas, Rect band, float t, Rgba tint, float opacity)
    {
        canvas.Fill(band, Canvas.Multiply(Canvas.Rgb(0.05f, 0.04f, 0.06f, 0.95f), tint, opacity));
        const float pitch = 90, hole = 46;
        // C#'s % keeps the dividend's sign, so the second step brings a negative time into 0 to
        // 90: t = -1 gives -30, then 60.
        float shift = ((t * 120) % pitch + pitch) % pitch;
        var c = Canvas.Multiply(Canvas.Rgb(0.85f, 0.8f, 0.7f, 0.8f), tint, opacity);
        // Starting one pitch early draws the hole still sliding in: at shift 60 it spans -30 to 16
        // from the band's left.
        for (float x = band.X - pitch + shift; x < band.X + band.Width; x += pitch)
        {
            canvas.FillRounded(new Rect(x, band.Y + 14, hole, 30), 6, c);
            canvas.FillRounded(new Rect(x, band.Y + band.Height - 44, hole, 30), 6, c);
        }
        canvas.Fill(new Rect(band.X, band.Y + 56, band.Width, band.Height - 112), Canvas.Multiply(Canvas.Rgb(0.3f, 0.22f, 0.32f, 0.9f), tint, opacity));
    }
}
