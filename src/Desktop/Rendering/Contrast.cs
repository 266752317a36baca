using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>Text contrast as the WCAG figures it: 1 (none) to 21 (black on white); 4.5 is the least for reading.</summary>
public static class Contrast
{
    public const float Readable = 4.5f;

    public static float Ratio(Rgba a, Rgba b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary>The text colour, or, where it cannot be read on the fill, near-black or white, whichever reads better.</summary>
    public static Rgba ReadableOn(Rgba text, Rgba fill)
    {
        if (Ratio(text, fill) >= Readable) return text;
        var dark = new Rgba(0.12f, 0.1f, 0.12f, text.A);
        var light = new Rgba(1, 1, 1, text.A);
        return Ratio(dark, fill) >= Ratio(light, fill) ? dark : light;
    }

    private static float Luminance(Rgba c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0, 1);
        return v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }
}
