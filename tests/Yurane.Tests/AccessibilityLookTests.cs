/*
 * Drives whole headless games and checks what the accessibility choices do to the screen. A test
 * makes a TestGame, sets choices through the panel keys or directly on the session, brings up a
 * scene, then reads labels, rectangles, tints and shake offsets from the runtime. StartDayOne
 * reaches the story by taps from the title, while StageLine jumps to a line by writing the static
 * story state and then loading the scene, so the state has to be written first. LongLines supplies
 * a content folder with an oversized first line, and NothingOverflows gathers the layout rules
 * that the large-text tests repeat.
 */
using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>How the accessibility choices change what a screen shows: sizes, the text window, colours, motion, the reveal.</summary>
public class AccessibilityLookTests
{
    /// <summary>The shipped content with day 1's first lines made long, in both languages.</summary>
    private sealed class LongLines : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so the directory already exists when
        /// the links and copies are put into it.
        /// </summary>
        public string Folder { get; } = Directory.CreateTempSubdirectory("yurane-long-").FullName;
        public const string Japanese = "ながい行：" + "きょうはとてもながいいちにちでした、そしてあしたもきっとながいいちにちになるでしょう。";
        public const string English = "A long line: today was a very long day, and tomorrow will surely be a long day as well, said the diary to nobody in particular.";

        /// <summary>
        /// Builds a content folder that behaves like the shipped one but may be written to. What is
        /// not changed is linked, and only the student texts are copied. The repeat count lengthens
        /// the Japanese line alone; the English line is used once whatever the count.
        /// </summary>
        public LongLines(int repeat = 2)
        {
            var from = ContentLocator.Find();
            // The "text" folder is left out here because linking it whole would leave no place for
            // a changed "student" folder. The next loop links its other entries one level down.
            foreach (var entry in Directory.GetFileSystemEntries(from))
                if (Path.GetFileName(entry) != "text") Link(entry, Path.Combine(Folder, Path.GetFileName(entry)));
            foreach (var entry in Directory.GetFileSystemEntries(Path.Combine(from, "text")))
                if (Path.GetFileName(entry) != "student") Link(entry, Path.Combine(Folder, "text", Path.GetFileName(entry)));
            foreach (var lang in new[] { "ja", "en" })
            {
                var to = Path.Combine(Folder, "text", "student", lang);
                Directory.CreateDirectory(to);
                // These are copies, not links, because writing List1.txt through a link would
                // change the shipped content.
                foreach (var f in Directory.GetFiles(Path.Combine(from, "text", "student", lang)))
                    File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
                var list = Path.Combine(to, "List1.txt");
                var lines = File.ReadAllLines(list);
                // Only the first entry is replaced and the number of lines stays the same, so the
                // later lines keep their indices and day 1 still reaches its choice at the same
                // place.
                lines[0] = lang == "ja" ? string.Concat(Enumerable.Repeat(Japanese, repeat)) : English;
                File.WriteAllText(list, string.Join("\n", lines) + "\n");
            }
        }

