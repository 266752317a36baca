using System.Globalization;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The dice game's buttons: the three actions, the explanation panel, the first day's bonus, and the
/// result screens' title and retry. Its run record: the pending rolls and the run count as last read.
/// </summary>
[RunRecord]
public sealed class Botton : Component
{
    public SceneObject? SetumeiFutuu;
    /// <summary>Shown while a roll is pending; no new roll is taken while it is on.</summary>
    public SceneObject? Fade;
    public Label? tairyoku;

    public static int sai, sai2, sai3, shiniModori;

    internal static void ResetRecord() { sai = sai2 = sai3 = shiniModori = 0; }

    /// <summary>The safe three-sided die.</summary>
    public void Futuu() => Roll(ref sai, 3, HapticKind.LightImpact);

    /// <summary>The ten-sided die.</summary>
    public void Futuu2() => Roll(ref sai2, 10, HapticKind.MediumImpact);

    /// <summary>The hundred-sided die.</summary>
    public void Futuu3() => Roll(ref sai3, 100, HapticKind.HeavyImpact);

    private void Roll(ref int pending, int faces, HapticKind feel)
    {
        if (!Fade.IsNullOrInactive()) return;
        pending = Random.Range(1, faces + 1);
        Services.Haptics.Trigger(feel);
        Fade.SetActiveSafe(true);
        // The day is spent at the press; the roll takes effect a moment later.
        Game.Nichime++;
        Game.AtoNichi--;
    }

    public void Open() => SetumeiFutuu.SetActiveSafe(true);
    public void Close() => SetumeiFutuu.SetActiveSafe(false);

    /// <summary>The first day's bonus: every finished run so far adds one to the score.</summary>
    public void Shi()
    {
        shiniModori = Store.GetInt("Shi", 0);
        Game.Tairyoku += shiniModori;
        if (tairyoku is not null) tairyoku.Text = Game.Tairyoku.ToString(CultureInfo.InvariantCulture);
        Services.Haptics.Trigger(HapticKind.Success);
    }

    public void Title()
    {
        ResetRun();
        CountRun();
        Sound.DeleteInstance();
        Scenes.Load("Title");
    }

    public void Retry()
    {
        ResetRun();
        CountRun();
        Scenes.Load("Game");
    }

    private static void ResetRun()
    {
        sai = sai2 = sai3 = 0;
        Game.Tairyoku = Game.StartScore;
        Game.Nichime = 1;
        Game.AtoNichi = Game.Days;
    }

    private void CountRun()
    {
        shiniModori = Store.GetInt("Shi", 0);
        Store.SetInt("Shi", shiniModori + 1);
        // Saved at once like every other key: a finished run must not be lost when the game is killed.
        Store.Save();
    }
}

/// <summary>The dice game's result screens: a ready interstitial is shown when the screen opens.</summary>
public sealed class MiniEnd2 : Component
{
    protected override void Start() => AdPlacement.TryShowInterstitial();
}
