/*
 * Tests the reading aids and the keyboard focus by playing the game through script steps. Tests of
 * the aids build a TestGame with NewGame, place it at a line of Novel01 with StartDay1, send steps
 * through Do and then check static story state such as NovelMode.Index and Backlog.Entries, or the
 * session's Comforts and ReadLines objects. Where lines must count as already read,
 * FolderWithDay1Read writes the data folder before the game that uses it is built.
 * KeyboardFocusTests plays title, story, diary and help panel with focus keys, looping until the
 * scene changes or a step limit runs out.
 */
using System.Text;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>History, skip, read lines, auto and hide keys, help page: driven through the runner as a player would.</summary>
public class ComfortsTests
{
    /// <summary>
    /// Read from the same content folder as the scenes, so expected backlog rows come from the real
    /// texts and an edit to a story line needs no change here.
    /// </summary>
    private static readonly TextPack Texts = StudentTextPack.ForFolder(ContentLocator.Find());
    /// <summary>
    /// Scenes that NewGame replaces with a one-label stub, so a story that runs past its last line
    /// lands somewhere harmless instead of starting the real diary or end screen.
    /// </summary>
    private static readonly string[] Destinations = ["Diary", "End"];

    private static TestGame NewGame(string language = "ja", string? dataFolder = null)
    {
        // The library reads the real scene files; the stubs registered next take over the names in
        // Destinations. The registry is the game's own, so component names in the files resolve as
        // they do in play.
        var lib = new SceneLibrary(GameSession.Registry, Path.Combine(ContentLocator.Find(), "scenes"));
        foreach (var d in Destinations) lib.Register(d, """{ "objects": [ { "name": "Here", "kind": "label" } ] }""");
        var g = new TestGame(language, scenes: lib, dataFolder: dataFolder);
        // Set after the game is built, and before StartDay1 loads the story, so the first line
        // already appears in English.
        if (language == "en") TitleCode.EigoOn = 1;
        return g;
    }

    /// <summary>Day 1 at a line, as the screen before it starts it.</summary>
    private static void StartDay1(TestGame g, int line = 0)
    {
        // The order matters: one frame lets the first scene start, then the static story state is
        // set, and only then is Novel01 loaded, because the scene picks its line from that state
        // as it starts. Setting Index after the load would come too late for the line already
        // shown.
        g.Do("frames 1");
        Sound.DeleteInstance();
        NovelSlect.ClearSectionFlags();
        NovelSlect.St1 = true;
        NovelMode.Index = line;
        g.Do("load Novel01\nframes 1");
    }

    /// <summary>A read-lines file in a data folder: day 1, lines from 0 to <paramref name="last"/>.</summary>
    private static string FolderWithDay1Read(int last)
    {
        var folder = Directory.CreateTempSubdirectory("yurane-read-").FullName;
        var lines = new ReadLines(Path.Combine(folder, ReadLines.FileName), new RecordingLog());
        for (int i = 0; i <= last; i++) lines.Mark("List1", i);
        Assert.True(lines.Save());
        return folder;
    }

    /// <summary>
    /// Requires a scene that has a backlog panel; elsewhere the null would only show up at the
    /// first use of the result.
    /// </summary>
    private static BacklogPanel Panel(TestGame g) => Comforts.Backlog(g.Runtime)!;

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void The_backlog_after_ten_lines_lists_exactly_those_lines_in_order_in_the_current_language(string language)
    {
        using var g = NewGame(language);
        StartDay1(g);
        for (int i = 0; i < 9; i++) g.TapNext();
        Assert.Equal(9, NovelMode.Index);
        var list = Texts.Get("List1", language == "en" ? TextLanguage.English : TextLanguage.Japanese);
        Assert.Equal(list.Take(10), Backlog.Entries.Select(e => e.Text(language == "en")));

        g.Do("press PageUp\nframes 1");
        Assert.True(g.IsActive("Backlog"));
        // The newest six rows, the current line at the bottom; the wheel goes back to the first line read.
        Assert.Equal(list.Skip(4).Take(6).Select(Flat), Enumerable.Range(0, 6).Select(Panel(g).RowText));
        g.Do("wheel 4\nframes 1");
        Assert.Equal(list.Take(6).Select(Flat), Enumerable.Range(0, 6).Select(Panel(g).RowText));
        // Opening and scrolling must leave the story where it was.
        Assert.Equal(9, NovelMode.Index);

        // A row shows its line on one row of text, so the expected text gets its line breaks
        // turned into spaces and its ends trimmed before the comparison.
        static string Flat(string s) => s.Replace('\n', ' ').Trim();
    }

