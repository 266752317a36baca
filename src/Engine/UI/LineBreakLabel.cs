namespace YuraneDiary.Engine;

/// <summary>
/// The label for Japanese story text: the game writes the source text into <see cref="GetText"/>;
/// the label wraps it by Japanese line-break rules without changing its characters.
/// </summary>
public sealed class LineBreakLabel : Label
{
    /// <summary>The source text, written by the game.</summary>
    public string GetText
    {
        get => _getText;
        set { if (!ReferenceEquals(_getText, value)) { _getText = value; SetVerticesDirty(); } }
    }
    private string _getText = "";

    public override string DisplayText => GetText ?? "";

    /// <summary>The shown text with a line feed where each wrapped line ends.</summary>
    public string VisibleText
    {
        get
        {
            var starts = LineStarts;
            var text = DisplayText;
            if (starts.Count <= 1) return text;
            var sb = new System.Text.StringBuilder(text.Length + starts.Count);
            for (int i = 0; i < starts.Count; i++)
            {
                int end = i + 1 < starts.Count ? starts[i + 1] : text.Length;
                var part = text.AsSpan(starts[i], end - starts[i]);
                sb.Append(part);
                if (i + 1 < starts.Count && (part.Length == 0 || part[^1] != '\n')) sb.Append('\n');
            }
            return sb.ToString();
        }
    }
}
