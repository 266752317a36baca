using System.Collections;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The shared button component of every screen. Its run record holds the navigation flags that the
/// screens' frame routines serve after their delay. The shell's commands are here; the story-start
/// commands of each edition sit in their own folders.
/// </summary>
[RunRecord]
public sealed partial class GameStart : Component
{
    public SceneObject? Chapter;
    public SceneObject? SonotaButton;
    public SceneObject? FadeOut;
    public SceneObject? StartFade;
    public SceneObject? MenuMode;
    /// <summary>Presses of the reset button since this component was made.</summary>
    public int Renda;

    public static bool NovelF, NextNovelF, GalleryF, TitleF;
    /// <summary>Once-per-scene guard of the next-day command; cleared when a GameStart starts.</summary>
    public static bool F;

    internal static void ResetRecord() { NovelF = NextNovelF = GalleryF = TitleF = F = false; }

    /// <summary>The reset button deletes everything on this press, so a stray tap never does.</summary>
    public const int ResetPresses = 30;

    protected override void Start() => F = false;

    /// <summary>
    /// A command has started a change of screen that has not happened yet. Commands that would start
    /// another are ignored meanwhile: two pending changes race on their timers, and the loser's flag
    /// would be left over to send a later screen somewhere the player never asked to go.
    /// </summary>
    public static bool SceneChangePending => NovelF || NextNovelF || GalleryF || TitleF || Clear.Title || DiaryMode.endF;

    /// <summary>On the title, a Past Edition chapter start waiting out its delay counts too.</summary>
    private bool TitleChangePending =>
        SceneChangePending || TitleCode.RoriInt is >= 1 and <= 9 && Scenes.ActiveSceneName == "Title";

    /// <summary>
    /// Forgets every change of screen still pending. The title calls it when it starts: whatever was
    /// pending elsewhere is void once the player is back on the title (its story flags are cleared too).
    /// </summary>
    public static void ForgetPendingSceneChanges()
    {
        NovelF = NextNovelF = GalleryF = TitleF = false;
        Clear.Title = false;
        DiaryMode.nextF = DiaryMode.endF = false;
    }

    // Panels and navigation.

    public void ChapterGo()
    {
        StartFade.SetActiveSafe(false);
        Chapter.SetActiveSafe(true);
        SonotaButton.SetActiveSafe(false);
        Services.Haptics.Trigger(HapticKind.Failure);
    }

    public void ChapterNo()
    {
        Chapter.SetActiveSafe(false);
        SonotaButton.SetActiveSafe(true);
    }

    public void MenuOpen()
    {
        if (MenuMode is not null) MenuMode.AnchoredPosition = new(75.6f, 0);
    }

    public void MenuClose()
    {
        if (MenuMode is not null) MenuMode.AnchoredPosition = new(75.6f, -1000);
    }

    public void TitleScene()
    {
        if (SceneChangePending) return;
        TitleF = true;
        Sound.Fade();
        FadeOut.SetActiveSafe(true);
    }

    /// <summary>Back to the title at once.</summary>
    public void Title()
    {
        Services.Haptics.Trigger(HapticKind.Failure);
        Scenes.Load("Title");
    }

    public void GalleryScene()
    {
        if (TitleChangePending) return;
        GalleryF = true;
    }

    public void GallaryNext()
    {
        Gallary.NextF = true;
        Services.Haptics.Trigger(HapticKind.Success);
    }

    public void GallaryBack()
    {
        // Only the first page leads back to the title music's own scene; later pages go back a page.
        if (Gallary.PageInt == 1) Sound.Fade();
        Gallary.TitleF = true;
        Services.Haptics.Trigger(HapticKind.Failure);
    }

    public void MiniGame()
    {
        Sound.DeleteInstance();
        Services.Haptics.Trigger(HapticKind.MediumImpact);
        Scenes.Load("MiniGame");
    }

    public void MiniGame2()
    {
        Sound.DeleteInstance();
        Services.Haptics.Trigger(HapticKind.MediumImpact);
        Scenes.Load("Game");
    }

