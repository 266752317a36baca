using System.Numerics;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>
/// The window keeps runs of still objects as pictures and draws animating ones afresh. These pin how a
/// frame is cut, when a kept picture is drawn again (anything it shows changed) and when it is kept
/// (nothing did), on plain objects of a running game, driven frame by frame.
/// </summary>
public class LayerPlanTests
{
    /// <summary>A game with a few objects of its own, drawn in this order: Back, Card (with Name under it), Mid, Top.</summary>
    public sealed class Scene : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly LayerPlan Plan = new();
        public readonly List<SceneObject> Items = new();
        public long Board;

        public Scene(params string[] names)
        {
            Game.Frames(3);
            foreach (var name in names)
            {
                // "Parent/Child" makes a child of an object made before it.
                var slash = name.IndexOf('/');
                var parent = slash < 0 ? null : Items.First(o => o.Name == name[..slash]);
                Items.Add(Game.Runtime.CreateObject(slash < 0 ? name : name[(slash + 1)..], parent));
            }
            Game.Frames(2);
        }

        public SceneObject this[string name] => Items.First(o => o.Name == name);

        /// <summary>Plans a frame, draws what is stale, and says which layers had to be drawn.</summary>
        public List<int> Frame()
        {
            Plan.Plan(Items, Board);
            var drawn = new List<int>();
            for (int k = 0; k < Plan.Layers.Count; k++)
                if (Plan.Layers[k].NeedsDrawing) { drawn.Add(k); Plan.Drawn(k); }
            return drawn;
        }

        /// <summary>The frame's pieces as text: "L0[- Back Card +]" for a layer (- the backdrop, + the stand-ins), a name for an object drawn directly.</summary>
        public string Pieces()
        {
            var parts = new List<string>();
            foreach (var p in Plan.Pieces)
            {
                if (p.IsLayer)
                {
                    var l = Plan.Layers[p.Layer];
                    var inside = new List<string>();
                    if (l.Backdrop) inside.Add("-");
                    inside.AddRange(l.Objects.Select(o => o.Name));
                    if (l.Overlay) inside.Add("+");
                    parts.Add($"L{p.Layer}[{string.Join(" ", inside)}]");
                }
                else parts.Add(p.Item < 0 ? "-" : p.Item >= Items.Count ? "+" : Items[p.Item].Name);
            }
            return string.Join(" ", parts);
        }

        /// <summary>Changes the objects on two frames running, so they are animating in the next plan; the others rest.</summary>
        public void Animate(params string[] names)
        {
            foreach (var n in names) this[n].Position += new Vector2(1, 0);
            Game.Frames(1);
            foreach (var n in names) this[n].Position += new Vector2(1, 0);
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData("ABCD", "", "L0[- A B C D +]")]
    [InlineData("ABCD", "B", "L0[- A] B L1[C D +]")]
    [InlineData("ABCD", "A", "L0[-] A L1[B C D +]")]
    [InlineData("ABCD", "D", "L0[- A B C] D L1[+]")]
    [InlineData("ABCD", "BC", "L0[- A] B C L1[D +]")]
    [InlineData("ABCD", "ABCD", "L0[-] A B C D L1[+]")]
    [InlineData("ABCDEFGH", "ABCDEFGH", "L0[-] A B C D E F G H L1[+]")]
    // More still runs than layers: the fifth run and after are drawn directly, the stand-ins included.
    [InlineData("ABCDEFGH", "BDFH", "L0[- A] B L1[C] D L2[E] F L3[G] H +")]
    [InlineData("ABCDEFGH", "ACEG", "L0[-] A L1[B] C L2[D] E L3[F] G H +")]
    public void The_frame_is_cut_at_every_animating_object_into_at_most_four_kept_layers(string objects, string animating, string pieces)
    {
        using var s = new Scene(objects.Select(c => c.ToString()).ToArray());
        s.Animate(animating.Select(c => c.ToString()).ToArray());
        s.Frame();
        Assert.Equal(pieces, s.Pieces());
        Assert.True(s.Plan.LayersUsed <= LayerPlan.MaxLayers);
    }

    [Fact]
    public void A_child_of_an_animating_parent_and_a_movie_are_drawn_afresh()
    {
        using var s = new Scene("A", "Card", "Card/Name", "Film", "B");
        s["Film"].Kind = "movie";
        s.Game.Frames(3);
        s.Animate("Card");
        s.Frame();
        Assert.Equal("L0[- A] Card Name Film L1[B +]", s.Pieces());
    }

