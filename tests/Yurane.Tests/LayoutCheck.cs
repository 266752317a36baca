using System.Numerics;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// Looks over what a scene shows right now, as the headless text measure lays it out, and lists what a
/// player would trip on, each as "scene: object: what": a label's text running out of its box, a control
/// that can be pressed but sits under a banner strip or under another control drawn above it, and text
/// that does not read on the fill behind it.
/// </summary>
public static class LayoutCheck
{
    // Half a virtual pixel: the layout works in floats, and a glyph ending on the box's edge fits.
    private const float Slack = 0.5f;

    /// <param name="asDrawn">Judge text in the colour the window draws it (it swaps a colour that does not read on a
    /// placeholder fill); otherwise in the colour the scene gives it, which must read there by itself.</param>
    public static List<string> Problems(Runtime rt, bool asDrawn = false)
    {
        var scene = rt.Scenes.ActiveSceneName;
        var problems = new List<string>();
        var list = new DrawList();
        list.Build(rt.Objects);
        foreach (var o in list.Items)
        {
            if (Layout.OpacityOf(o) <= 0) continue;
            var rect = Layout.RectOf(o);
            if (!rect.Overlaps(Layout.Screen)) continue;   // a panel moved off the screen is closed
            foreach (var label in o.Components.OfType<Label>())
            {
                if (!label.IsActiveAndEnabled || label.DisplayText.Trim().Length == 0) continue;
                if (Overflow(label, rect) is { } what) problems.Add($"{scene}: {o.Name}: {what}");
                if (SceneRenderer.FillUnder(list, o, u => u.GetComponent<Engine.Image>() is not null) is { } fill)
                {
                    var t = o.Tint;
                    var shown = new Rgba(label.Color.R * t.R, label.Color.G * t.G, label.Color.B * t.B, 1);
                    if (asDrawn) shown = Contrast.ReadableOn(shown, fill);
                    float ratio = Contrast.Ratio(shown, fill);
                    if (ratio < Contrast.Readable) problems.Add($"{scene}: {o.Name}: text contrast {ratio:0.0}:1 on its fill");
                }
            }
            if (!Pressable(o)) continue;
            var reach = o.GetComponent<Slider>() is null ? rect : Slider.GrabArea(rect);
            if (reach.Y < Layout.Reachable.Y || reach.Y + reach.Height > Layout.Reachable.Y + Layout.Reachable.Height)
                problems.Add($"{scene}: {o.Name}: under a banner strip");
            if (CoveredBy(list, o, rect) is { } above) problems.Add($"{scene}: {o.Name}: covered by {above.Name}");
        }
        return problems;
    }

    /// <summary>An active button or slider the player can press now.</summary>
    private static bool Pressable(SceneObject o) =>
        (o.GetComponent<Button>() is { } b && b.IsActiveAndEnabled && b.Interactable)
        || (o.GetComponent<Slider>() is { } s && s.IsActiveAndEnabled && s.Interactable);

    /// <summary>Where a laid-out letter leaves the label's box, or null when all of the text fits.</summary>
    private static string? Overflow(Label label, Rect rect)
    {
        var verts = label.GetGeometry().Vertices;
        float minX = 0, minY = 0, maxX = rect.Width, maxY = rect.Height;
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            var a = verts[i].Position; var c = verts[i + 2].Position;
            if (c.X - a.X <= 0) continue;   // a space or a line feed
            minX = Math.Min(minX, a.X); minY = Math.Min(minY, a.Y);
            maxX = Math.Max(maxX, c.X); maxY = Math.Max(maxY, c.Y);
        }
        if (minX < -Slack || maxX > rect.Width + Slack) return $"text {maxX - minX:0} wide in a box {rect.Width:0} wide";
        if (minY < -Slack || maxY > rect.Height + Slack) return $"text {maxY - minY:0} high in a box {rect.Height:0} high ({label.LineStarts.Count} lines)";
        return null;
    }

    /// <summary>
    /// The topmost object, drawn above the control, that takes the tap at the middle of its reachable part
    /// in its place: another pressable control, or a card in the way. Null when the control gets it.
    /// </summary>
    private static SceneObject? CoveredBy(DrawList list, SceneObject control, Rect rect)
    {
        var area = Layout.Reachable;
        float x0 = Math.Max(rect.X, area.X), y0 = Math.Max(rect.Y, area.Y);
        float x1 = Math.Min(rect.X + rect.Width, area.X + area.Width), y1 = Math.Min(rect.Y + rect.Height, area.Y + area.Height);
        if (x1 <= x0 || y1 <= y0) return null;   // wholly under a strip: reported as that
        var point = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var hit = list.HitTest(point);
        if (hit.Button?.Object == control || hit.Slider?.Object == control) return null;
        var items = list.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var o = items[i];
            if (o == control) return null;
            var r = Layout.RectOf(o);
            if (!(o.GetComponent<Slider>() is null ? r : Slider.GrabArea(r)).Contains(point)) continue;
            if (hit.Kind != DrawList.HitKind.None && (o.GetComponent<Button>() is { Enabled: true } || o.GetComponent<Slider>() is { Enabled: true, Interactable: true }
                || (o.Kind == "panel" && !DrawList.IsContainer(o, r) && Layout.OpacityOf(o) > 0)))
                return InOpenPanelOver(o, control) ? null : o;
        }
        return null;
    }

    /// <summary>Whether an object lies in an open modal panel that does not hold the control: the panel is meant to shut it out.</summary>
    private static bool InOpenPanelOver(SceneObject o, SceneObject control)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<ModalPanel>() is { IsOpen: true } panel && !panel.Holds(control)) return true;
        return false;
    }
}
