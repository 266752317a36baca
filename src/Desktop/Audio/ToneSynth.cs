/*
 * Computes mono 16-bit samples from a clip's kind and name alone. KindFor picks the kind, and
 * Generate hashes the name and passes the hash to that kind's generator, which takes its pitch
 * from it. Nothing is stored between calls, so the same kind and name give the same sound each
 * time.
 */
namespace YuraneDiary.Desktop;

/// <summary>
/// Stand-in sounds for clips that are not in the content folder, so every cue can be heard: a soft tone
/// loop for music, a click for effects, a murmur for voices. Each clip name gives its own pitch.
/// </summary>
public static class ToneSynth
{
    public const int SampleRate = 22050;
    public const float MusicSeconds = 4f, EffectSeconds = 0.06f, VoiceSeconds = 0.8f;

    public enum Kind { Music, Effect, Voice }

    /// <summary>
    /// Looping outranks the group: a looped "Voice" clip becomes Music, whose tone is built to
    /// repeat.
    /// </summary>
    public static Kind KindFor(string group, bool loop) =>
        group == "BGM" || loop ? Kind.Music : group == "Voice" ? Kind.Voice : Kind.Effect;

    public static short[] Generate(Kind kind, string clip) => kind switch
    {
        Kind.Music => Music(Hash(clip)),
        Kind.Voice => Voice(Hash(clip)),
        _ => Click(Hash(clip)),
    };

    private static readonly float[] Pentatonic = [220f, 246.94f, 277.18f, 329.63f, 369.99f, 440f];

    private static short[] Music(uint h)
    {
        int n = (int)(MusicSeconds * SampleRate);
        var s = new short[n];
        // Whole cycles in the loop length, so the loop joins without a click.
        float root = Snap(Pentatonic[h % (uint)Pentatonic.Length]);
        float fifth = Snap(root * 1.5f), octave = Snap(root * 2);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // The swell runs between 0.5 and 1 at 0.5 Hz, two whole cycles in 4 s, so it joins at
            // the loop point too.
            double swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 0.5 * t);
            double v = 0.10 * Math.Sin(2 * Math.PI * root * t) + 0.06 * Math.Sin(2 * Math.PI * fifth * t) + 0.04 * Math.Sin(2 * Math.PI * octave * t);
            s[i] = ToSample(v * swell);
        }
        return s;
    }

    /// <summary>
    /// Rounds to a multiple of 1/MusicSeconds, here 0.25 Hz: 246.94 × 4 = 987.76 rounds to 988,
    /// giving 247 Hz.
    /// </summary>
    private static float Snap(float f) => MathF.Round(f * MusicSeconds) / MusicSeconds;

    private static short[] Click(uint h)
    {
        int n = (int)(EffectSeconds * SampleRate);
        var s = new short[n];
        // Seeded from the hash, so a clip's noise is the same each time.
        var rng = new Random((int)h);
        float tone = 900 + h % 900;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // By the end, at 0.06 s, about 1.5% of the level is left, so the cut is barely heard.
            double decay = Math.Exp(-t * 70);
            double v = (0.35 * (rng.NextDouble() * 2 - 1) + 0.45 * Math.Sin(2 * Math.PI * tone * t)) * decay;
            s[i] = ToSample(v);
        }
        return s;
    }

    private static short[] Voice(uint h)
    {
        int n = (int)(VoiceSeconds * SampleRate);
        var s = new short[n];
        double f0 = 170 + h % 110;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double pitch = f0 * (1 + 0.06 * Math.Sin(2 * Math.PI * 3.1 * t));
            // The pitch wavers, so phase is summed sample by sample; multiplying the current pitch
            // by t would distort the waver more and more.
            phase += 2 * Math.PI * pitch / SampleRate;
            double syllables = Math.Pow(Math.Abs(Math.Sin(Math.PI * 5.5 * t)), 1.5);
            // Fades in over 20 ms and out over the last 100 ms, since 0.8 s falls in the middle of
            // a syllable.
            double fade = Math.Min(1, (VoiceSeconds - t) / 0.1) * Math.Min(1, t / 0.02);
            double v = 0.22 * Math.Sin(phase) + 0.10 * Math.Sin(2 * phase) + 0.05 * Math.Sin(3 * phase);
            s[i] = ToSample(v * syllables * fade);
        }
        return s;
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap: 1.5 becomes 32767.
    /// </summary>
    private static short ToSample(double v) => (short)Math.Clamp((int)Math.Round(v * short.MaxValue), short.MinValue, short.MaxValue);

    /// <summary>
    /// string.GetHashCode varies from run to run, which would change a clip's pitch; this hash
    /// depends only on the characters.
    /// </summary>
    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }
}
