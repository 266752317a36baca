using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// The character fades of the shipped story and diary scenes, on the lines their rules name: the
/// faded object is on screen on that line and its opacity moves as the rule says.
/// </summary>
public class SceneFadeTests
{
    public static TheoryData<string, string, string, int, int, int, string, string, float> Rows => new()
    {
        // language, scene, section, story line, diary page, diary line, object, "in" (clears) / "out" (appears) / "" (left alone), seconds
        { "ja", "Novel01", "St1", 28, 0, 0, "Zanzou", "in", 0.5f },
        { "ja", "Novel01", "St1", 28, 0, 0, "Characters", "out", 0.5f },
        { "ja", "Novel01", "St1", 8, 0, 0, "Characters", "in", 0.5f },
        { "ja", "Novel01", "St1", 12, 0, 0, "Characters", "out", 0.5f },
        // Day 2, line 11: she turns to the front; the side smile and her afterimage melt as she comes in.
        { "ja", "Novel01", "St2", 11, 0, 0, "YSmile2", "in", 0.3f },
        { "ja", "Novel01", "St2", 11, 0, 0, "Zanzou", "in", 0.3f },
        { "ja", "Novel01", "St2", 11, 0, 0, "Characters", "out", 0.5f },
        { "ja", "Novel01", "St2", 16, 0, 0, "Zanzou", "in", 0.3f },
        { "ja", "Novel01", "St3", 2, 0, 0, "Zanzou", "in", 0.5f },
        { "ja", "Novel01", "St3", 16, 0, 0, "Zanzou", "in", 0.5f },
        { "en", "Novel01", "St3", 16, 0, 0, "Zanzou", "in", 0.5f },
        { "ja", "Novel01", "St42", 26, 0, 0, "Characters", "in", 1 },
        { "ja", "NovelEx", "Ex11", 4, 0, 0, "Characters", "out", 0.5f },
        { "ja", "NovelEx", "Ex12", 61, 0, 0, "Characters", "in", 0.5f },
        // The lines of the first character fade that show no character: a picture, a diary page or the
        // black screen comes in on its first line or goes on its last.
        { "ja", "Novel01", "St3", 32, 0, 0, "CG33", "in", 0.5f },
        { "ja", "Novel01", "St31", 13, 0, 0, "CG313", "in", 2 },
        { "ja", "Novel01", "St31", 24, 0, 0, "Nikki1", "out", 0.5f },
        { "ja", "Novel01", "St31", 24, 0, 0, "BlackFader", "out", 0.5f },
        { "ja", "Novel01", "St31", 31, 0, 0, "Nikki1", "in", 2 },
        { "ja", "Novel01", "St31", 31, 0, 0, "BlackFader", "in", 2 },
        { "ja", "Novel01", "St32", 6, 0, 0, "CG322", "in", 2 },
        { "ja", "Novel01", "St33", 5, 0, 0, "CG322", "out", 0.5f },
        { "ja", "Novel01", "St33", 7, 0, 0, "CG322", "in", 2 },
        { "ja", "Novel01", "St42", 16, 0, 0, "BlackFader", "out", 0.5f },
        { "ja", "Novel01", "St43", 34, 0, 0, "BlackFader", "out", 0.5f },
        { "ja", "Novel01", "St43", 44, 0, 0, "Nikki3", "out", 0.5f },
        { "ja", "Novel01", "St43", 48, 0, 0, "Nikki3", "in", 0.5f },
        { "ja", "Novel01", "St432", 11, 0, 0, "Nikki3", "out", 0.5f },
        { "ja", "Novel01", "St432", 15, 0, 0, "Nikki3", "in", 0.5f },
        { "ja", "Novel01", "St432", 34, 0, 0, "CG435", "in", 0.5f },
        { "ja", "NovelEx", "Ex12", 13, 0, 0, "CGE2", "out", 0.5f },
        { "ja", "NovelEx", "Ex12", 16, 0, 0, "CGE2", "in", 0.5f },
        { "en", "NovelEx", "Ex21", 6, 0, 0, "CG33", "in", 0.5f },
        { "ja", "NovelEx", "Ex21", 40, 0, 0, "BlackFader", "out", 0.5f },
        { "ja", "NovelEx", "Ex22", 40, 0, 0, "BlackFader", "out", 0.5f },
        { "ja", "NovelEx", "Ex22", 70, 0, 0, "CGE52", "out", 0.5f },
        // A picture on a line between its first and last stays as it is.
        { "ja", "Novel01", "St3", 30, 0, 0, "CG33", "", 0 },
        { "ja", "Novel01", "St31", 27, 0, 0, "BlackFader", "", 0 },
        // Lines without a rule leave the afterimage clear and the characters as they are.
        { "ja", "Novel01", "St1", 10, 0, 0, "Zanzou", "", 0 },
        { "ja", "Novel01", "St1", 5, 0, 0, "Characters", "", 0 },
        { "ja", "Novel01", "St3", 15, 0, 0, "Zanzou", "", 0 },
        // The diary's own pages.
        { "ja", "Diary", "St2", 21, 6, 14, "CG12", "in", 0.5f },
        { "ja", "Diary", "St2", 21, 6, 13, "CG12", "", 0 },
        { "ja", "Diary", "St41", 46, 8, 0, "D412", "out", 1.5f },
        { "en", "Diary", "St41", 46, 8, 0, "D412E", "out", 1.5f },
        { "ja", "Diary", "St42", 64, 14, 9, "Smile", "out", 1 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_character_fade_acts_on_the_object_its_line_shows(
        string lang, string scene, string section, int line, int page, int diaryLine, string name, string mode, float seconds)
    {
        using var g = new TestGame(lang);
        g.Frames(1);
        typeof(NovelSlect).GetField(section)!.SetValue(null, true);
        NovelMode.Index = line;
        DiaryMode.Index = page;
        DiaryMode.Index2 = diaryLine;
        g.Do($"call Sound.DeleteInstance\nload {scene}\nframes 1");
        Assert.Equal(scene, g.Scene);
        var o = g.Find(name)!;
        // A holder (the characters, the black screen) shows only through what it holds.
        bool onScreen = o.ActiveInHierarchy && (o.Children.Count == 0 || o.Children.Any(c => c.ActiveInHierarchy && !c.DestroyQueued));
        Assert.True(onScreen, $"{name} is not on screen on {section} line {line}");
        float authored = o.Tint.A;
        if (mode == "")
        {
            g.Wait(1);
            Assert.Equal(authored, o.Tint.A);
            return;
        }
        bool appears = mode == "out";
        Assert.Equal(appears ? 0 : 1, o.Tint.A, 0.02);
        g.Wait(seconds / 2);
        // A picture that the line's own staging switches on starts fading one frame later.
        double slack = 1 / 60.0 / seconds + 0.02;
        Assert.InRange(o.Tint.A, 0.5 - slack, 0.5 + slack);
        g.Wait(seconds / 2 + 0.05);
        Assert.Equal(appears ? 1 : 0, o.Tint.A);
    }

    [Fact]
    public void The_page_six_overlay_shows_with_the_page_and_goes_on_lines_seven_to_thirteen()
    {
        using var g = new TestGame();
        g.Frames(1);
        NovelSlect.St2 = true;
        DiaryMode.Index = 6;
        foreach (var (l, shown) in new[] { (0, true), (4, true), (7, false), (13, false), (14, true) })
        {
            DiaryMode.Index2 = l;
            g.Do("load Diary\nframes 1");
            Assert.True(shown == g.IsActive("D24D23"), $"line {l}");
        }
        // Other pages never show it.
        DiaryMode.Index = 4;
        g.Do("load Diary\nframes 1");
        Assert.False(g.IsActive("D24D23"));
    }

    [Theory]
    [InlineData("ja", "qLabel2")]
    [InlineData("en", "qLabel2E")]
    public void The_bad_end_card_of_page_fourteen_is_centred_in_either_language(string lang, string label)
    {
        using var g = new TestGame(lang);
        g.Frames(1);
        NovelSlect.St42 = true;
        DiaryMode.Index = 14;
        foreach (int l in new[] { 8, 9 })
        {
            DiaryMode.Index2 = l;
            g.Do("call Sound.DeleteInstance\nload Diary\nframes 1");
            Assert.Equal(TextAlign.UpperCenter, g.Find(label)!.GetComponent<Label>()!.Alignment);
        }
    }
}
