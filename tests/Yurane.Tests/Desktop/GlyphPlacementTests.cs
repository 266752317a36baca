/*
 * Checks where letters are drawn by running two labels through a real runtime, both with the text
 * あA at size 40, one of them with a mesh modifier attached. Load starts the runtime with the glyph
 * atlas as its text measure, and Place turns one letter's four vertices into drawn corners through
 * Canvas.PlaceGlyph. Layout and placement share that one atlas, so both work from the same
 * metrics. The tests compare the corners with the quads themselves, or the modified label with the
 * plain one.
 */
using System.Numerics;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

/// <summary>Moves, scales and fades one letter's quad, as a reveal effect would.</summary>
public sealed class PopSecondLetter : Component, IMeshModifier
{
    /// <summary>
    /// Each letter owns four vertices in a row, so 4 to 7 are the second letter; the Count test
    /// ends the loop early on shorter text.
    /// </summary>
    public void ModifyMesh(Mesh mesh)
    {
        for (int k = 4; k < 8 && k < mesh.Count; k++)
        {
            var v = mesh[k];
            // Doubling is about the mesh origin, not the letter: A's left edge at 40 goes to 180
            // and its right edge at 60 to 220, so its width grows from 20 to 40.
            v.Position = v.Position * 2 + new Vector2(100, 50);
            v.A = 90;
            mesh[k] = v;
        }
    }
}

/// <summary>Letters land in the quads the label and its modifiers produce, laid out with the real font's metrics.</summary>
public class GlyphPlacementTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Line", "kind": "label", "size": [600, 200], "components": [
            { "type": "Label", "Text": "あA", "FontSize": 40 } ] },
          { "name": "Popped", "kind": "label", "size": [600, 200], "components": [
            { "type": "Label", "Text": "あA", "FontSize": 40 }, { "type": "PopSecondLetter" } ] }
        ] }
        """;

    /// <summary>
    /// Built on first use and then shared by the tests. The cast takes one code point per char,
    /// which holds only for characters without surrogate pairs.
    /// </summary>
    private static readonly Lazy<GlyphAtlas> Atlas = new(() => GlyphAtlas.Build(GameFont.PathIn(ContentLocator.Find())!, "あA?".Select(c => (int)c).ToArray()));

    private static Runtime Load()
    {
        // The test assembly is registered as well because the scene names PopSecondLetter, which
        // lives here.
        var lib = new SceneLibrary(new ComponentRegistry(typeof(GameSession).Assembly, typeof(GlyphPlacementTests).Assembly));
        lib.Register("G", Scene);
        var rt = new Runtime(new RuntimeOptions
        {
            Store = new FileStore(Path.Combine(Path.GetTempPath(), $"yurane-glyph-{Guid.NewGuid():N}.json"), new RecordingLog()),
            Services = DeviceServices.Recording(),
            Scenes = lib,
            TextMeasure = Atlas.Value,
            RethrowComponentErrors = true,
        });
        Assert.True(rt.Scenes.LoadNow("G"));
        return rt;
    }

    private static (Vector2 TL, Vector2 TR, Vector2 BR, Vector2 BL) Place(Label label, int letter)
    {
        var v = label.GetGeometry().Vertices;
        var atlas = Atlas.Value;
        int q = letter * 4;
        Assert.True(atlas.TryGet(v[q].Codepoint, out var g));
        float size = label.FontSize, lineHeight = atlas.LineHeight(size);
        // The quad goes in as its top-left corner plus its right and down edges, so a stretched or
        // moved quad carries the glyph along.
        return Canvas.PlaceGlyph(g, v[q].Position, v[q + 1].Position - v[q].Position, v[q + 3].Position - v[q].Position,
            atlas.Advance(v[q].Codepoint, size), lineHeight * label.LineSpacing, (lineHeight - size) / 2, size / GlyphAtlas.BaseSize);
    }

    [Fact]
    public void Each_letter_is_drawn_inside_its_own_quad_laid_out_with_the_real_metrics()
    {
        var label = Load().FindIncludingInactive("Line")!.GetComponent<Label>()!;
        var v = label.GetGeometry().Vertices;
        Assert.Equal(8, v.Length);
        Assert.Equal(40f, v[4].Position.X, 1);     // あ is one em wide at size 40, so A starts at 40
        Assert.Equal(60f, v[5].Position.X, 1);     // and A is half an em
        for (int letter = 0; letter < 2; letter++)
        {
            var (tl, _, br, _) = Place(label, letter);
            var q0 = v[letter * 4].Position;
            var q2 = v[letter * 4 + 2].Position;
            Assert.True(tl.X >= q0.X - 1 && tl.Y >= q0.Y - 1 && br.X <= q2.X + 1 && br.Y <= q2.Y + 1,
                $"letter {letter} at {tl}..{br} leaves its quad {q0}..{q2}");
            // A minimum size is needed too, since a glyph shrunk to a point would pass the check
            // above.
            Assert.True(br.X - tl.X > 5 && br.Y - tl.Y > 10, $"letter {letter} is drawn too small: {tl}..{br}");
        }
    }

    [Fact]
    public void A_quad_rewritten_by_a_mesh_modifier_carries_its_letter_and_its_alpha()
    {
        var rt = Load();
        var plain = rt.FindIncludingInactive("Line")!.GetComponent<Label>()!;
        var popped = rt.FindIncludingInactive("Popped")!.GetComponent<Label>()!;
        var before = Place(plain, 1);
        var after = Place(popped, 1);
        Vector2 Moved(Vector2 p) => p * 2 + new Vector2(100, 50);
        Assert.Equal(Moved(before.TL), after.TL);
        Assert.Equal(Moved(before.BR), after.BR);
        Assert.Equal(Place(plain, 0), Place(popped, 0));       // the other letter stays put
        Assert.Equal(90, popped.GetGeometry().Vertices[5].A);  // per-vertex alpha is what the renderer reads
    }
}
