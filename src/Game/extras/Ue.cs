using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The credits of the Student Edition's endings: the roll scrolls its text up while the music plays,
/// then the scene loads again on its closing card, from which the buttons lead to the guest cards, the
/// crossover card or the title. Every move is a flag of this record, a fade, a wait and a reload.
/// </summary>
[RunRecord]
public sealed partial class Ue : Component
{
    /// <summary>Seconds the roll scrolls.</summary>
    public float stop = 95;
    /// <summary>Wait before the title.</summary>
    public float EndTime = 5;
    /// <summary>Wait before the credits scene loads again.</summary>
    public float time = 5;
    /// <summary>Wait after the roll before it counts as ended.</summary>
    public float time2 = 3;
    public SceneObject? Story;
    public SceneObject? GuestCredit1, GuestCredit2;
    public SceneObject? Quenra;
    public SceneObject? Fade1, Fade2;
    /// <summary>The picture shown when the roll ends (not after the second extra story).</summary>
    public SceneObject? Aka6;
    /// <summary>The scrolling credits text.</summary>
    public SceneObject? a;
    /// <summary>The music credit, shown while the roll runs.</summary>
    public SceneObject? MusicCredit;
    /// <summary>
    /// Virtual pixels of one unit of scrolling speed. The roll's texts are laid out for 100: at that scale the
    /// text crosses the screen in the 95 s the roll runs (at the world unit it would be gone after 50 s).
    /// </summary>
    public float Unit = 100;

    /// <summary>Units per second of this roll's text.</summary>
    public const float Speed = 0.38f;

    public static bool CreditF, CreditFF, StoryF, GuestCredit1F, GuestCredit2F, QuenraF, TitleF;

    internal static void ResetRecord() { CreditF = CreditFF = StoryF = GuestCredit1F = GuestCredit2F = QuenraF = TitleF = false; }

    protected override void Start()
    {
        if (NovelSlect.Ex12)
        {
            // After the first extra story: no roll, straight to the second guest card.
            GuestCredit2F = true;
            CreditFF = true;
        }
        else if (!CreditFF) Sound.End();
        else if (NovelSlect.Ex22 && GuestCredit1F)
        {
            Store.SetInt("E2", 2);
            Store.Save();
        }

        if (CreditF) { CreditF = false; ShowCard(Story); }
        else if (GuestCredit1F) { GuestCredit1F = false; ShowCard(GuestCredit1); }
        else if (GuestCredit2F) { GuestCredit2F = false; ShowCard(GuestCredit2); }
        else if (QuenraF) { QuenraF = false; ShowCard(Quenra); }
    }

    private void ShowCard(SceneObject? card)
    {
        card.SetActiveSafe(true);
        Fade1.SetActiveSafe(true);
    }

    protected override void Update()
    {
        if (!CreditF && !CreditFF)
        {
            MusicCredit.SetActiveSafe(true);
            stop = CountDown(stop);
            if (stop > 0) Scroll(a, Speed, Unit, Time.DeltaTime);
            else
            {
                if (!NovelSlect.Ex22) Aka6.SetActiveSafe(true);
                time2 = CountDown(time2);
                if (time2 <= 0)
                {
                    Sound.Fade();
                    CreditF = true;
                    CreditFF = true;
                    return;
                }
            }
        }

        if (CreditF) ReloadAfterFade(deleteMusic: true);
        // To a guest card the music plays on.
        else if (GuestCredit1F || GuestCredit2F) ReloadAfterFade(deleteMusic: false);
        else if (QuenraF) ReloadAfterFade(deleteMusic: true);
        else if (TitleF)
        {
            Fade2.SetActiveSafe(true);
            EndTime = CountDown(EndTime);
            if (EndTime <= 0) LeaveForTitle(this);
        }
    }

    private void ReloadAfterFade(bool deleteMusic)
    {
        Fade2.SetActiveSafe(true);
        time = CountDown(time);
        if (time > 0) return;
        if (deleteMusic) DeleteMusic();
        Scenes.Load("LastCredit");
    }

    /// <summary>Counts a timer down by the frame time; a negative rest is kept as 0.</summary>
    private float CountDown(float timer) => Math.Max(0, timer - Time.DeltaTime);

    /// <summary>Moves a text up by its speed for one frame.</summary>
    internal static void Scroll(SceneObject? text, float speed, float unit, float dt)
    {
        if (text is not null) text.Position -= new Vector2(0, dt * speed * unit);
    }

    /// <summary>
    /// Deletes the credits' music. The heartbeat of the first extra story is a second carrier that plays
    /// on into its credits; it ends with them.
    /// </summary>
    internal static void DeleteMusic()
    {
        Sound.DeleteInstance();
        Sound2.DeleteInstance();
    }

    /// <summary>The end of a credits visit: every flag cleared, so the next visit starts with a roll, and no credits music at the title.</summary>
    internal static void LeaveForTitle(Component from)
    {
        ResetRecord();
        DeleteMusic();
        from.Runtime.Scenes.Load("Title");
    }
}
