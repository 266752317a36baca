using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The diary's buttons: page turns, line advances, the two replies, the hidden letters and a closable notice.</summary>
public sealed class DairyBtn : Component
{
    public SceneObject? Button1, Button2;
    public SceneObject? sound;
    public SceneObject? Voice21;
    public SceneObject? Mozi1, Mozi2, Mozi3, Mozi4, Mozi5;
    public SceneObject? Mozi21, Mozi22, Mozi23, Mozi24, Mozi25;
    public Label? qLabel;
    public SceneObject? Close;
    /// <summary>The reveal of the line this button advances.</summary>
    public TextFader? TextFader;

    public void NextPage() => DiaryMode.NextPage(Runtime);

    /// <summary>While the line still reveals, a press only completes it; the next press advances.</summary>
    public void NextPageD()
    {
        if (TextFader is { Enabled: true })
        {
            TextFader.Enabled = false;
            return;
        }
        Services.Haptics.Trigger(HapticKind.Failure);
        DiaryMode.NextPageD(Runtime);
    }

    public void NextPageD2()
    {
        Services.Haptics.Trigger(HapticKind.Failure);
        DiaryMode.NextPageD(Runtime);
    }

    public void Sentakushi1() => Reply(0);
    public void Sentakushi2() => Reply(1);

    private void Reply(int which)
    {
        // Leaving for the title already: a reply now would leave the ending pending for the next visit.
        if (GameStart.SceneChangePending) return;
        Button1.SetActiveSafe(false);
        Button2.SetActiveSafe(false);
        var line = DiaryTexts.For(Runtime).Reply(which);
        switch (qLabel)
        {
            case LineBreakLabel lb: lb.GetText = line; break;
            case { } plain: plain.Text = line; break;
        }
        DiaryMode.endF = true;
        sound.SetActiveSafe(true);
        Sound.Fade();
    }

    public void Btn_Mozi1() { Found(Mozi1, Mozi21); DiaryMode.Mozi1 = true; }
    public void Btn_Mozi2() { Found(Mozi2, Mozi22); DiaryMode.Mozi2 = true; }
    public void Btn_Mozi3() { Found(Mozi3, Mozi23); DiaryMode.Mozi3 = true; }
    public void Btn_Mozi4() { Found(Mozi4, Mozi24); DiaryMode.Mozi4 = true; }
    public void Btn_Mozi5() { Found(Mozi5, Mozi25); DiaryMode.Mozi5 = true; }

    private static void Found(SceneObject? found, SceneObject? hidden)
    {
        found.SetActiveSafe(true);
        hidden.SetActiveSafe(false);
    }

    public void Btn_Close()
    {
        Close.SetActiveSafe(false);
        Voice21.SetActiveSafe(true);
    }
}
