using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>A control's label fits its box on one line; other labels wrap as they always did.</summary>
public class LabelFitTests
{
    // At 40 points "Next day" is 8 half-width letters, 160 wide; the boxes are 120 wide and 80 high.
    private const string Scene = """
        { "objects": [
          { "name": "NextDay", "kind": "button", "size": [120, 80], "components": [ { "type": "Button" }, { "type": "Label", "Text": "Next day", "FontSize": 40 } ] },
          { "name": "Reset", "kind": "button", "pos": [0, 300], "size": [600, 80], "components": [ { "type": "Button" } ], "children": [
            { "name": "ResetLabel", "kind": "label", "size": [120, 80], "components": [ { "type": "Label", "Text": "Next day", "FontSize": 40 } ] } ] },
          { "name": "Far", "kind": "button", "pos": [0, 500], "size": [60, 80], "components": [ { "type": "Button" }, { "type": "Label", "Text": "Next day", "FontSize": 40 } ] },
          { "name": "Story", "kind": "label", "pos": [0, -300], "size": [120, 80], "components": [ { "type": "Label", "Text": "Next day", "FontSize": 40 } ] }
        ] }
        """;

    [Theory]
    [InlineData("NextDay", 30, 1)]      // shrunk to 120/160 of its size: one line
    [InlineData("ResetLabel", 30, 1)]   // a button's child label fits the same way
    [InlineData("Far", 24, 2)]          // it shrinks to 60% at most, then wraps
    [InlineData("Story", 40, 2)]        // a label that names no control keeps its size and wraps
    public void A_controls_label_shrinks_to_one_line_within_limits(string name, float size, int lines)
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Fit", Scene);
        using var g = new TestGame(scenes: lib, firstScene: "Fit");
        var label = g.Find(name)!.GetComponent<Label>()!;
        Assert.Equal(lines, label.LineStarts.Count);
        Assert.Equal(size, label.LaidOutFontSize, 2);
        Assert.Equal(40, label.FontSize);
    }
}
