/*
 * Plays the second story in a headless game and checks its reading aids by their effect on
 * NovelR.I, the scene name and the active objects. Tests start from a section and line set with
 * At, then drive the game with script text passed to Do or with TapPage. NovelR.I and
 * Backlog.Entries are static, so they are read directly, while the game instance answers for
 * scenes and objects.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The reading comforts in the second story: its history button, skip over its lines, the keys page from its menu.</summary>
public class PastComfortsTests
{
    private static string ListName(PastSection s) => NovelR.ListOf(s)!.Name;

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void The_history_button_lists_the_lines_read_in_order_in_the_current_language(string language)
    {
        using var g = PastLines.NewGame(language).At(PastSection.StoryR11, 1);
        for (int i = 0; i < 5; i++)
        {
            g.Wait(0.25);   // the tap target comes 0.2 s after its line
            g.TapPage();
        }
        Assert.Equal(6, NovelR.I);
        var lines = language == "en" ? EigoText.Past(g.Runtime, ListName(PastSection.StoryR11)) : AllTextR.Get(g.Runtime, ListName(PastSection.StoryR11));
        Assert.Equal(lines.Skip(1).Take(6), Backlog.Entries.Select(e => e.Text(language == "en")));
        g.Do("tap BtnLog\nframes 1");
        Assert.True(g.IsActive("Backlog"));
        // With the history open, neither Space nor a click on the page may turn the line, so the
        // index must still be 6.
        g.Do("press Space\nframes 1\nclick 540 1000\nframes 1");
        Assert.Equal(6, NovelR.I);
        // The right click is used up by closing the history: the scene stays NovelR.
        g.Do("rightclick\nframes 1");
        Assert.False(g.IsActive("Backlog"));
        Assert.Equal("NovelR", g.Scene);
    }

    [Fact]
    public void A_voiced_line_of_the_second_story_keeps_its_voice_in_the_history()
    {
        using var g = PastLines.NewGame();
        var list = AllTextR.Get(g.Runtime, ListName(PastSection.StoryR11));
        // Picks a voiced line from the voice table itself, keeping only lines that exist in the
        // text list and are not blank.
        var (section, line) = VoiceR.All.Keys.First(k => k.Section == PastSection.StoryR11 && k.Line < list.Count && list[k.Line].Trim().Length > 0);
        g.At(PastSection.StoryR11, line);
        Assert.Equal(line, Backlog.Entries[^1].Line);
        Assert.Equal(g.Find(VoiceR.Voice(section, line)!)!.GetComponent<AudioSource>()!.Clip, Backlog.Entries[^1].Voice);
    }

    [Fact]
    public void Skip_reads_over_read_lines_of_the_second_story_though_its_tap_target_comes_a_moment_late()
    {
        var folder = Directory.CreateTempSubdirectory("yurane-read-").FullName;
        var read = new ReadLines(Path.Combine(folder, ReadLines.FileName), new RecordingLog());
        for (int i = 0; i <= 8; i++) read.Mark(ListName(PastSection.StoryR11), i);
        Assert.True(read.Save());
        using var g = new TestGame(dataFolder: folder);
        g.Frames(1);
        g.At(PastSection.StoryR11, 1);
        g.Do("hold Ctrl\nwait 4");
        Assert.Equal(9, NovelR.I);   // the first line not read before
        Assert.Equal("this line has not been read before", g.Session.Comforts.Skip.StoppedBecause);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_keys_page_opens_from_the_second_story_s_menu_and_Escape_closes_it_first()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR11, 1);
        g.Do("wait 0.3\ntap Menu\nframes 2");
        Assert.Equal("MenuR", g.Scene);
        g.Do("tap MenuKeys\nframes 1");
        Assert.True(g.IsActive("Help"));
        // One Escape closes the keys page only; the menu scene beneath it must remain.
        g.Do("press Escape\nframes 1");
        Assert.False(g.IsActive("Help"));
        Assert.Equal("MenuR", g.Scene);
    }

    [Fact]
    public void Holding_H_hides_the_second_story_s_text_window()
    {
        using var g = PastLines.NewGame().At(PastSection.StoryR11, 1);
        g.Do("hold H\nframes 1");
        Assert.False(g.IsActive("AllText"));
        g.Do("release H\nframes 1");
        Assert.True(g.IsActive("AllText"));
    }
}