    // Credits flow.

    public void Next() => Ue.GuestCredit1F = true;

    public void Next1()
    {
        if (NovelSlect.Ex22) Ue.TitleF = true;
        else Ue.GuestCredit2F = true;
    }

    public void Next2() => Ue.QuenraF = true;
    public void Next3() => Ue.TitleF = true;

    public void NextAds()
    {
        Ue.TitleF = true;
        Sound.Fade();
    }

    // Settings.

    public void BGMSaveVolume(Slider slider) => SaveVolume("BGM", slider);
    public void SESaveVolume(Slider slider) => SaveVolume("SE", slider);
    public void VoiceSaveVolume(Slider slider) => SaveVolume("Voice", slider);

    private void SaveVolume(string key, Slider slider)
    {
        Store.SetFloat(key, slider.Value);
        Store.Save();
    }

    /// <summary>English: stores the choice and shows the title again.</summary>
    public void EigoOn()
    {
        TitleCode.EigoOn = 1;
        Store.SetInt("Eigo", 1);
        Store.Save();
        Scenes.Load("Title");
    }

    /// <summary>Japanese: stores the choice and shows the title again.</summary>
    public void EigoOff()
    {
        TitleCode.EigoOn = 0;
        Store.SetInt("Eigo", 0);
        Store.Save();
        Scenes.Load("Title");
    }

    /// <summary>Deletes every stored key. Committed with the next save or at quit; the scene stays.</summary>
    public void AllReset() => Store.DeleteAll();

    public void AllResetBtn()
    {
        Renda++;
        if (Renda != ResetPresses) return;
        Sound.DeleteInstance();
        Store.DeleteAll();
    }

    public static void Vib(Runtime runtime) => runtime.Services.Haptics.Vibrate(500);

    // Outbound links: the addresses are settings of the build.

    public void GuestChannel1URL() => OpenLink(nameof(GuestChannel1URL));
    public void GuestChannel2URL() => OpenLink(nameof(GuestChannel2URL));
    public void GuestChannel3URL() => OpenLink(nameof(GuestChannel3URL));
    public void TitterURL() => OpenLink(nameof(TitterURL));
    public void ReviewURL() => OpenLink(nameof(ReviewURL));
    public void OtherTitle1URL() => OpenLink(nameof(OtherTitle1URL));
    public void OtherTitle2URL() => OpenLink(nameof(OtherTitle2URL));
    public void OtherTitle3URL() => OpenLink(nameof(OtherTitle3URL));
    public void OtherTitle4URL() => OpenLink(nameof(OtherTitle4URL));

    public void OtherTitle5URL()
    {
        Services.Haptics.MediumTapPulse();
        OpenLink(nameof(OtherTitle5URL));
    }

    public void ArtistSiteURL() => OpenLink(nameof(ArtistSiteURL));
    public void MYURL() => OpenLink(nameof(MYURL));
    public void PrivacyURL() => OpenLink(nameof(PrivacyURL));
    public void OnseiURL() => OpenLink(nameof(OnseiURL));
    public void OfficialShopURL() => OpenLink(nameof(OfficialShopURL));
    public void EventPostURL() => OpenLink(nameof(EventPostURL));

    private void OpenLink(string setting)
    {
        if (!Runtime.Settings.TryGetValue(setting, out var url) || url.Length == 0)
        {
            Runtime.Log.Warn($"no address is set for {setting} in settings.json");
            return;
        }
        // The browser opens only http and https addresses and says so in the log otherwise.
        Services.Browser.Open(url);
    }

    /// <summary>A routine that runs <paramref name="action"/> <paramref name="delayFrameCount"/> frames after it is started (at once for 0 or less).</summary>
    public static IEnumerator DelayMethod(int delayFrameCount, Action action)
    {
        int counter = 0;
        while (counter < delayFrameCount)
        {
            yield return null;
            counter++;
        }
        action();
    }
}
