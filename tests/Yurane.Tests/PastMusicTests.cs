/*
 * Reads the Past Edition through from several starting sections and compares the music cues in the
 * staging table with the track the game is really playing. Check runs on the opening line and then
 * as the until callback of Read, which calls it before each action. It returns false there, so it
 * watches without ever ending the reading.
 */
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>Every music cue of the Past Edition is heard on its line when the story is read straight through.</summary>
public class PastMusicTests
{
    /// <summary>
    /// Staging steps also switch on other things; a target outside this set is passed over.
    /// </summary>
    private static readonly HashSet<string> Cues =
        ["Nichijo01", "Nichijo02", "Nichijo03", "Nichijo04", "Nichijo05", "Nichijo06", "Nichijo07", "Nichijo08", "Nichijo09",
         "Nichijo10", "Horror01", "Horror02", "Horror03", "Horror04", "Yugure", "Car", "NikkiBGM"];

    public static TheoryData<PastSection, string> Starts => new()
    {
        // first section, answer of the diary (or "-")
        { PastSection.StoryR11, "Sentaku14A" },
        { PastSection.StoryR21, "Sentaku25A" },
        { PastSection.StoryR21, "Sentaku25B" },
        { PastSection.StoryR31, "Sentaku35A" },
        { PastSection.StoryR31, "Sentaku35B" },
        { PastSection.StoryR31, "Sentaku35C" },
        { PastSection.StoryR4U1, "-" },
        { PastSection.StoryR4N1, "-" },
        { PastSection.StoryR4K1, "-" },
        { PastSection.StoryRG1, "-" },
        { PastSection.StoryRK1, "-" },
        { PastSection.StoryRUB1, "-" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_cue_plays_its_own_track_on_its_line(PastSection first, string answer)
    {
        using var g = PastLines.NewGame().At(first, 0);
        var checkedLines = new List<string>();
        var wrong = new List<string>();
        (PastSection, int) last = default;
        void Check()
        {
            if (g.Scene != "NovelR") return;
            var here = (NovelR.CurrentSection(), NovelR.I);
            // Check is called many times on one line, so a line is judged only when section or
            // number changes.
            if (here == last) return;
            last = here;
            foreach (var step in PastStaging.StepsOf(here.Item1, here.Item2))
                if (step.Kind == PastStageKind.On && Cues.Contains(step.Target!))
                {
                    // Noted before the comparison, so the final NotEmpty proves that cues were
                    // met, and mistakes are gathered to be reported together.
                    checkedLines.Add($"{here.Item1} {here.Item2} {step.Target}");
                    if (SoundR.instance?.Object.Name != step.Target)
                        wrong.Add($"{here.Item1} line {here.Item2}: {step.Target} is not heard, {SoundR.instance?.Object.Name ?? "nothing"} plays");
                }
        }
        Check();
        g.Read(panel => panel.StartsWith("Sentaku14") || panel.StartsWith("Sentaku25") || panel.StartsWith("Sentaku35") ? answer : panel + "A",
            until: () => { Check(); return false; });
        Assert.NotEmpty(checkedLines);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
