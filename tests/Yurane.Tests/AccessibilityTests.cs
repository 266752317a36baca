/*
 * Plays through the title, story, diary and second story with keys and taps, and checks what is
 * spoken and how the accessibility panel behaves. Speech goes to a RecordingSpeech, whose list of
 * utterances and count of stops the tests compare with the label texts or the content.
 * Self-voicing is switched on with V before the scene under test, so the list already starts with
 * the announcement of that switch. The choices made in the panel are read back from the session
 * and from their own settings file. Diary tests write the static diary indices first and load the
 * scene afterwards.
 */
using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Self-voicing, the accessibility panel and its choices, as a player meets them through the runner.</summary>
public class AccessibilityTests
{
    /// <summary>The screen between the ad banner strips at the top and bottom (150 each).</summary>
    private static readonly Rect BetweenBanners = new(0, 150, Layout.VirtualWidth, Layout.VirtualHeight - 300);

    /// <summary>
    /// The cast relies on TestGame supplying the recording service; with another speech service it
    /// would throw at once.
    /// </summary>
    private static RecordingSpeech Speech(TestGame g) => (RecordingSpeech)g.Services.Speech;

    /// <summary>From the title to the first line of day 1, through the intro.</summary>
    private static void StartDayOne(TestGame g)
    {
        g.Do("frames 1\ntap StartButton\ntap Chapter1");
        // Stops after 1920 frames at most. If the intro never ends, the scene assertion reports
        // it.
        for (int i = 0; i < 60 * 32 && g.Scene != "Novel01"; i++) g.WaitFrame();
        Assert.Equal("Novel01", g.Scene);
        g.Settle();
    }

    /// <summary>
    /// Takes the lines from the content pack and not from the screen, so the expected speech is
    /// independent of what the labels show.
    /// </summary>
    private static IReadOnlyList<string> DayOne(TestGame g, bool english) =>
        StudentTextPack.For(g.Runtime)!.Get("List1", english ? TextLanguage.English : TextLanguage.Japanese);

