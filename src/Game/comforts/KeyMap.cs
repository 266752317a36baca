namespace YuraneDiary;

/// <summary>
/// Every key, button and gamepad control of the desktop game in one table: the help panel shows it and the
/// README copies it. The window and the runner map their devices to these actions.
/// </summary>
public static class KeyMap
{
    public sealed record Row(string Keys, string Pad, string Japanese, string English);

    public static readonly Row[] Rows =
    [
        new("Space / Enter / left click", "A", "読み進める", "read on"),
        new("Escape / right click", "B", "メニュー・パネルを閉じる", "menu; close a panel"),
        new("Page Up / wheel up", "LB", "これまでの文章", "backlog"),
        new("wheel down past the end", "", "これまでの文章を閉じる", "close the backlog"),
        new("Ctrl (hold) / Tab", "RB (hold)", "既読スキップ", "skip read lines"),
        new("A", "", "オート オン・オフ", "auto mode on / off"),
        new("H (hold)", "", "テキストを隠す", "hide the text window"),
        new("Tab / Shift+Tab / arrows", "d-pad", "ボタンを選ぶ", "move between buttons"),
        new("Enter", "A", "選んだボタンを押す", "press the chosen button"),
        new("arrows / WASD", "d-pad", "矢印よけ：移動", "arrow-dodge: move"),
        new("F1", "", "操作方法", "this page of keys"),
        new("V", "", "読み上げ オン・オフ", "self-voicing on / off"),
        new("Shift+A", "", "アクセシビリティ", "accessibility panel"),
        new("F3", "", "仮の絵の名前", "the names of every placeholder"),
        new("F11 / Alt+Enter", "", "フルスクリーン", "fullscreen"),
        new("F12", "", "スクリーンショット", "screenshot"),
        new("J", "", "ジャンプ", "the Jump button"),
    ];

    /// <summary>The table as lines of text in one language.</summary>
    public static string Text(bool english)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Rows)
        {
            var keys = r.Pad.Length > 0 ? $"{r.Keys}  [{r.Pad}]" : r.Keys;
            sb.Append(keys).Append("  —  ").Append(english ? r.English : r.Japanese).Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