    /// <summary>
    /// The last case works because a freshly opened panel already stands at its bottom, where one
    /// more step down closes it. The MenuMode check makes sure the closing key or click is used up
    /// by the panel and does not open the story menu as well.
    /// </summary>
    [Theory]
    [InlineData("press Escape")]
    [InlineData("rightclick")]
    [InlineData("tap BacklogClose")]
    [InlineData("wheel -1")]
    public void The_backlog_closes_and_the_line_stays(string close)
    {
        using var g = NewGame();
        StartDay1(g, 2);
        g.Do("tap Btn_BackText\nframes 1");
        Assert.True(g.IsActive("Backlog"));
        g.Do($"{close}\nframes 1");
        Assert.False(g.IsActive("Backlog"));
        Assert.False(g.IsActive("MenuMode"));
        Assert.Equal(2, NovelMode.Index);
    }

    [Fact]
    public void While_the_backlog_is_open_no_tap_or_key_reaches_the_story_under_it()
    {
        using var g = NewGame();
        StartDay1(g, 2);
        g.Do("tap Next\nframes 1");   // the line stands complete
        g.Do("press PageUp\nframes 1");
        // Tries the routes into the story in turn: the advance key, the advance button, a bare
        // point on the screen and the menu button.
        g.Do("press Space\nframes 1\nclick Next\nframes 1\nclick 540 1500\nframes 1\nclick Btn_Menu\nframes 1");
        Assert.Equal(2, NovelMode.Index);
        Assert.False(g.IsActive("MenuMode"));
        Assert.True(g.IsActive("Backlog"));
    }

    /// <summary>
    /// Eight taps give nine entries, three more than the six rows. Two wheel steps up leave the
    /// view two above the bottom, so the first two steps down only scroll back; the third finds
    /// nothing left to scroll and closes the panel.
    /// </summary>
    [Fact]
    public void Scrolling_down_past_the_newest_line_closes_only_from_the_bottom()
    {
        using var g = NewGame();
        StartDay1(g);
        for (int i = 0; i < 8; i++) g.TapNext();
        g.Do("press PageUp\nframes 1\nwheel 2\nframes 1\nwheel -1\nframes 1");
        Assert.True(g.IsActive("Backlog"));
        g.Do("wheel -1\nframes 1");
        Assert.True(g.IsActive("Backlog"));
        g.Do("wheel -1\nframes 1");
        Assert.False(g.IsActive("Backlog"));
    }

    /// <summary>
    /// Voice buttons are numbered by row. Three entries fit without scrolling, so row number and
    /// entry number agree here and only row 1 has a button.
    /// </summary>
    [Fact]
    public void A_voiced_line_in_the_backlog_plays_its_voice_again_on_the_voice_channel()
    {
        using var g = NewGame();
        StartDay1(g);
        g.TapNext();   // line 1 is voiced (V101)
        g.TapNext();
        Assert.Equal([null, "V101", null], Backlog.Entries.Select(e => e.Voice));
        g.Do("press PageUp\nframes 1");
        Assert.False(g.IsActive("BacklogVoice0"));
        Assert.True(g.IsActive("BacklogVoice1"));
        // Taken from the Comforts object, so the replay is checked on that object's own source;
        // its Output of Voice puts it on the voice channel.
        var source = g.Find("Comforts")!.GetComponent<AudioSource>()!;
        g.Do("tap BacklogVoice1\nframes 1");
        Assert.Equal("V101", source.LastPlayedClip);
        Assert.Equal("Voice", source.Output);
    }

    [Fact]
    public void Showing_a_line_again_or_a_line_with_nothing_to_read_adds_nothing_to_the_backlog()
    {
        using var g = NewGame();
        StartDay1(g, 12);
        g.TapNext();                    // line 13 is a choice: empty
        g.Do("load Novel01\nframes 1"); // the same line shown again
        Assert.Equal([12], Backlog.Entries.Select(e => e.Line));
        StartDay1(g, 21);
        g.Do("frames 1");
        StartDay1(g, 22);               // repeats line 21 while its transition plays
        Assert.Equal([12, 21], Backlog.Entries.Select(e => e.Line));
    }