    /// <summary>
    /// Builds the full expected list for day 1 up to its first choice and compares it in order, so
    /// a missing, doubled or misplaced utterance fails. Afterwards it switches self-voicing off and
    /// checks that reading on adds nothing.
    /// </summary>
    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("en", "en")]
    public void Self_voicing_reads_each_unvoiced_line_and_the_answers_of_a_choice_then_nothing_once_off(string system, string spoken)
    {
        using var g = new TestGame(system);
        g.Do("frames 1\npress V\nframes 1");
        var speech = Speech(g);
        Assert.Single(speech.Spoken);   // "on" is said
        StartDayOne(g);
        bool english = spoken == "en";
        var lines = DayOne(g, english);
        // Up to the first choice (line 13): lines 1, 4, 7 and 12 have their own voice clips.
        while (g.ActiveChoice() is null) g.TapNext();
        Assert.Equal(13, NovelMode.Index);
        var expected = new List<string>();
        // The bound includes 13 because the line that asks the question is itself read, before its
        // answers. Lines with a voice clip and blank lines are left out, and line breaks become
        // spaces, as they are expected in the speech.
        for (int k = 0; k <= 13; k++)
            if (k is not (1 or 4 or 7 or 12) && lines[k].Trim().Length > 0) expected.Add(lines[k].Replace('\n', ' ').Trim());
        // The two languages have separate button groups, so the answers must be taken from the
        // group of the language being played.
        var group = english ? "Btn1E" : "Btn1";
        expected.Add(g.Find(group + "A")!.GetComponent<Label>()!.Text);
        expected.Add(g.Find(group + "B")!.GetComponent<Label>()!.Text);
        // Skips the first utterance, which is the "on" announcement and not a story line.
        Assert.Equal(expected, speech.Spoken.Skip(1).Select(u => u.Text));
        Assert.All(speech.Spoken, u => Assert.Equal(spoken, u.Language));

        g.Do($"tap {group}A");
        g.Settle();
        g.Do("press V\nframes 1");
        // Counted after V has been handled, so anything said about switching off is already
        // included and only later lines could raise the number.
        int said = speech.Spoken.Count;
        for (int k = 0; k < 3; k++) g.TapNext();
        Assert.Equal(said, speech.Spoken.Count);
    }

    [Fact]
    public void A_tap_and_a_new_line_stop_what_is_being_read()
    {
        using var g = new TestGame();
        g.Do("frames 1\npress V\nframes 1");
        StartDayOne(g);
        var speech = Speech(g);
        // Only an increase is checked, not an exact count, since starting the day may already have
        // stopped the speech several times.
        int stops = speech.Stops;
        g.Do("click 540 1000\nframes 1");
        Assert.True(speech.Stops > stops, "a tap did not stop the reading");
        stops = speech.Stops;
        g.TapNext();
        Assert.True(speech.Stops > stops, "a new line did not stop the reading");
    }

    private static AccessibilityChoices Choices(TestGame g) => g.Session.Accessibility.Choices;

    /// <summary>
    /// Walks through the whole panel with keys only: Right moves within the size row, Down goes to
    /// the next row, and Space presses the chosen button. It then closes the panel in three ways
    /// and checks where the choices were saved.
    /// </summary>
    [Fact]
    public void The_panel_works_by_keyboard_alone_and_reads_the_chosen_button()
    {
        using var g = new TestGame();
        g.Do("frames 1\npress V\nframes 1\npress ShiftA\nframes 1");
        Assert.True(g.IsActive(AccessibilityPanel.Name));
        var speech = Speech(g);
        // Larger twice, then high contrast, less motion, the reveal once, all from the keys.
        g.Do("press Right\nframes 1\npress Right\nframes 1\npress Space\nframes 1\npress Space\nframes 1");
        // Three rounds of Down and Space switch on high contrast, switch on less motion, and move
        // the reveal from Normal to Slow.
        g.Do("press Down\nframes 1\npress Space\nframes 1\npress Down\nframes 1\npress Space\nframes 1\npress Down\nframes 1\npress Space\nframes 1");
        var c = Choices(g);
        // Two presses of "larger" take the size from 100 to 150. The four values are compared
        // together, so a key that landed on the wrong row shows up as well.
        Assert.Equal((150, true, true, RevealPace.Slow), (c.TextSize, c.HighContrast, c.LessMotion, c.Reveal));
        Assert.Contains(speech.Spoken, u => u.Text.Contains("150%"));
        Assert.Contains(speech.Spoken, u => u.Text.StartsWith("動きを減らす"));
        // The last button closes; so does Escape, so does a right-click.
        g.Do("press Down\nframes 1\npress Down\nframes 1\npress Space\nframes 1");
        Assert.False(g.IsActive(AccessibilityPanel.Name));
        g.Do("press ShiftA\nframes 1\npress Escape\nframes 1");
        Assert.False(g.IsActive(AccessibilityPanel.Name));
        g.Do("press ShiftA\nframes 1\nrightclick\nframes 1");
        Assert.False(g.IsActive(AccessibilityPanel.Name));
        // Still on the title: the closing keys and the right-click were used up by the panel and
        // did not move the game to another scene.
        Assert.Equal("Title", g.Scene);
        // Kept in the settings file, not in the store.
        var kept = new AccessibilityFile(Path.Combine(g.DataFolder, AccessibilityFile.FileName), new RecordingLog()).Load();
        // Loads the file through a new AccessibilityFile, so the comparison covers what was
        // written to disk and not what the session holds in memory.
        Assert.Equal(c, kept);
        Assert.DoesNotContain("textSize", File.ReadAllText(g.Session.Store.Path));
    }

    /// <summary>
    /// Clicks once on the panel's area and once outside it, then waits a second. The story index
    /// must not move in either case, and the outside click must not close the panel.
    /// </summary>
    [Fact]
    public void The_open_panel_takes_the_taps_and_keys_meant_for_the_story_under_it()
    {
        using var g = new TestGame();
        StartDayOne(g);
        g.Do("press ShiftA\nframes 1");
        var panel = Layout.RectOf(g.Find(AccessibilityPanel.Name)!);
        var area = BetweenBanners;
        // Checks the four edges against the free area, because a panel reaching under a banner
        // would have controls that cannot be seen or tapped.
        Assert.True(panel.X >= area.X && panel.Y >= area.Y && panel.X + panel.Width <= area.X + area.Width && panel.Y + panel.Height <= area.Y + area.Height,
            $"the panel {panel} leaves the screen between the banner strips");
        int line = NovelMode.Index;
        // The text window lies under the panel's lower edge; the top of the screen is outside the panel.
        g.Do("click 540 1700\nframes 1\nclick 540 200\nframes 1\nwait 1");
        Assert.Equal(line, NovelMode.Index);
        Assert.True(g.IsActive(AccessibilityPanel.Name));
        g.Do("press Escape\nframes 1");
        Assert.False(g.IsActive(AccessibilityPanel.Name));
        Assert.False(g.IsActive("MenuMode"));   // the Escape closed the panel, it did not open the menu
        Assert.Equal(line, NovelMode.Index);
    }

    [Theory]
    [InlineData("MenuButton", "MenuA11y")]   // the title's menu
    [InlineData("Btn_Menu", "MenuA11y")]     // the story's menu
    public void Both_menus_open_the_panel_over_them(string menu, string button)
    {
        using var g = new TestGame();
        // The two menus are on different screens: the story's needs day 1 to be running, while the
        // title's is ready after a two-second wait.
        if (menu == "Btn_Menu") StartDayOne(g);
        else g.Do("wait 2");
        g.Do($"click {menu}\nframes 1\nclick {button}\nframes 1");
        Assert.True(g.IsActive(AccessibilityPanel.Name));
        g.Do("press Escape\nframes 1");
        Assert.False(g.IsActive(AccessibilityPanel.Name));
    }

    /// <summary>
    /// Loads two diary states one after the other in the same game. The utterances pile up in one
    /// list, so each check looks only at its end.
    /// </summary>
    [Fact]
    public void Self_voicing_reads_the_diary_lines_and_the_two_replies()
    {
        using var g = new TestGame();
        g.Do("frames 1\npress V\nframes 1");
        var speech = Speech(g);
        var texts = DiaryTexts.Load(g.Session.ContentFolder);
        // The two indices select the page and the entry on it, here question 3. They have to be
        // set before the load that shows them.
        DiaryMode.Index = 6;
        DiaryMode.Index2 = 3;
        g.Do("load Diary\nframes 2");
        Assert.Equal(texts.QuestionList[3], speech.Spoken[^1].Text);
        DiaryMode.Index = 2;
        DiaryMode.Index2 = 0;
        g.Do("load Diary\nframes 2");
        // The two replies are the last utterances, in the order of their buttons.
        Assert.Equal(["お返事その１", "お返事その２"], speech.Spoken.TakeLast(2).Select(u => u.Text));
    }

    /// <summary>
    /// The diary handles large text differently from the story window: the label and the tap area
    /// keep their sizes, and the font grows only as far as the line still fits.
    /// </summary>
    [Fact]
    public void At_twice_the_size_a_diary_line_fits_its_label_and_the_page_keeps_its_buttons()
    {
        using var g = new TestGame();
        // Set before the diary is loaded, so the page is laid out with the large size from its
        // first frame.
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { TextSize = 200 });
        DiaryMode.Index = 6;
        DiaryMode.Index2 = 3;
        g.Do("frames 1\nload Diary\nframes 2");
        var label = g.Find("qLabel")!.GetComponent<Label>()!;
        var rect = Layout.RectOf(label.Object);
        Assert.True(label.FontSize > 46, "the diary line did not grow");
        Assert.True(label.LineStarts.Count * g.Runtime.Text.LineHeight(label.FontSize) <= rect.Height + 0.5f, "the diary line overflows its label");
        Assert.Equal(new Vector2(920, 380), g.Find("qLabel")!.Size);
        Assert.Equal(new Vector2(1000, 480), g.Find("Next")!.Size);
    }

    [Fact]
    public void A_dump_lists_what_was_read()
    {
        using var g = new TestGame("en");
        var output = new StringWriter();
        // The runner works on the same session but writes to its own StringWriter, so the dump can
        // be read back here.
        var runner = new ScriptRunner(new HeadlessHost(g.Session), output, output);
        runner.Execute("frames 1");
        runner.Execute("press V");
        runner.Execute("frames 1");
        runner.Execute("dump");
        // The dump is the last line of the output. The trim comes first, because a trailing line
        // break would otherwise make the last piece empty and the parse would fail.
        using var doc = System.Text.Json.JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]);
        var speech = doc.RootElement.GetProperty("services").GetProperty("speech");
        Assert.Equal("en: Self-voicing on.", speech[0].GetString());
    }

    /// <summary>
    /// Checks the same promises in the second story, which has its own line counter, its own choice
    /// panel and one label per language.
    /// </summary>
    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void In_the_second_story_self_voicing_reads_the_shown_line_and_a_choice_and_the_window_grows(string language)
    {
        using var g = PastLines.NewGame(language);
        g.Do("press V\nframes 1");
        var speech = Speech(g);
        bool english = language == "en";
        var shown = english ? "qLabelE" : "qLabel";
        g.At(PastSection.StoryR11, 24);
        int read = 0;
        for (int k = 0; k < 2; k++)
        {
            var text = g.Find(shown)!.GetComponent<Label>()!.DisplayText.Replace('\n', ' ').Trim();
            // A line counts as voiced when a source on the "Voice" output has played in this
            // scene. Sources that survive a load are left out, since their play count would carry
            // over from earlier lines.
            bool voiced = g.Runtime.FindComponents<AudioSource>().Any(s => s.Output == "Voice" && s.PlayCount > 0 && !s.Object.SurvivesLoad);
            // A voiced line must be missing from the speech altogether, while an unvoiced one must
            // be the latest utterance with the right language.
            if (voiced) Assert.DoesNotContain(speech.Spoken, u => u.Text == text);
            else { Assert.Equal(new RecordingSpeech.Utterance(language, text), speech.Spoken[^1]); read++; }
            // Copied to a local first, because the condition compares the static counter with the
            // value it had before reading on.
            int line = NovelR.I;
            g.Read(until: () => NovelR.I != line);
        }
        // Without this the test could pass with two voiced lines and prove nothing about reading.
        Assert.True(read > 0, "no line of the two was read");
        // Line 26: the choice's two answers follow the line.
        Assert.Equal(26, NovelR.I);
        var panel = english ? "Sentaku11E" : "Sentaku11";
        Assert.Equal([g.Find(panel + "A")!.GetComponent<Label>()!.Text, g.Find(panel + "B")!.GetComponent<Label>()!.Text],
            speech.Spoken.TakeLast(2).Select(u => u.Text));

        // At twice the size both languages' labels grow with the window, and the line stays inside.
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { TextSize = 200, HighContrast = true });
        g.Frames(1);
        var label = g.Find(shown)!.GetComponent<Label>()!;
        // The expected sizes are twice 42 for English and twice 46 for Japanese, less a small
        // slack for rounding.
        Assert.True(label.FontSize >= (english ? 84 : 92) - 0.01f, $"font {label.FontSize}");
        var rect = Layout.RectOf(label.Object);
        Assert.True(label.LineStarts.Count * g.Runtime.Text.LineHeight(label.FontSize) <= rect.Height + 0.5f);
        Assert.Equal(Rgba.Black, g.Find("TextWindow")!.Tint);
        // Only one label is shown, but both must have the same rectangle, so that the hidden
        // language is not left at the old window size.
        Assert.Equal(Layout.RectOf(g.Find("qLabel")!), Layout.RectOf(g.Find("qLabelE")!));
    }
}
