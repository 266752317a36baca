using System.Collections;
using System.Globalization;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The day-clear screen ("End", "EndR") and the arrow-dodge result ("MiniEnd"): shows the day label or
/// the times, shows a ready interstitial, saves progress, asks for a review after the first day, and
/// leaves for the title or the next day after a short fade.
/// </summary>
[RunRecord]
public sealed class Clear : Component
{
    public SceneObject? FadeOut;
    public float T3 = 3;
    public SceneObject? Fade;
    public Label? textC;
    public SceneObject? Yurane;
    public float T32 = 1.5f;
    public Label? text;
    public Label? highText;

    private IReviewService? _reviewManager;
    private ReviewTicket? _playReviewInfo;

    /// <summary>The title command was given; the screen counts down to the title.</summary>
    public static bool Title;

    internal static void ResetRecord() => Title = false;

    public static string DayLabel(int day, bool english) => english ? $"Day {day}\nClear" : day switch
    {
        1 => "１にっきめ\nクリア",
        2 => "２にっきめ\nクリア",
        _ => "３にっきめ\nクリア",
    };

    protected override void Start()
    {
        // A story's title request can lose its race with the section's own end and arrive here. This
        // screen never serves it, and left set it would throw the next day back to the title.
        GameStart.TitleF = false;
        AdPlacement.TryShowInterstitial();
        int bunki1 = Store.GetInt("Bunki1", 0);
        int bunki2 = Store.GetInt("Bunki2", 0);

        if (Scenes.ActiveSceneName == "MiniEnd")
        {
            ShowMiniGameResult();
            return;
        }

        int chapter = Store.GetInt("Chapter", 0);
        Fade.SetActiveSafe(true);
        if (NovelSlect.St1)
        {
            SetDay(1);
            if (chapter == 0) { Write("Chapter", 1); StartRoutine(GetRewiew()); }
        }
        else if (NovelSlect.St2)
        {
            SetDay(2);
            if (chapter == 1) Write("Chapter", 2);
        }
        else if (NovelSlect.St31)
        {
            SetDay(3);
            if (bunki1 == 0 && chapter == 2) Write("Bunki1", 1);
        }
        else if (NovelSlect.St32)
        {
            SetDay(3);
            if (bunki2 == 0 && chapter == 2) Write("Bunki2", 1);
        }
        else if (NovelSlect.St33)
        {
            SetDay(3);
            // Raised, never lowered: replaying day 3 must not take back the branch's finished ending.
            if (chapter == 2) Raise("Bunki3", 1);
        }

        NovelR.I = 0;
        int chapterR = Store.GetInt("ChapterR", 0);
        if (NovelR.StoryR13)
        {
            SetDay(1);
            if (chapterR == 0) { Write("ChapterR", 1); StartRoutine(GetRewiew()); }
        }
        // A replayed day never lowers progress that a finished route already raised to 4.
        else if (NovelR.StoryR24) { SetDay(2); Raise("ChapterR", 2); }
        else if (NovelR.StoryR35) { SetDay(3); Raise("ChapterR", 3); }
        else if (NovelR.StoryR36) { SetDay(3); Raise("ChapterRN", 3); }
        else if (NovelR.StoryR37) { SetDay(3); Raise("ChapterRK", 3); }
    }

    private void ShowMiniGameResult()
    {
        string seconds = Time60.Byo.ToString("F0", CultureInfo.InvariantCulture);
        if (text is not null) text.Text = seconds + "秒\n生存";
        int whole = int.Parse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture);
        int best = Store.GetInt("Mini", 0);
        if (best < whole) Write("Mini", whole);
        // The best shown is the one before this run: a new record shows on the next visit.
        if (highText is not null) highText.Text = best.ToString(CultureInfo.InvariantCulture) + "秒";
    }

    private void SetDay(int day)
    {
        if (textC is not null) textC.Text = DayLabel(day, TitleCode.EigoOn == 1);
    }

    private void Write(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Save();
    }

    private void Raise(string key, int value)
    {
        if (Store.GetInt(key, 0) < value) Write(key, value);
    }

    /// <summary>The title button: fade out, forget the Past Edition position, and go to the title after the delay.</summary>
    public void TitleScene()
    {
        // After the next-day button the screen is already on its way; a title press then would leave
        // the next day's flag behind for the title to serve by itself.
        if (GameStart.SceneChangePending) return;
        FadeOut.SetActiveSafe(true);
        Title = true;
        NovelR.ClearSections();
    }

    protected override void Update()
    {
        if (Title)
        {
            if (CountDown(ref T3))
            {
                Scenes.Load("Title");
                Title = false;
            }
        }
        else if (GameStart.NextNovelF)
        {
            if (CountDown(ref T3))
            {
                Sound.DeleteInstance();
                SoundR.DeleteInstance();
                GameStart.NextNovelF = false;
                Scenes.Load(NextScene());
            }
        }
        if (GameStart.NextNovelF && NovelSlect.St41 && CountDown(ref T32)) Yurane.SetActiveSafe(true);
    }

    private bool CountDown(ref float timer)
    {
        timer -= Time.DeltaTime;
        if (timer > 0) return false;
        timer = 0;
        return true;
    }

    /// <summary>Where the next-day button leads, moving the Past Edition on to its next chapter.</summary>
    public static string NextScene()
    {
        if (NovelSlect.St41 || NovelSlect.St42 || NovelSlect.St43) return "Novel01";
        if (NovelSlect.St31 || NovelSlect.St32 || NovelSlect.St33) return "Novel02";
        if (NovelR.StoryR13) { NovelR.StoryR13 = false; NovelR.StoryR21 = true; return "NovelR"; }
        if (NovelR.StoryR24) { NovelR.StoryR24 = false; NovelR.StoryR31 = true; return "NovelR"; }
        if (NovelR.StoryR35) { NovelR.StoryR35 = false; NovelR.StoryR4U1 = true; return "NovelR"; }
        if (NovelR.StoryR36) { NovelR.StoryR36 = false; NovelR.StoryR4N1 = true; return "NovelR"; }
        if (NovelR.StoryR37) { NovelR.StoryR37 = false; NovelR.StoryR4K1 = true; return "NovelR"; }
        return "Novel01";
    }

    /// <summary>Asks the store's review service for its prompt; silent whatever happens.</summary>
    private IEnumerator GetRewiew()
    {
        _reviewManager = Services.Review;
        bool answered = false;
        ReviewTicket? ticket = null;
        string? error = null;
        _reviewManager.RequestReviewFlow((t, e) => { ticket = t; error = e; answered = true; });
        while (!answered) yield return null;
        if (error is not null || ticket is null) yield break;
        _playReviewInfo = ticket;
        bool launched = false;
        _reviewManager.LaunchReviewFlow(_playReviewInfo, () => launched = true);
        while (!launched) yield return null;
        _playReviewInfo = null;
    }
}

/// <summary>The all-clear screen: its three buttons come up 40 frames after it opens.</summary>
public sealed class AllClear : Component
{
    public SceneObject? Title, Kyoyu, OnePlay;
    public const int ButtonDelayFrames = 40;

    protected override void Start() =>
        StartRoutine(GameStart.DelayMethod(ButtonDelayFrames, () =>
        {
            Title.SetActiveSafe(true);
            Kyoyu.SetActiveSafe(true);
            OnePlay.SetActiveSafe(true);
        }));
}
