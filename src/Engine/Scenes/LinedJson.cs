using System.Text;
using System.Text.Json;

namespace YuraneDiary.Engine;

/// <summary>
/// A JSON value that remembers the line it starts on, so a content problem can be reported as
/// <c>file:line</c>. <see cref="JsonDocument"/> keeps no positions, so content files are read into this
/// small tree with <see cref="Utf8JsonReader"/> instead.
/// </summary>
public sealed class LinedJson
{
    private LinedJson(JsonValueKind kind, int line) { Kind = kind; Line = line; }

    public JsonValueKind Kind { get; }
    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }
    public string? String { get; private init; }
    public double Number { get; private init; }
    /// <summary>The number as written, for exact whole-number checks.</summary>
    public string? NumberText { get; private init; }
    public IReadOnlyList<Property> Properties { get; private init; } = [];
    public IReadOnlyList<LinedJson> Items { get; private init; } = [];

    public readonly record struct Property(string Name, int Line, LinedJson Value);

    public bool IsString => Kind == JsonValueKind.String;
    public bool IsNumber => Kind == JsonValueKind.Number;
    public bool IsBool => Kind is JsonValueKind.True or JsonValueKind.False;

    public bool TryGet(string name, out LinedJson value)
    {
        foreach (var p in Properties)
            if (p.Name == name) { value = p.Value; return true; }
        value = null!;
        return false;
    }

    /// <summary>The number as an int, when it is a whole number in range.</summary>
    public bool TryInt(out int value)
    {
        value = 0;
        return Kind == JsonValueKind.Number && int.TryParse(NumberText, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>What kind of value this is, in the words a content writer knows: "a number", "a list"...</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{Shorten(String!)}\"",
        JsonValueKind.Number => $"the number {NumberText}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>Reads UTF-8 JSON (comments and trailing commas allowed). Throws <see cref="LinedJsonException"/> with the line of the fault.</summary>
    public static LinedJson Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var lines = new LineIndex(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 128,
        });
        try
        {
            if (!reader.Read()) throw new LinedJsonException(1, "the file is empty");
            var root = ReadValue(ref reader, lines);
            if (reader.Read()) throw new LinedJsonException(lines.LineOf(reader.TokenStartIndex), "more text after the end of the JSON value");
            return root;
        }
        catch (JsonException e)
        {
            throw new LinedJsonException((int)(e.LineNumber ?? 0) + 1, CleanMessage(e.Message));
        }
        catch (InvalidOperationException)
        {
            // A string whose bytes are not UTF-8 cannot be read as text.
            throw new LinedJsonException(lines.LineOf(reader.TokenStartIndex), "a text is not valid UTF-8");
        }
    }

    public static LinedJson Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    // System.Text.Json ends its messages with the position; the line is reported on its own.
    private static string CleanMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    private static LinedJson ReadValue(ref Utf8JsonReader r, LineIndex lines)
    {
        int line = lines.LineOf(r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<Property>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lines.LineOf(r.TokenStartIndex);
                    var name = r.GetString()!;
                    r.Read();
                    props.Add(new Property(name, keyLine, ReadValue(ref r, lines)));
                }
                return new LinedJson(JsonValueKind.Object, line) { Properties = props };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<LinedJson>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r, lines));
                return new LinedJson(JsonValueKind.Array, line) { Items = items };
            }
            case JsonTokenType.String:
                return new LinedJson(JsonValueKind.String, line) { String = r.GetString() };
            case JsonTokenType.Number:
            {
                var text = Encoding.UTF8.GetString(r.ValueSpan);
                // A number too large for a double reads as infinite and is refused wherever a value is expected.
                return new LinedJson(JsonValueKind.Number, line) { Number = r.TryGetDouble(out var d) ? d : double.PositiveInfinity, NumberText = text };
            }
            case JsonTokenType.True: return new LinedJson(JsonValueKind.True, line);
            case JsonTokenType.False: return new LinedJson(JsonValueKind.False, line);
            default: return new LinedJson(JsonValueKind.Null, line);
        }
    }

    /// <summary>Byte offsets of line starts, searched by halves.</summary>
    private sealed class LineIndex
    {
        private readonly List<long> _starts = [0];

        public LineIndex(ReadOnlySpan<byte> text)
        {
            for (int i = 0; i < text.Length; i++)
                if (text[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            int i = _starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}

public sealed class LinedJsonException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
