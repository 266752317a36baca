namespace YuraneDiary.Engine;

/// <summary>
/// Where lines break. Japanese rules (kinsoku): no line starts with closing brackets, small kana,
/// the prolonged sound mark or punctuation, and no line ends with an opening bracket. Latin text breaks
/// at spaces and only splits a word that is wider than the whole line.
/// </summary>
public static class LineBreaker
{
    public const string NoLineStart = "、。，．,.!?！？」』）)］]｝}〉》】〕・：；:;ー～…‥ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ々ゝゞヽヾ゛゜";
    public const string NoLineEnd = "「『（(［[｛{〈《【〔";

    public static bool CannotStartLine(char c) => NoLineStart.Contains(c);
    public static bool CannotEndLine(char c) => NoLineEnd.Contains(c);

    /// <summary>
    /// Fills <paramref name="lineStarts"/> with the index of the first character of each line of
    /// <paramref name="text"/> (the first is always 0). '\n' always ends a line.
    /// </summary>
    public static void Break(string text, float width, float fontSize, ITextMeasure measure, List<int> lineStarts)
    {
        lineStarts.Clear();
        lineStarts.Add(0);
        if (text.Length == 0) return;
        int lineStart = 0;
        float x = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                lineStart = i + 1;
                lineStarts.Add(lineStart);
                x = 0;
                i++;
                continue;
            }
            float w = measure.Advance(c, fontSize);
            // A space may hang past the edge; a line never breaks just to start with it.
            if (width > 0 && x + w > width && i > lineStart && c != ' ')
            {
                int b = ChooseBreak(text, lineStart, i);
                lineStart = b;
                lineStarts.Add(b);
                x = 0;
                for (int k = b; k < i; k++) x += measure.Advance(text[k], fontSize);
                continue;
            }
            x += w;
            i++;
        }
    }

    /// <summary>The start of the next line when character <paramref name="overflow"/> no longer fits.</summary>
    private static int ChooseBreak(string text, int lineStart, int overflow)
    {
        if (IsLatin(text[overflow]) || text[overflow] == ' ')
        {
            // Inside a word: break after the last space of the line, when there is one.
            for (int k = overflow; k > lineStart; k--)
                if (text[k - 1] == ' ') return k;
        }
        int b = overflow;
        // Pull forbidden line starters back onto this line by moving the break before the previous character.
        while (b > lineStart + 1 && CannotStartLine(text[b])) b--;
        // Never leave an opening bracket at the end of a line.
        while (b > lineStart + 1 && CannotEndLine(text[b - 1])) b--;
        return b;
    }

    private static bool IsLatin(char c) => c < 0x2E80 && c != ' ' && c != '\n' && char.IsLetterOrDigit(c);
}