    /// <summary>What happens to the objects of a kept screen: Back, Card | Mover (animating) | Name (the card's child, above the mover), Top.</summary>
    public static TheoryData<string, Action<Scene>, int[]> Changes => new()
    {
        { "nothing", _ => { }, [] },
        { "a tint", s => s["Top"].Tint = Rgba.White.WithAlpha(0.5f), [1] },
        { "a child renamed", s => s["Name"].Name = "Name2", [1] },
        // The child's layer does not hold its parent, but shows the parent's place and opacity.
        { "a parent in another layer moved", s => s["Card"].Position += new Vector2(0, 5), [0, 1] },
        { "a parent in another layer faded", s => s["Card"].Tint = Rgba.White.WithAlpha(0.3f), [0, 1] },
        { "an object below the mover", s => s["Back"].Size = new Vector2(10, 10), [0] },
        { "an object gone", s => s.Items.Remove(s["Top"]), [1] },
        { "an object come", s => s.Items.Add(s.Game.Runtime.CreateObject("New")), [1] },
        { "order changed", s => { var top = s["Top"]; s.Items.Remove(top); s.Items.Insert(s.Items.IndexOf(s["Name"]), top); }, [1] },
        { "the same name, another object", s => { var i = s.Items.IndexOf(s["Top"]); s.Items[i] = s.Game.Runtime.CreateObject("Top"); }, [1] },
        { "the stand-ins' board", s => s.Board++, [1] },
        { "the mover moved on", s => s["Mover"].Position += new Vector2(1, 0), [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_layer_is_drawn_again_exactly_when_something_it_shows_changed(string what, Action<Scene> change, int[] redrawn)
    {
        using var s = new Scene("Back", "Card", "Mover", "Card/Name", "Top");
        s.Animate("Mover");
        Assert.Equal([0, 1], s.Frame());
        Assert.Equal("L0[- Back Card] Mover L1[Name Top +]", s.Pieces());
        s.Animate("Mover");
        Assert.Empty(s.Frame());

        s["Mover"].Position += new Vector2(1, 0);
        s.Game.Frames(1);
        s["Mover"].Position += new Vector2(1, 0);
        change(s);
        var drawn = s.Frame();
        Assert.True(redrawn.SequenceEqual(drawn), $"{what}: drawn again {string.Join(",", drawn)}");
    }

    [Fact]
    public void A_card_that_stops_moving_joins_a_layer_again_and_that_layer_is_drawn_with_it()
    {
        using var s = new Scene("Back", "Mover", "Top");
        s.Animate("Mover");
        s.Frame();
        Assert.Equal("L0[- Back] Mover L1[Top +]", s.Pieces());

        s.Game.Frames(2);   // it rests
        Assert.Equal([0], s.Frame());
        Assert.Equal("L0[- Back Mover Top +]", s.Pieces());
        // The layer past the one in use keeps nothing, so a later split draws it afresh.
        Assert.True(s.Plan.Layers[1].Empty);
        Assert.Empty(s.Frame());

        s.Animate("Mover");
        Assert.Equal([0, 1], s.Frame());
    }

    [Fact]
    public void A_moved_child_is_drawn_again_even_where_its_versions_would_add_up_to_the_same()
    {
        // Old and new parent in other layers than the child: only the child's own chain says it moved.
        using var s = new Scene("Old", "Gap1", "New", "Gap2", "Child");
        var old = s["Old"];
        var fresh = s["New"];
        var child = s["Child"];
        child.SetParent(old);
        // The old parent 32 changes ahead of the new one: a chain summed as child * 31 + parent would come
        // out the same after the move (the child and the new parent each go up by one).
        while (old.Version < fresh.Version + 32) old.Name = old.Name == "Old" ? "Old2" : "Old";
        Assert.Equal(child.Version * 31 + old.Version, (child.Version + 1) * 31 + fresh.Version + 1);
        s.Game.Frames(3);
        s.Animate("Gap1", "Gap2");
        s.Frame();
        s.Animate("Gap1", "Gap2");
        Assert.Empty(s.Frame());

        s.Animate("Gap1", "Gap2");
        Assert.Equal(child.Version * 31 + old.Version, (child.Version + 1) * 31 + fresh.Version + 1);
        child.SetParent(fresh);
        Assert.Contains(2, s.Frame());   // the layer holding the child
    }

    [Fact]
    public void After_the_window_changes_size_every_layer_is_drawn_again()
    {
        using var s = new Scene("Back", "Mover", "Top");
        s.Animate("Mover");
        s.Frame();
        s.Animate("Mover");
        Assert.Empty(s.Frame());
        s.Plan.Forget();
        s.Animate("Mover");
        Assert.Equal([0, 1], s.Frame());
    }

    [Fact]
    public void On_the_story_screen_only_the_line_coming_in_is_drawn_afresh_and_a_waiting_line_draws_nothing_again()
    {
        using var g = new TestGame();
        var plan = new LayerPlan();
        List<int> Frame()
        {
            g.Frames(1);
            plan.Plan(g.Session.Loop.Current.Items, 0);
            var drawn = new List<int>();
            for (int k = 0; k < plan.Layers.Count; k++)
                if (plan.Layers[k].NeedsDrawing) { drawn.Add(k); plan.Drawn(k); }
            return drawn;
        }
        string Direct() => string.Join(" ", plan.Pieces.Where(p => !p.IsLayer).Select(p => g.Session.Loop.Current.Items[p.Item].Name));

        g.Do("call GameStart.NovelScene2\nwait 4\ntap Next\nframes 2\ntap Next\nframes 10");
        Frame();
        Assert.Equal("qLabel", Direct());
        Assert.Equal(2, plan.LayersUsed);
        // Letter after letter: the text and nothing else.
        for (int i = 0; i < 5; i++) Assert.Empty(Frame());

        g.Do("tap Next\nwait 3");
        Frame();
        Assert.Equal("", Direct());
        Assert.Equal(1, plan.LayersUsed);
        Assert.Empty(Frame());
    }
}