        /// <summary>
        /// Creates the parent folder first, since a link cannot be made in a folder that does not
        /// exist. Directories and files need different calls, so the target's kind decides.
        /// </summary>
        private static void Link(string target, string at)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(at)!);
            if (Directory.Exists(target)) Directory.CreateSymbolicLink(at, target);
            else File.CreateSymbolicLink(at, target);
        }

        /// <summary>
        /// The recursive delete removes the links themselves and does not follow them into the
        /// shipped content. An IOException is swallowed, so a busy temporary folder does not fail a
        /// test that has otherwise passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Taps from the title into chapter 1 and waits for the intro to hand over. The loop gives up
    /// after 1920 frames, so a stuck intro fails at the scene assertion instead of hanging.
    /// </summary>
    private static void StartDayOne(TestGame g)
    {
        g.Do("frames 1\ntap StartButton\ntap Chapter1");
        for (int i = 0; i < 60 * 32 && g.Scene != "Novel01"; i++) g.WaitFrame();
        Assert.Equal("Novel01", g.Scene);
        g.Settle();
    }

    private static Rect RectOf(TestGame g, string name) => Layout.RectOf(g.Find(name)!);

    /// <summary>
    /// Multiplies the wrapped line count by the scaled line height, so it follows both a larger
    /// font and the extra wrapping that the font causes.
    /// </summary>
    private static float TextHeight(TestGame g, Label l) => l.LineStarts.Count * g.Runtime.Text.LineHeight(l.FontSize) * l.LineSpacing;

    /// <summary>
    /// Compares all four edges with a slack of 0.01, so that float rounding in the layout does not
    /// count as leaving the outer rectangle.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;

    /// <summary>What must hold on a story screen at any size: the line inside its label, the label inside the window, the tap area over the window.</summary>
    private static void NothingOverflows(TestGame g)
    {
        // The label and its rectangle are looked up on each call, because reading on loads a fresh
        // scene and an object held from the previous line would be stale.
        var label = g.Find("qLabel")!.GetComponent<Label>()!;
        var labelRect = RectOf(g, "qLabel");
        Assert.True(TextHeight(g, label) <= labelRect.Height + 0.5f, $"line {NovelMode.Index}: {TextHeight(g, label)} px of text in a label {labelRect.Height} px high");
        Assert.True(Inside(labelRect, RectOf(g, "TextWindow")), $"the label {labelRect} leaves the window {RectOf(g, "TextWindow")}");
        // The tap area must equal the window exactly. If only the window grew, taps on its new
        // upper part would miss "Next".
        Assert.Equal(RectOf(g, "TextWindow"), RectOf(g, "Next"));
        Assert.True(RectOf(g, "TextWindow").Y >= Accessibility.WindowTopLimit);
        // Looks only at visible choice buttons that carry a label, so on a line without a choice
        // this loop checks nothing.
        foreach (var o in g.Runtime.Objects)
            if (o.ActiveInHierarchy && Accessibility.IsChoiceButton(o) && o.GetComponent<Label>() is { } answer)
                Assert.True(TextHeight(g, answer) <= Layout.RectOf(o).Height + 0.5f, $"the answer {o.Name} overflows its button");
    }

    /// <summary>
    /// Compares the window before and after enlarging on the same line, then reads on to the first
    /// choice. The last assertion shows that the height is worked out per line: the long first line
    /// stretches the window, and a short one returns it to 440.
    /// </summary>
    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void At_twice_the_size_the_text_window_grows_upwards_to_hold_the_line_and_nothing_overflows(string language)
    {
        // Declared before the game so that it is disposed after it; the folder must outlive the
        // game that reads from it.
        using var content = new LongLines();
        using var g = new TestGame(language, content: content.Folder);
        g.Do("frames 1");
        StartDayOne(g);
        var window100 = RectOf(g, "TextWindow");
        var label = g.Find("qLabel")!.GetComponent<Label>()!;
        // These are the sizes at 100%. The later figures follow from them: 46 doubled is 92, and
        // 440 is the height that a short line must give back.
        Assert.Equal(46, label.FontSize);
        Assert.Equal(new Vector2(1020, 440), window100.Size);

        // Larger four times from the keyboard: 200%.
        g.Do("press ShiftA\nframes 1\npress Right\nframes 1\npress Right\nframes 1");
        // One press adds 25 points, so four go 100, 125, 150, 175, 200.
        for (int k = 0; k < 4; k++) g.Do("press Space\nframes 1");
        g.Do("press Escape\nframes 1");
        Assert.Equal(200, g.Session.Accessibility.Choices.TextSize);
        Assert.Equal(92, label.FontSize);
        var window200 = RectOf(g, "TextWindow");
        Assert.True(window200.Height > window100.Height, "the window did not grow for the long line");
        // Y grows downwards, so Y plus height is the bottom edge. With that edge fixed, the added
        // height can only have moved the top edge up.
        Assert.Equal(window100.Y + window100.Height, window200.Y + window200.Height, 2);   // its bottom stays
        NothingOverflows(g);

        // Every line to the first choice, and its answers, at 200%.
        while (g.ActiveChoice() is null) { g.TapNext(); NothingOverflows(g); }
        NothingOverflows(g);
        // A short line gives the window back its own height.
        Assert.Equal(440, RectOf(g, "TextWindow").Height, 2);
    }

    /// <summary>
    /// Covers the case where growing the window is not enough. The window should stretch nearly to
    /// its limit first, and only then should the font drop below the requested size.
    /// </summary>
    [Fact]
    public void A_line_too_long_for_the_tallest_window_is_set_smaller_never_outside_it()
    {
        // Six repeats affect only the Japanese text, so this test depends on TestGame starting in
        // Japanese by default.
        using var content = new LongLines(repeat: 6);
        using var g = new TestGame(content: content.Folder);
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { TextSize = 200 });
        StartDayOne(g);
        var label = g.Find("qLabel")!.GetComponent<Label>()!;
        // Full size would be 92 and the normal size is 46. A value strictly between them shows
        // that the letters were shrunk to fit, yet are still larger than without the choice.
        Assert.InRange(label.FontSize, 47, 91);
        NothingOverflows(g);
        // Grown as far as it may go before the letters were made smaller.
        Assert.True(RectOf(g, "TextWindow").Y < Accessibility.WindowTopLimit + TextHeightOfOneLine(g, label), "the window did not grow first");
    }

    /// <summary>
    /// Serves as the slack for the "grown first" check: text wraps in whole lines, so the window
    /// may stop short of its limit by less than one line.
    /// </summary>
    private static float TextHeightOfOneLine(TestGame g, Label l) => g.Runtime.Text.LineHeight(l.FontSize) * l.LineSpacing;

    /// <summary>The contrast ratio of two opaque colours, as the web's accessibility guidelines define it.</summary>
    private static double Contrast(Rgba a, Rgba b)
    {
        // Turns a gamma-encoded channel from 0 to 1 into linear light. Very dark values use the
        // straight segment, the others the power curve.
        static double Lin(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double L(Rgba c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        double la = L(a), lb = L(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. White on
        // black gives 1.05 / 0.05 = 21, and two equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void High_contrast_makes_the_text_window_opaque_black_under_white_letters(bool on)
    {
        using var g = new TestGame();
        StartDayOne(g);
        // The choice is changed while the line is already on screen, so this also checks that a
        // running scene picks it up within one frame.
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { HighContrast = on });
        g.Frames(1);
        var window = g.Find("TextWindow")!.Tint;
        var letters = g.Find("qLabel")!.GetComponent<Label>()!.Color;
        // With the choice off only the window's transparency is checked. It also shows that the
        // opaque window in the other case comes from the choice and not from the scene.
        if (!on) { Assert.True(window.A < 1, "the authored window is see-through"); return; }
        Assert.Equal(1, window.A);
        Assert.True(Contrast(letters, window) >= 7, $"contrast {Contrast(letters, window):0.0}:1");
        // Every line after it as well: each line is a fresh scene.
        g.TapNext();
        Assert.Equal(Rgba.Black, g.Find("TextWindow")!.Tint);
        Assert.Equal(Rgba.White, g.Find("qLabel")!.GetComponent<Label>()!.Color);
    }

    /// <summary>
    /// Puts the game straight on one line of one day. The flags and the index are static, so old
    /// flags are cleared before the wanted one is set, and the load comes last so that the scene
    /// starts from the new values.
    /// </summary>
    private static void StageLine(TestGame g, Action flag, int index, string scene = "Novel01")
    {
        g.Do("frames 1");
        NovelSlect.ClearSectionFlags();
        flag();
        NovelMode.Index = index;
        g.Do($"load {scene}\nframes 1");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Less_motion_keeps_a_shaken_background_still(bool lessMotion)
    {
        using var g = new TestGame();
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { LessMotion = lessMotion });
        // Day 3, line 20 shakes the classroom.
        StageLine(g, () => NovelSlect.St3 = true, 20);
        var room = g.Find("Kyoshitu")!;
        float moved = 0;
        // Keeps the largest offset over 30 frames, because a shake passes through small offsets
        // and a single frame could miss it.
        for (int i = 0; i < 30; i++) { g.Frames(1); moved = Math.Max(moved, room.ShakeOffset.Length()); }
        // Holds in both cases: the shake is still started with less motion, and only the offset
        // stays at zero. The test therefore cannot pass just because the line had no shake.
        Assert.Equal(1, g.Runtime.Shakes.Started);
        if (lessMotion) Assert.Equal(0, moved);
        else Assert.True(moved > 0, "without less motion the line shakes");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Less_motion_softens_the_diary_flash_and_keeps_its_timing(bool lessMotion)
    {
        using var g = new TestGame();
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { LessMotion = lessMotion });
        g.Do("frames 1");
        DiaryMode.Index = 13;
        // At 4.1 s the first flash is on. The further 0.3 s below leads to 4.4 s, when it must be
        // gone with or without less motion, so the choice may change only the strength.
        g.Do("load Diary\nframes 1\nwait 4.1");
        Assert.True(g.IsActive("Hana"), "the first flash shows from 4.0 s");
        float alpha = g.Find("Hana")!.Tint.A;
        if (lessMotion) Assert.True(alpha <= Accessibility.SoftFlash, $"the flash is drawn at {alpha}");
        else Assert.Equal(1, alpha);
        g.Do("wait 0.3");
        Assert.False(g.IsActive("Hana"));
    }

    /// <summary>
    /// The factor multiplies the normal 0.1 s per character: slow gives 0.2 and fast 0.05. Instant
    /// switches the fader off and leaves its duration at 0.1.
    /// </summary>
    [Theory]
    [InlineData(RevealPace.Normal, true, 1f)]
    [InlineData(RevealPace.Slow, true, 2f)]
    [InlineData(RevealPace.Fast, true, 0.5f)]
    [InlineData(RevealPace.Instant, false, 1f)]
    public void The_reveal_runs_at_the_chosen_pace_or_not_at_all(RevealPace pace, bool revealing, float factor)
    {
        using var g = new TestGame();
        g.Session.Accessibility.Set(g.Session.Accessibility.Choices with { Reveal = pace });
        StageLine(g, () => NovelSlect.St2 = true, 3);
        var reveal = g.Find("qLabel")!.GetComponent<TextFader>()!;
        Assert.Equal(revealing, reveal.Enabled);
        Assert.Equal(0.1f * factor, reveal.CharFadeDuration, 4);
        // Instant: the first tap reads on; otherwise it only completes the line.
        g.Do("tap Next\nframes 1");
        Assert.Equal(revealing ? 3 : 4, NovelMode.Index);
    }
}
