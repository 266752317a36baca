using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The history panel of a story scene: the lines read in this run, in the current language, the newest
/// (the current line) at the bottom, each with a button that plays its voice again where it had one.
/// It opens from the back-text button, Page Up or the wheel turned up; Escape, a right-click, its close
/// button or the wheel turned down past the newest line close it. Opening it switches auto mode off, as
/// the menu does, so no line moves on under it.
/// </summary>
public sealed class BacklogPanel : Component
{
    /// <summary>Rows on one page of the panel: objects BacklogText0.. and BacklogVoice0.. of the scene.</summary>
    public const int Rows = 6;

    /// <summary>The panel object (inactive while closed).</summary>
    public SceneObject? Panel;
    /// <summary>Plays the voices again, on the voice channel.</summary>
    public AudioSource? VoiceSource;
    public Label? Head;

    /// <summary>Index of the entry in the top row.</summary>
    public int Offset { get; private set; }

    public bool IsOpen => Panel is { ActiveInHierarchy: true };

    private static bool English => TitleCode.EigoOn == 1;
    private static int MaxOffset => Math.Max(0, Backlog.Entries.Count - Rows);

    protected override void Start() => WriteHead();

    private void WriteHead()
    {
        if (Head is not null) Head.Text = English ? "BACKLOG" : "これまでの文章";
    }

    public void Open()
    {
        if (Panel is null) return;
        if (NovelMode.AutoF && Runtime.FindComponent<NovelSlect>() is { } slect) slect.Btn_AutoOff();
        Panel.SetActive(true);
        Offset = MaxOffset;
        Fill();
    }

    public void Close() => Panel.SetActiveSafe(false);

    /// <summary>One row towards the first line read.</summary>
    public void Older() { if (Offset > 0) { Offset--; Fill(); } }

    /// <summary>One row towards the current line.</summary>
    public void Newer() { if (Offset < MaxOffset) { Offset++; Fill(); } }

    /// <summary>The wheel: up goes back in time; down past the newest line closes the panel.</summary>
    public void Scroll(float notches)
    {
        int steps = (int)MathF.Round(MathF.Abs(notches));
        if (steps == 0) steps = 1;
        for (int i = 0; i < steps; i++)
        {
            if (notches > 0) Older();
            else if (Offset >= MaxOffset) { Close(); return; }
            else Newer();
        }
    }

    /// <summary>Plays the voice of the line in row <paramref name="row"/> again.</summary>
    public void Voice(int row)
    {
        int i = Offset + row;
        if (i < 0 || i >= Backlog.Entries.Count || Backlog.Entries[i].Voice is not { } clip) return;
        if (VoiceSource is null)
        {
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': BacklogPanel on '{Object.Name}' has no voice source; the voice {clip} stays silent");
            return;
        }
        VoiceSource.PlayOneShot(clip);
    }

    /// <summary>The text shown in a row now ("" for an empty row), for the tests and the dump.</summary>
    public string RowText(int row) => Runtime.FindIncludingInactive($"BacklogText{row}")?.GetComponent<Label>()?.Text ?? "";

    private void Fill()
    {
        WriteHead();
        var entries = Backlog.Entries;
        for (int row = 0; row < Rows; row++)
        {
            int i = Offset + row;
            var entry = i < entries.Count ? entries[i] : null;
            var text = Runtime.FindIncludingInactive($"BacklogText{row}")?.GetComponent<Label>();
            if (text is not null)
            {
                text.Text = entry?.Text(English).Replace('\n', ' ').Trim() ?? (row == 0 && entries.Count == 0 ? (English ? "Nothing read yet." : "まだ何も読んでいません。") : "");
                // The current line, the newest, stands out.
                text.Color = i == entries.Count - 1 ? new Rgba(1f, 0.91f, 0.63f, 1f) : Rgba.White;
            }
            Runtime.FindIncludingInactive($"BacklogVoice{row}").SetActiveSafe(entry?.Voice is not null);
        }
        Runtime.FindIncludingInactive("BacklogOlder").SetActiveSafe(Offset > 0);
        Runtime.FindIncludingInactive("BacklogNewer").SetActiveSafe(Offset < MaxOffset);
    }
}