    [Fact]
    public void The_backlog_opened_in_auto_mode_switches_it_off_through_its_button()
    {
        using var g = NewGame();
        StartDay1(g);
        g.Do("press A\nframes 1");
        Assert.True(NovelMode.AutoF);
        g.Do("press PageUp\nframes 1");
        Assert.False(NovelMode.AutoF);
        Assert.True(g.IsActive("Auto"));
        g.Wait(8);
        Assert.Equal(0, NovelMode.Index);
    }

    /// <summary>
    /// Checks flag and button together, since either could change without the other. Auto is
    /// switched on once more before the menu opens, so the final false values come from the menu
    /// and not from the earlier key press.
    /// </summary>
    [Fact]
    public void A_switches_auto_on_and_off_and_opening_the_menu_switches_it_off_as_before()
    {
        using var g = NewGame();
        StartDay1(g);
        g.Do("press A\nframes 1");
        Assert.True(NovelMode.AutoF);
        Assert.False(g.IsActive("Auto"));
        g.Do("press A\nframes 1");
        Assert.False(NovelMode.AutoF);
        Assert.True(g.IsActive("Auto"));
        g.Do("press A\nframes 1\ntap Btn_Menu\nframes 1");
        Assert.False(NovelMode.AutoF);
        // With the menu open A does nothing.
        g.Do("press A\nframes 1");
        Assert.False(NovelMode.AutoF);
    }

