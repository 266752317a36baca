using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The title screen, and the start-up of the whole application: every run begins here and most
/// screens return here. It shows the chapter buttons that stored progress allows, settles the
/// language, and runs the timed scene changes that the title's buttons ask for.
/// </summary>
[RunRecord]
public sealed class TitleCode : Component
{
    public SceneObject? Fade;
    public SceneObject? FadeOut;
    public SceneObject? Title1, Title2;
    public SceneObject? Audio;
    public SceneObject? Chapter2, Chapter3, Chapter4, Chapter5, Chapter6;
    public SceneObject? ChapterE1, ChapterE2, ChapterE3;
    public SceneObject? Anime;
    /// <summary>Delay of every timed scene change, in seconds.</summary>
    public float NovelNext = 3;
    public SceneObject? ChapterR2, ChapterR3, ChapterR4U, ChapterR4N, ChapterR4K;
    public SceneObject? ChapterRU, ChapterRN, ChapterRK;
    public SceneObject? EigoBtn1, EigoBtn2;

    // Run record: lives for the run.
    /// <summary>"Bunki1", "Bunki2", "Bunki3" as read at the last title start.</summary>
    public static int B, C, D;
    /// <summary>Pending Past Edition chapter: 0 none, 1 to 9 the chapter chosen on the title.</summary>
    public static int RoriInt;
    /// <summary>Interface language of the run: 1 English, anything else Japanese.</summary>
    public static int EigoOn;

    internal static void ResetRecord() { B = C = D = 0; RoriInt = 0; EigoOn = 0; }

    public const int ReminderDelaySeconds = 86400;

    protected override void Start()
    {
        Runtime.Assets.UnloadUnusedAssets();
        Services.Screen.NeverSleep = true;
        StartAppServicesCheck();
        RegisterReminderOnce();
        SoundR.DeleteInstance();
        GameStart.ForgetPendingSceneChanges();
        NovelSlect.ClearSectionFlags();
        NovelR.ClearSections();

        int chapter = Store.GetInt("Chapter", 0);
        B = Store.GetInt("Bunki1", 0);
        C = Store.GetInt("Bunki2", 0);
        D = Store.GetInt("Bunki3", 0);
        ShowStudentChapters(chapter);

        // Random.Range(1, 3): 1 or 2, equally likely.
        if (Random.Range(1, 3) == 1) Title1.SetActiveSafe(true); else Title2.SetActiveSafe(true);

        SettleLanguage();
        EigoBtn1.SetActiveSafe(EigoOn != 1);
        EigoBtn2.SetActiveSafe(EigoOn == 1);

        Audio.SetActiveSafe(true);
        Fade.SetActiveSafe(true);
        Anime.SetActiveSafe(true);
    }

    private void StartAppServicesCheck()
    {
        var services = Services.AppServices;
        // The continuation may come on a worker thread; it only takes the default instance and touches nothing else.
        services.CheckDependencies(status =>
        {
            if (status == AppServicesStatus.Available) services.DefaultInstance();
        });
    }

    private void RegisterReminderOnce()
    {
        if (Store.GetInt("PushF", 0) != 0) return;
        Store.SetInt("PushF", 1);
        Store.Save();
        var n = Services.Notifications;
        n.Initialize();
        // The reminder follows the device's language, not the game's setting.
        if (Services.Language.IsJapanese)
            n.Register(ReminderDelaySeconds, "そろそろ交換日記のお返事を書きませんか？", "ゆらねにっき");
        else
            n.Register(ReminderDelaySeconds, "Would you like to write a reply to your exchange diary?", "Yurane’s diary");
    }

    private void ShowStudentChapters(int chapter)
    {
        // Buttons start hidden in the scene; these rules only ever switch them on.
        if (D > 0) foreach (var b in new[] { Chapter2, Chapter3, Chapter4, Chapter5, Chapter6 }) b.SetActiveSafe(true);
        if (B > 0) Chapter4.SetActiveSafe(true);
        if (C > 0) Chapter5.SetActiveSafe(true);
        if (chapter == 1) Chapter2.SetActiveSafe(true);
        else if (chapter == 2) { Chapter2.SetActiveSafe(true); Chapter3.SetActiveSafe(true); }
    }

