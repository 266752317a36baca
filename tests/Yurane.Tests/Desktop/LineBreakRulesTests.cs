using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

/// <summary>Japanese line breaking with fixed metrics: CJK letters 10 wide, Latin 5, lines of the given width.</summary>
public class LineBreakRulesTests
{
    private static readonly FixedTextMeasure Measure = new();

    private static string[] Lines(string text, float width)
    {
        var starts = new List<int>();
        LineBreaker.Break(text, width, 10, Measure, starts);
        var lines = new string[starts.Count];
        for (int i = 0; i < starts.Count; i++)
        {
            int end = i + 1 < starts.Count ? starts[i + 1] : text.Length;
            lines[i] = text[starts[i]..end];
        }
        return lines;
    }

    [Theory]
    // text, width, expected lines joined by '|'
    [InlineData("あいうえおかきくけこ", 50, "あいうえお|かきくけこ")]
    [InlineData("あいうえお。かきく", 50, "あいうえ|お。かきく")]          // 。 does not start a line: one letter goes with it
    [InlineData("あいうえ」』かき", 50, "あいう|え」』かき")]              // two closing brackets pull two back
    [InlineData("あいうえおっと", 50, "あいうえ|おっと")]                  // small kana
    [InlineData("あいうえおーと", 50, "あいうえ|おーと")]                  // prolonged sound mark
    [InlineData("あいうえ「かきく」", 50, "あいうえ|「かきく」")]         // 「 does not end a line
    [InlineData("あいうえ（おか）", 50, "あいうえ|（おか）")]
    [InlineData("あいうえお、", 50, "あいうえ|お、")]
    [InlineData("あい\nうえ", 50, "あい\n|うえ")]                          // a line feed always breaks
    [InlineData("the quick brown fox", 50, "the quick |brown fox")]     // Latin breaks at spaces
    [InlineData("abcdefghijklmno", 50, "abcdefghij|klmno")]              // a word wider than the line is split
    [InlineData("あいうえお", 0, "あいうえお")]                             // no width: no wrapping
    public void Lines_break_by_the_japanese_rules(string text, float width, string expected)
    {
        Assert.Equal(expected, string.Join("|", Lines(text, width)));
    }

    [Theory]
    [InlineData("今日は、とても楽しかった。「また明日ね」と言って、ゆらねは笑った。ちょっとだけ、寂しそうに。", 70)]
    [InlineData("今日は、とても楽しかった。「また明日ね」と言って、ゆらねは笑った。ちょっとだけ、寂しそうに。", 90)]
    [InlineData("「えっ？」「うん、そうだよ。」『ゆらねの日記』（三日目）を読んだ。ノートはページがいっぱい。", 60)]
    [InlineData("「えっ？」「うん、そうだよ。」『ゆらねの日記』（三日目）を読んだ。ノートはページがいっぱい。", 80)]
    [InlineData("「えっ？」「うん、そうだよ。」『ゆらねの日記』（三日目）を読んだ。ノートはページがいっぱい。", 110)]
    public void No_line_starts_with_a_closing_mark_or_small_kana_and_none_ends_with_an_opening_bracket(string text, float width)
    {
        var lines = Lines(text, width);
        Assert.Equal(text, string.Concat(lines));
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.True(lines[i].Length * 10 <= width, $"line {i} is too long: {string.Join("|", lines)}");
            if (i > 0) Assert.False(LineBreaker.CannotStartLine(lines[i][0]), $"line {i} starts with {lines[i][0]}: {string.Join("|", lines)}");
            if (i + 1 < lines.Length) Assert.False(LineBreaker.CannotEndLine(lines[i][^1]), $"line {i} ends with {lines[i][^1]}: {string.Join("|", lines)}");
        }
    }
}