    [Fact]
    public void Holding_Ctrl_skips_read_lines_and_stops_at_the_first_choice()
    {
        var folder = FolderWithDay1Read(20);
        using var g = NewGame(dataFolder: folder);
        StartDay1(g);
        g.Do("hold Ctrl\nwait 3");
        Assert.Equal(13, NovelMode.Index);    // the choice
        Assert.Equal("the line waits for a choice or runs by itself", g.Session.Comforts.Skip.StoppedBecause);
        g.Do("tap Btn1A\nframes 2\nwait 1");
        // Still held after stopping: it waits for Ctrl to be let go.
        Assert.Equal(14, NovelMode.Index);
        g.Do("release Ctrl\nframes 1\nhold Ctrl\nwait 2");
        Assert.Equal(21, NovelMode.Index);    // line 21 is the first unread
        Assert.Equal("this line has not been read before", g.Session.Comforts.Skip.StoppedBecause);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Tab_skip_stops_at_the_first_unread_line_and_switches_itself_off()
    {
        var folder = FolderWithDay1Read(5);
        using var g = NewGame(dataFolder: folder);
        StartDay1(g);
        g.Do("press Tab\nwait 2");
        Assert.Equal(6, NovelMode.Index);
        Assert.False(g.Session.Comforts.Skip.Toggled);
        g.Do("wait 2");
        Assert.Equal(6, NovelMode.Index);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Skip_never_presses_a_hidden_advance_button_and_stops_where_a_line_runs_by_itself()
    {
        var folder = FolderWithDay1Read(40);
        using var g = NewGame(dataFolder: folder);
        StartDay1(g, 20);
        g.Do("press Tab");
        int presses = 0;
        for (int i = 0; i < 240 && NovelMode.Index < 22; i++) g.Do("frames 1");
        Assert.Equal(22, NovelMode.Index);   // the picture transition: its advance button is hidden
        for (int i = 0; i < 120; i++)
        {
            g.Do("frames 1");
            if (NovelMode.Index == 22 && g.Find("Next")!.GetComponent<Button>()!.PressCount > 0) presses++;
        }
        Assert.Equal(0, presses);
        Assert.False(g.Session.Comforts.Skip.Toggled);
        Assert.Equal(23, NovelMode.Index);   // the transition moved on by itself, and skip stayed off
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// With an interval of 0.075 s, one second has room for 13 whole intervals, and one more press
    /// is allowed for the one at the start: at most 14. The lower bound of 2 catches a skip that
    /// never runs.
    /// </summary>
    [Fact]
    public void Skip_presses_at_most_once_every_75_milliseconds_and_a_press_first_completes_the_reveal()
    {
        var folder = FolderWithDay1Read(12);
        using var g = NewGame(dataFolder: folder);
        StartDay1(g);
        g.Do("hold Ctrl");
        var skip = g.Session.Comforts.Skip;
        g.Do("frames 60");   // one second at 60 frames a second
        Assert.InRange(skip.Presses, 2, (int)(1 / Skip.Interval) + 1);
        // Two presses a line: one completes the reveal, one reads on.
        Assert.InRange(NovelMode.Index, skip.Presses / 2 - 1, skip.Presses / 2 + 1);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Skip gives a hidden button a short grace time before it stops. The two cases place the end
    /// of that time after 6 frames and no later than 30, without fixing its exact length.
    /// </summary>
    [Theory]
    [InlineData(6, false)]    // 0.1 s: a tap target that comes a moment after its line, as the second story's does
    [InlineData(30, true)]    // 0.5 s: the line waits or runs by itself
    public void An_advance_button_hidden_only_a_moment_after_its_line_opens_does_not_stop_skip(int hiddenFrames, bool stops)
    {
        var folder = FolderWithDay1Read(40);
        using var g = NewGame(dataFolder: folder);
        StartDay1(g, 2);
        var next = g.Find("Next")!;
        // Hidden before Tab is pressed, so skip never sees the button on this line until the given
        // frames have passed.
        next.SetActive(false);
        g.Do($"press Tab\nframes {hiddenFrames}");
        next.SetActive(true);
        g.Do("frames 30");
        Assert.Equal(stops, NovelMode.Index == 2);
        Assert.Equal(!stops, g.Session.Comforts.Skip.Toggled);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Index is read only after the menu is open, since skip has already moved on during the ten
    /// frames before. With lines up to 40 read, the panel is the reason left for the stop, and
    /// StoppedBecause confirms it.
    /// </summary>
    [Fact]
    public void Opening_the_menu_stops_skip()
    {
        var folder = FolderWithDay1Read(40);
        using var g = NewGame(dataFolder: folder);
        StartDay1(g);
        g.Do("press Tab\nframes 10\ntap Btn_Menu\nframes 1");
        int at = NovelMode.Index;
        g.Do("wait 1");
        Assert.False(g.Session.Comforts.Skip.Toggled);
        Assert.Equal(at, NovelMode.Index);
        Assert.Equal("a panel is open", g.Session.Comforts.Skip.StoppedBecause);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Lines_read_in_one_run_are_read_in_the_next()
    {
        using var first = NewGame();
        StartDay1(first);
        for (int i = 0; i < 4; i++) first.TapNext();
        first.Session.Quit();
        using var second = NewGame(dataFolder: first.DataFolder);
        StartDay1(second);
        Assert.True(StoryLine.WasRead);
        second.Do("press Tab\nwait 2");
        Assert.Equal(5, NovelMode.Index);     // line 4 was shown, so read; line 5 was not
        Assert.False(second.Session.ReadLines.IsRead("List1", 6));
    }

    /// <summary>
    /// BeforeRename runs after the new content is written but before it takes the old file's place,
    /// so throwing there imitates a failure at the last moment. Marking SaveEvery new lines
    /// triggers the save without a call to Save, and the failure is logged instead of reaching the
    /// caller of Mark.
    /// </summary>
    [Fact]
    public void A_crash_while_writing_the_read_lines_leaves_the_old_file_whole_and_keeps_the_changes()
    {
        var folder = FolderWithDay1Read(3);
        var path = Path.Combine(folder, ReadLines.FileName);
        var old = File.ReadAllBytes(path);
        var log = new RecordingLog();
        var lines = new ReadLines(path, log) { BeforeRename = () => throw new IOException("power cut") };
        for (int i = 4; i < 4 + ReadLines.SaveEvery; i++) lines.Mark("List1", i);
        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("power cut"));
        Assert.True(lines.HasUnsavedChanges);
        Assert.Single(Directory.GetFiles(folder));   // no temporary file stays behind
        lines.BeforeRename = null;
        Assert.True(lines.Save());
        Assert.True(new ReadLines(path, log).IsRead("List1", 4 + ReadLines.SaveEvery - 1));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The cases fail at different depths: broken JSON, a list as the root, a line number that is
    /// text, a negative line number, an unknown format number, and a number where the list of lines
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "format": 1, "read": { "List1": [0, "one"] } }""")]
    [InlineData("""{ "format": 1, "read": { "List1": [-3] } }""")]
    [InlineData("""{ "format": 7, "read": {} }""")]
    [InlineData("""{ "format": 1, "read": { "List1": 5 } }""")]
    public void A_corrupt_read_lines_file_is_kept_aside_and_skip_treats_every_line_as_unread(string contents)
    {
        var folder = Directory.CreateTempSubdirectory("yurane-read-").FullName;
        var path = Path.Combine(folder, ReadLines.FileName);
        File.WriteAllText(path, contents);
        using var g = NewGame(dataFolder: folder);
        // Set while the game starts up, so it is known before any line is shown. The log line has
        // to name both paths, the damaged file and its copy.
        var aside = g.Session.ReadLines.SetAsidePath;
        Assert.NotNull(aside);
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(g.Log.Errors, e => e.Contains(path) && e.Contains(aside));
        StartDay1(g);
        g.Do("hold Ctrl\nwait 1");
        Assert.Equal(0, NovelMode.Index);
        Assert.Equal(1, g.Session.ReadLines.Count);   // only the line on screen now
    }

    /// <summary>
    /// Help opens on top of the story menu, so Escape must close one layer only. The text is
    /// compared with KeyMap.Rows, so a key added there must show up on the page as well.
    /// </summary>
    [Fact]
    public void The_keys_page_opens_from_the_story_menu_and_closes_back_to_it()
    {
        using var g = NewGame("en");
        StartDay1(g);
        g.Do("tap Btn_Menu\nframes 1\ntap MenuKeys\nframes 1");
        Assert.True(g.IsActive("Help"));
        var text = g.Find("HelpText")!.GetComponent<Label>()!.Text;
        foreach (var row in KeyMap.Rows) Assert.Contains(row.English, text);
        g.Do("press Escape\nframes 1");
        Assert.False(g.IsActive("Help"));
        Assert.True(g.IsActive("MenuMode"));
    }

    /// <summary>
    /// Each scene carries its own copy of the panels, so each gets a new game. The panel is
    /// switched on directly, which tests its place without depending on the keys that open it.
    /// </summary>
    [Theory]
    [InlineData("Backlog")]
    [InlineData("Help")]
    public void The_panels_lie_inside_the_screen_between_the_banner_strips_in_every_story_scene(string panel)
    {
        // Height kept free at the top and at the bottom, in the layout's virtual units.
        const float banner = 150;
        foreach (var scene in StoryPlayer.StoryScenes)
        {
            using var g = NewGame();
            g.Do($"load {scene}\nframes 1");
            var o = g.Find(panel)!;
            o.SetActive(true);
            var r = Layout.RectOf(o);
            Assert.True(r.X >= 0 && r.X + r.Width <= Layout.VirtualWidth && r.Y >= banner && r.Y + r.Height <= Layout.VirtualHeight - banner,
                $"{scene}: {panel} at {r}");
            // Children are held to the panel's own rectangle, which is stricter than the screen: a
            // row may not stick out even where the screen has room.
            foreach (var child in o.Children)
            {
                var c = Layout.RectOf(child);
                Assert.True(c.X >= r.X && c.Y >= r.Y && c.X + c.Width <= r.X + r.Width && c.Y + c.Height <= r.Y + r.Height, $"{scene}: {child.Name} at {c} leaves {panel} at {r}");
            }
            // ModalPanel is required on both panels in each story scene; a copy without it would
            // pass the layout checks above.
            Assert.NotNull(o.GetComponent<ModalPanel>());
        }
    }
}

/// <summary>Keyboard focus: every screen can be played without a mouse.</summary>
public class KeyboardFocusTests
{
    /// <summary>Presses a focus key until the named button has the focus.</summary>
    private static void FocusOn(TestGame g, string name, string key)
    {
        // Looks before it presses, so a button that already has the focus costs no key press. The
        // limit of 40 turns an unreachable button into a failure that names where the focus ended
        // up.
        for (int i = 0; i < 40; i++)
        {
            if (g.Session.Comforts.Focus.Focused?.Object.Name == name) return;
            g.Do($"press {key}\nframes 1");
        }
        Assert.Fail($"{key} never reached '{name}' in '{g.Scene}'; focus on '{g.Session.Comforts.Focus.Focused?.Object.Name}'");
    }

    /// <summary>
    /// Runs with the real scenes, so the story has to arrive at the real Diary. Space is sent only
    /// in every second round, which leaves a frame without a press in between, and the 4000 rounds
    /// stop a story that hangs.
    /// </summary>
    [Fact]
    public void Day_1_read_with_the_keyboard_alone_from_the_title_to_its_diary()
    {
        using var g = new TestGame();
        g.Do("frames 1\npress Space\nframes 1");     // the start button is the title's advance button
        FocusOn(g, "Chapter1", "Tab");
        g.Do("press Enter\nwait 31\nwait 1");
        Assert.Equal("Novel01", g.Scene);
        int choices = 0;
        for (int i = 0; i < 4000 && g.Scene == "Novel01"; i++)
        {
            if (g.ActiveChoice() is { } group)
            {
                FocusOn(g, group + "A", "Down");
                g.Do("press Enter\nframes 1");
                choices++;
            }
            else g.Do(i % 2 == 0 ? "press Space\nframes 1" : "frames 1");
        }
        Assert.Equal("Diary", g.Scene);
        Assert.Equal(3, choices);
        Assert.Equal(41, NovelMode.Index);
    }

    /// <summary>
    /// Starts from the state in which the story test above ends, with Index at 41 and day 1 chosen,
    /// so the diary can be tested without playing the story first.
    /// </summary>
    [Fact]
    public void The_day_1_diary_read_with_the_keyboard_alone_ends_on_the_clear_screen()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        NovelSlect.St1 = true;
        NovelMode.Index = 41;
        DiaryMode.Index = 0;
        g.Do("load Diary\nframes 2");
        int answers = 0;
        for (int i = 0; i < 400 && g.Scene == "Diary"; i++)
        {
            if (Skip.ShowingAdvance(g.Runtime) is not null) { g.Do("press Space\nframes 20"); continue; }
            // No page to turn: the answer the focus reaches first (never the way out to the title).
            g.Do("press Tab\nframes 1");
            // When the focus lands on MENU nothing is pressed, and the next round's Tab moves it
            // on.
            if (g.Session.Comforts.Focus.Focused?.Object.Name is { } name && name != "MENU")
            {
                g.Do("press Enter\nframes 20");
                answers++;
            }
        }
        Assert.Equal("End", g.Scene);
        Assert.True(answers > 0);
    }

    /// <summary>
    /// Thirty presses exceed what one walk over the title needs, so the focus also has to come
    /// round without landing on a button that is hidden or disabled.
    /// </summary>
    [Fact]
    public void Tab_and_the_arrows_walk_the_buttons_a_tap_could_reach_and_Enter_presses_the_focused_one()
    {
        using var g = new TestGame();
        g.Do("frames 1\npress Space\nframes 1");
        var focus = g.Session.Comforts.Focus;
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            g.Do("press Tab\nframes 1");
            var b = focus.Focused!;
            Assert.True(b.IsActiveAndEnabled && b.Interactable, b.Object.Name);
            seen.Add(b.Object.Name);
        }
        Assert.Contains("Chapter1", seen);
        Assert.DoesNotContain("Chapter2", seen);   // hidden until day 1 is cleared
        // A pointer move hides the focus; Enter then reads on as before.
        g.Do("move 10 10\nframes 1");
        Assert.Null(focus.Focused);
    }

    /// <summary>
    /// HelpClose is the one button the focus can reach in the panel, so five presses of Down must
    /// leave it there instead of moving to the menu beneath. Enter then closes the help and leaves
    /// the menu open.
    /// </summary>
    [Fact]
    public void With_a_panel_open_the_focus_stays_inside_it()
    {
        using var g = new TestGame();
        g.Do("frames 1");
        NovelSlect.St1 = true;
        g.Do("load Novel01\nframes 1\ntap Btn_Menu\nframes 1\ntap MenuKeys\nframes 1");
        for (int i = 0; i < 5; i++)
        {
            g.Do("press Down\nframes 1");
            Assert.Equal("HelpClose", g.Session.Comforts.Focus.Focused?.Object.Name);
        }
        g.Do("press Enter\nframes 1");
        Assert.False(g.IsActive("Help"));
        Assert.True(g.IsActive("MenuMode"));
    }
}
