using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>The page of keys: opened from the story menu's keys button or F1, closed by its button, Escape or a right-click.</summary>
public sealed class HelpPanel : Component
{
    public SceneObject? Panel;
    public Label? Text;
    public Label? Head;
    /// <summary>The label of the button that opens the page, written in the language of the run.</summary>
    public Label? OpenLabel;

    private static bool English => TitleCode.EigoOn == 1;

    protected override void Start()
    {
        if (OpenLabel is not null) OpenLabel.Text = English ? "KEYS" : "操作方法";
        if (Head is not null) Head.Text = English ? "KEYS" : "操作方法";
    }

    public void Open()
    {
        if (Panel is null) return;
        Panel.SetActive(true);
        if (Head is not null) Head.Text = English ? "KEYS" : "操作方法";
        if (Text is not null) Text.Text = KeyMap.Text(English);
    }

    public void Close() => Panel.SetActiveSafe(false);
}