    private void SettleLanguage()
    {
        int eigo = Store.GetInt("Eigo", 100);
        if (eigo == 100)
        {
            EigoOn = Services.Language.IsJapanese ? 0 : 1;
            Store.SetInt("Eigo", EigoOn);
            Store.Save();
        }
        else EigoOn = eigo;
    }

    protected override void Update()
    {
        ChapterE1.SetActiveSafe(true);
        ChapterE2.SetActiveSafe(true);
        ChapterE3.SetActiveSafe(true);
        ShowPastChapters();
        ChapterRU.SetActiveSafe(true);
        ChapterRN.SetActiveSafe(true);
        ChapterRK.SetActiveSafe(true);

        if (ServeNavigation()) return;
        ServePendingPastChapter();
    }

    private void ShowPastChapters()
    {
        int r = Store.GetInt("ChapterR", 0), rn = Store.GetInt("ChapterRN", 0), rk = Store.GetInt("ChapterRK", 0);
        if (r < 1)
        {
            // Spelled out rather than looped over an array: this runs every frame and should not allocate.
            ChapterR2.SetActiveSafe(false);
            ChapterR3.SetActiveSafe(false);
            ChapterR4U.SetActiveSafe(false);
            ChapterR4N.SetActiveSafe(false);
            ChapterR4K.SetActiveSafe(false);
            return;
        }
        ChapterR2.SetActiveSafe(true);
        ChapterR3.SetActiveSafe(r >= 2);
        ChapterR4U.SetActiveSafe(r >= 3);
        ChapterR4N.SetActiveSafe(rn > 2);
        ChapterR4K.SetActiveSafe(rk > 2);
    }

    /// <summary>Counts the delay down by the frame time; true once it has run out (a negative rest is kept as 0).</summary>
    private bool CountDown()
    {
        NovelNext -= Time.DeltaTime;
        if (NovelNext > 0) return false;
        NovelNext = 0;
        return true;
    }

    /// <summary>Serves the first navigation flag that is set. True when the pending-chapter step must be skipped this frame.</summary>
    private bool ServeNavigation()
    {
        if (!GameStart.NovelF && !GameStart.NextNovelF && !GameStart.GalleryF) return false;
        bool skip = ServeStudentOrGallery();
        // Leaving the title makes a Past Edition start still pending on it void; kept, it would start
        // the chapter by itself at the next title visit.
        if (Scenes.PendingLoad is not null) RoriInt = 0;
        return skip;
    }

    private bool ServeStudentOrGallery()
    {
        if (GameStart.NovelF)
        {
            if (CountDown())
            {
                Sound.DeleteInstance();
                Scenes.Load("NovelMae");
                GameStart.NovelF = false;
            }
        }
        else if (GameStart.NextNovelF)
        {
            if (CountDown())
            {
                if (NovelSlect.Ex11 || NovelSlect.Ex21)
                {
                    Sound.DeleteInstance();
                    Scenes.Load("ExNovelMae");
                    GameStart.NextNovelF = false;
                    return true;
                }
                GameStart.NextNovelF = false;
                Sound.DeleteInstance();
                Scenes.Load("NextScene");
            }
        }
        else if (GameStart.GalleryF)
        {
            if (CountDown())
            {
                GameStart.GalleryF = false;
                Sound.DeleteInstance();
                Scenes.Load("Gallery");
            }
        }
        return false;
    }

    private void ServePendingPastChapter()
    {
        if (RoriInt < 1) return;
        FadeOut.SetActiveSafe(true);
        NovelNext -= Time.DeltaTime;
        if (NovelNext > 0) return;
        Sound.DeleteInstance();
        NovelR.I = 0;
        if (RoriInt > 9) return;
        int chapter = RoriInt;
        RoriInt = 0;
        NovelR.SetFirstSectionOfChapter(chapter);
        Scenes.Load(chapter == 1 ? "NovelMaeR" : "RoriAds");
    }
}
