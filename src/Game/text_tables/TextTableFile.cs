using System.Text;

namespace YuraneDiary;

/// <summary>
/// One text list in a file: line N of the file (from 1) is line N-1 of the list, so a writer can find a
/// line by its number. A line break inside a line is written \n and a backslash \\; everything else,
/// spaces included, is taken as it stands. A byte-order mark and Windows line ends are accepted.
/// </summary>
public static class TextTableFile
{
    /// <summary>The list in a file's text. Escape problems are added as (file line, what is wrong).</summary>
    public static List<string> Parse(string text, List<(int Line, string Problem)>? problems = null)
    {
        var lines = new List<string>();
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (text.Length == 0) return lines;
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int stop = end > start && text[end - 1] == '\r' ? end - 1 : end;
            lines.Add(Unescape(text.AsSpan(start, stop - start), lines.Count + 1, problems));
            start = end + 1;
        }
        return lines;
    }

    private static string Unescape(ReadOnlySpan<char> raw, int fileLine, List<(int, string)>? problems)
    {
        if (raw.IndexOf('\\') < 0) return raw.ToString();
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\') { sb.Append(c); continue; }
            char next = i + 1 < raw.Length ? raw[i + 1] : '\0';
            if (next == 'n') { sb.Append('\n'); i++; }
            else if (next == '\\') { sb.Append('\\'); i++; }
            else
            {
                // Keep the backslash as written, but tell the writer: it is most likely a mistyped \n.
                problems?.Add((fileLine, $"unknown escape \"\\{(next == '\0' ? "" : next.ToString())}\" (write \\n for a line break, \\\\ for a backslash)"));
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>The file text of a list: one line each, ending with a line feed.</summary>
    public static string Format(IEnumerable<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l.Replace("\\", "\\\\").Replace("\r", "").Replace("\n", "\\n")).Append('\n');
        return sb.ToString();
    }
}
