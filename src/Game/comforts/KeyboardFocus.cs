using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// Keyboard focus between a screen's buttons: Tab and Shift+Tab walk them in reading order, the arrow keys
/// (a gamepad's d-pad) go to the nearest one that way, Enter presses it. A button counts while a tap at
/// its centre would reach it (nothing covers it) and, with a panel open, when it lies in that panel. The
/// focus shows from the first focus key until the pointer moves or a new screen comes.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly List<Button> _candidates = new();
    private int _sceneLoads = -1;

    /// <summary>The focused button while the focus shows, else null.</summary>
    public Button? Focused { get; private set; }

    public void Hide() => Focused = null;

    /// <summary>Drops a focus that no longer counts (its screen went, it was hidden or covered).</summary>
    public void Refresh(Runtime rt, DrawList list, ModalPanel? panel)
    {
        if (_sceneLoads != rt.Scenes.LoadCount) { _sceneLoads = rt.Scenes.LoadCount; Hide(); return; }
        if (Focused is null) return;
        Collect(list, panel);
        if (!_candidates.Contains(Focused)) Hide();
    }

    public enum Move { Next, Previous, Up, Down, Left, Right }

    public void Step(Move move, DrawList list, ModalPanel? panel)
    {
        Collect(list, panel);
        if (_candidates.Count == 0) { Hide(); return; }
        var current = Focused is not null && _candidates.Contains(Focused) ? Focused : null;
        Button next;
        if (current is null)
            next = move == Move.Previous ? _candidates[^1] : _candidates[0];
        else if (move is Move.Next or Move.Previous)
        {
            int i = _candidates.IndexOf(current);
            int n = _candidates.Count;
            next = _candidates[((move == Move.Next ? i + 1 : i - 1) % n + n) % n];
        }
        else next = Nearest(current, move) ?? current;
        Focused = next;
    }

    /// <summary>Presses the focused button; false when no focus shows.</summary>
    public bool Press()
    {
        if (Focused is not { } b) return false;
        b.Press();
        return true;
    }

    private void Collect(DrawList list, ModalPanel? panel)
    {
        _candidates.Clear();
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var o = items[i];
            if (o.GetComponent<Button>() is not { IsActiveAndEnabled: true, Interactable: true } b) continue;
            if (panel is not null && !panel.Holds(o)) continue;
            var r = Layout.RectOf(o);
            if (r.Width <= 0 || r.Height <= 0 || !Layout.Screen.Contains(r.Center)) continue;
            if (list.HitTest(r.Center).Button != b) continue;
            _candidates.Add(b);
        }
        // Reading order: top to bottom, then left to right.
        _candidates.Sort((a, b) =>
        {
            var ra = Layout.RectOf(a.Object).Center;
            var rb = Layout.RectOf(b.Object).Center;
            int byRow = MathF.Abs(ra.Y - rb.Y) < 30 ? 0 : ra.Y.CompareTo(rb.Y);
            return byRow != 0 ? byRow : ra.X.CompareTo(rb.X);
        });
    }

    private Button? Nearest(Button from, Move move)
    {
        var c = Layout.RectOf(from.Object).Center;
        var dir = move switch
        {
            Move.Up => new Vector2(0, -1),
            Move.Down => new Vector2(0, 1),
            Move.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = Layout.RectOf(b.Object).Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Straight ahead wins over a little closer but far to the side.
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
