using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

public class ContrastTests
{
    private static Rgba Colour(string hex)
    {
        Assert.True(Rgba.TryParse(hex, out var c));
        return c;
    }

    [Theory]
    [InlineData("#000000", "#ffffff", 21)]
    [InlineData("#ffffff", "#ffffff", 1)]
    [InlineData("#777777", "#ffffff", 4.48)]   // the classic grey just short of readable
    public void The_ratio_is_the_wcag_figure(string a, string b, double expected)
    {
        Assert.Equal(expected, Contrast.Ratio(Colour(a), Colour(b)), 2);
    }

    [Theory]
    // A readable colour is kept; white on the cream page turns dark, dark brown on the night-blue window turns white.
    [InlineData("#3a2a20", "#fbf5e0", "#3a2a20")]
    [InlineData("#ffffff", "#fbf5e0", "#1f1a1f")]
    [InlineData("#4a3020", "#1f1a29", "#ffffff")]
    public void Text_that_would_not_read_on_its_fill_takes_the_colour_that_does(string text, string fill, string shown)
    {
        var (t, f, s) = (Colour(text), Colour(fill), Colour(shown));
        var got = Contrast.ReadableOn(t, f);
        Assert.True(Contrast.Ratio(got, f) >= Contrast.Readable);
        Assert.Equal(s.R, got.R, 2);
        Assert.Equal(s.G, got.G, 2);
        Assert.Equal(s.B, got.B, 2);
    }
}
