/*
 * Plays the seven-page gallery: which thumbnails stored progress earns, how pages turn, how the
 * full-screen view opens and closes, and what the music does on the way. Turning a page reloads
 * the same scene after a one-second delay, with the page number and pending requests held in
 * static fields of Gallary, so tests count loads to see a turn. Most tests enter from the title
 * through a helper, and others set the page directly or supply a cut-down scene. The picture check
 * reads the scene files themselves.
 */
using System.Text.Json;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests;

/// <summary>The gallery through the runner: entered from the title, pages turned with its buttons, thumbnails clicked.</summary>
public class GalleryTests
{
    /// <summary>
    /// Builds 42 names, G11 to G76, with the page as first digit and the slot as second. The order
    /// runs page by page, so filtered results can be compared directly with the expected lists.
    /// </summary>
    private static readonly string[] AllSlots =
        Enumerable.Range(1, 7).SelectMany(p => Enumerable.Range(1, 6).Select(s => $"G{p}{s}")).ToArray();

    /// <summary>The thumbnails showing on the current page.</summary>
    private static string[] Shown(TestGame g) => AllSlots.Where(g.IsActive).ToArray();

    /// <summary>
    /// Splitting an empty string gives one empty entry and not an empty array, so a page with
    /// nothing to show needs its own case.
    /// </summary>
    private static string[] Slots(string list) => list.Length == 0 ? [] : list.Split(' ');

    /// <summary>From the title's gallery button, as a player goes: the title fades for 3 s, then the gallery opens on page 1.</summary>
    private static TestGame OpenFromTitle(Action<FileStore>? store = null)
    {
        // The store is filled through the callback when the game is created, so the stored
        // progress is there before the title runs.
        var g = new TestGame(store: store);
        g.Do("frames 1\ntap GalleryButton");
        // Three seconds of fade plus 0.05 s, which is three frames at 1/60 s, to be surely past
        // the load.
        g.Wait(3.05);
        Assert.Equal("Gallery", g.Scene);
        g.Frames(1);
        return g;
    }

    /// <summary>
    /// Presses a page button and waits out the one-second delay. The scene name is Gallery before
    /// and after, so the turn is proved by exactly one more load.
    /// </summary>
    private static void Turn(TestGame g, string button)
    {
        int loads = g.Loads.Count;
        g.Do($"tap {button}");
        g.Wait(1.05);
        Assert.Equal(loads + 1, g.Loads.Count);
        g.Frames(1);
    }

    [Fact]
    public void A_fresh_store_shows_only_the_always_shown_thumbnails_on_every_page()
    {
        using var g = OpenFromTitle();
        // One entry per page, in order. Pages 5 to 7 have no thumbnail that shows without
        // progress.
        string[][] expected = [["G11", "G12"], ["G26"], ["G31", "G32"], ["G44", "G45"], [], [], []];
        for (int page = 1; page <= 7; page++)
        {
            Assert.Equal((page, "Gallery"), (Gallary.PageInt, g.Scene));
            Assert.Equal(expected[page - 1], Shown(g));
            // The last page has nothing to go forward to, so its button must be hidden there and
            // only there.
            Assert.Equal(page != 7, g.IsActive("NEXT"));
            Assert.Equal($"{page} / 7", g.Find("PageLabel")!.GetComponent<Label>()!.Text);
            if (page < 7) Turn(g, "NEXT");
        }
        Assert.Empty(g.Log.Errors);
    }

    /// <summary>
    /// Rows on either side of a threshold pin it down: ChapterRK=3 shows nothing on page 6, while 4
    /// shows G61 and G62. Slots shown without progress, such as G26 on page 2, are part of the
    /// expected list.
    /// </summary>
    public static TheoryData<string, int, string> Progress => new()
    {
        // stored keys ("key=value ..."), page, thumbnails shown
        { "Chapter=1", 1, "G11 G12 G13" },
        { "Chapter=2", 1, "G11 G12 G13 G14 G15" },
        { "Chapter=2 Bunki1=1", 1, "G11 G12 G13 G14 G15 G16" },
        { "Bunki1=1", 2, "G21 G22 G26" },
        { "Bunki2=2", 2, "G23 G24 G26" },
        { "Bunki3=1", 2, "G25 G26" },
        { "E2=2", 3, "G31 G32 G33 G34 G35 G36" },
        { "E2=2", 4, "G41 G42 G43 G44 G45" },
        { "Chapter=2 Bunki1=2", 3, "G31 G32" },
        { "ChapterR=1", 5, "G51" },
        { "ChapterR=3", 5, "G51 G52 G53 G54" },
        { "ChapterR=4 ChapterRN=3", 5, "G51 G52 G53 G54 G55" },
        { "ChapterRN=4", 5, "G56" },
        { "ChapterRK=3", 6, "" },
        { "ChapterRK=4", 6, "G61 G62" },
        { "ChapterKakinN=1", 6, "G63 G64 G65" },
        { "ChapterKakinK=1", 6, "G66" },
        { "ChapterRK=3", 7, "" },
        { "ChapterRK=4", 7, "G74" },
        { "ChapterKakinK=1 ChapterKakinU=1 ChapterKakinN=1", 7, "G71 G72 G73" },
        // Everything earned: the three spare slots still never show.
        { "Chapter=2 Bunki1=2 Bunki2=2 Bunki3=2 E2=2", 4, "G41 G42 G43 G44 G45" },
        { "ChapterR=4 ChapterRN=4 ChapterRK=4 ChapterKakinN=1 ChapterKakinK=1 ChapterKakinU=1", 7, "G71 G72 G73 G74" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Stored_progress_earns_the_thumbnails_of_each_page(string keys, int page, string shown)
    {
        using var g = OpenFromTitle(store: s =>
        {
            // Writes each key=value pair of the row as a whole number, so Chapter=2 Bunki1=1
            // becomes two stored entries.
            foreach (var kv in keys.Split(' '))
                s.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));
        });
        // The gallery opens on page 1, so reaching page n takes n - 1 turns: four for page 5.
        for (int p = 1; p < page; p++) Turn(g, "NEXT");
        Assert.Equal(page, Gallary.PageInt);
        Assert.Equal(Slots(shown), Shown(g));
    }

    [Fact]
    public void Forward_from_page_6_opens_page_7_one_second_later_without_a_forward_button()
    {
        using var g = new TestGame();
        g.Frames(1);
        // The page number is static and is read when the scene loads, so setting it first opens
        // page 6 without five turns.
        Gallary.PageInt = 6;
        g.Do("load Gallery\nframes 2\ntap NEXT");
        Assert.True(Gallary.NextF);
        // At 0.9 s the turn is still pending and page 6 stays; the further 0.15 s takes it to 1.05
        // s, past the one-second delay.
        g.Wait(0.9);
        Assert.True(g.IsActive("End1"));
        Assert.Equal(6, Gallary.PageInt);
        g.Wait(0.15);
        g.Frames(1);
        Assert.Equal((7, false, false), (Gallary.PageInt, Gallary.NextF, g.IsActive("NEXT")));
        Assert.True(g.IsActive("BACK"));
    }

    [Fact]
    public void Back_on_page_1_fades_the_music_at_once_and_reaches_the_title_a_second_later_without_the_gallery_music()
    {
        using var g = OpenFromTitle();
        // Kept so that the gallery's own music object can be checked after the scene it came from
        // is gone.
        var galleryMusic = Sound.instance!;
        Assert.Equal("GalleryBGM", galleryMusic.Object.Name);
        g.Do("tap BACK");
        // Looks at the running tweens right after the tap, before the delay has passed, for a fade
        // to silence on the shared source.
        Assert.Contains(g.Runtime.Tweens.Running, t => t is VolumeFade { Target: 0 } f && f.Source == Sound.AudioSource);
        g.Wait(0.9);
        Assert.Equal("Gallery", g.Scene);
        g.Wait(0.15);
        g.Frames(1);
        Assert.Equal("Title", g.Scene);
        Assert.True(galleryMusic.Object.IsDestroyed);
        Assert.NotSame(galleryMusic, Sound.instance);
        // Leaving from page 1 must not lower the page to 0, and the request to return to the title
        // must be cleared, since static fields outlive the scene.
        Assert.Equal((1, false), (Gallary.PageInt, Gallary.TitleF));

        // The next visit opens on page 1 again.
        g.Do("tap GalleryButton");
        g.Wait(3.05);
        g.Frames(1);
        Assert.Equal(("Gallery", 1), (g.Scene, Gallary.PageInt));
    }

    [Fact]
    public void Next_pressed_while_page_1_fades_to_the_title_does_not_turn_the_next_visit_by_itself()
    {
        using var g = OpenFromTitle();
        // NEXT comes while the return to the title is already pending. Its request is static as
        // well, so if it survived the change of scene it would turn a page on the next visit.
        g.Do("tap BACK\nframes 10\ntap NEXT");
        g.Wait(1.1);
        Assert.Equal("Title", g.Scene);
        g.Do("frames 1\ntap GalleryButton");
        g.Wait(3.05);
        Assert.Equal("Gallery", g.Scene);
        int loads = g.Loads.Count;
        // Twice the turning delay, enough for a leftover request to show itself as an extra load
        // or a page other than 1.
        g.Wait(2);
        Assert.Equal(("Gallery", 1, loads), (g.Scene, Gallary.PageInt, g.Loads.Count));
        Assert.False(g.IsActive("End1"));
    }

    [Fact]
    public void Back_on_page_3_opens_page_2_and_the_music_plays_on()
    {
        using var g = OpenFromTitle();
        Turn(g, "NEXT");
        Turn(g, "NEXT");
        var music = Sound.instance!;
        g.Do("tap BACK");
        // Only leaving for the title fades the music; a turn between pages must keep both the same
        // instance and its volume, so no fade to 0 may be running.
        Assert.DoesNotContain(g.Runtime.Tweens.Running, t => t is VolumeFade { Target: 0 });
        g.Wait(1.05);
        g.Frames(1);
        Assert.Equal(("Gallery", 2), (g.Scene, Gallary.PageInt));
        Assert.Same(music, Sound.instance);
        Assert.False(music.Object.IsDestroyed);
    }

    [Fact]
    public void A_thumbnail_opens_its_picture_full_screen_and_the_next_click_or_escape_closes_it()
    {
        // Chapter=1 earns G13 but not G14, which gives this test one thumbnail that opens and one
        // that must refuse.
        using var g = OpenFromTitle(store: s => s.SetInt("Chapter", 1));
        var picture = g.Find("ViewerPicture")!.GetComponent<Image>()!;
        g.Do("tap G13");
        Assert.True(g.IsActive("Viewer") && g.IsActive("ViewerPicture"));
        Assert.Equal("CG11", picture.PictureName);
        g.Do("tap ViewerClose");
        Assert.False(g.IsActive("Viewer"));

        // Escape closes the view and leaves the page as it is.
        g.Do("tap G11");
        Assert.Equal("Title1", picture.PictureName);
        g.Do("press Escape\nframes 1");
        Assert.False(g.IsActive("Viewer"));
        Assert.Equal("Gallery", g.Scene);
        // Escape was used up by closing the view; had it also acted as the back button, a return
        // to the title would now be pending.
        Assert.False(Gallary.TitleF);

        // A thumbnail not yet earned opens nothing, even when asked for by name.
        g.Do("call Gallary.View G14");
        // Calling the command by name goes round the hidden button, so the refusal must come from
        // the command itself.
        Assert.False(g.IsActive("Viewer"));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void Each_thumbnail_shows_a_picture_that_a_story_scene_or_the_title_or_the_credits_show()
    {
        var scenes = Path.Combine(ContentLocator.Find(), "scenes");
        var gallery = JsonDocument.Parse(File.ReadAllText(Path.Combine(scenes, "Gallery.json")));
        var sprites = Walk(gallery.RootElement.GetProperty("objects"))
            .Where(o => o.GetProperty("name").GetString() is { } n && AllSlots.Contains(n))
            .ToDictionary(o => o.GetProperty("name").GetString()!,
                o => o.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Image").GetProperty("Sprite").GetString()!);
        // Both sides are sorted because the file's order does not matter; equality proves that
        // each of the 42 slots exists in the scene and that each has an Image with a sprite.
        Assert.Equal(AllSlots.Order(), sprites.Keys.Order());

        // Pictures of the Student Edition: its story scenes, the title and the credits carry objects of those names.
        var elsewhere = new[] { "Novel01", "NovelEx", "Title", "LastCredit" }
            .SelectMany(s => Walk(JsonDocument.Parse(File.ReadAllText(Path.Combine(scenes, s + ".json"))).RootElement.GetProperty("objects")))
            .Select(o => o.GetProperty("name").GetString()).ToHashSet();
        // The second character of a slot name is its page, and digits compare correctly as
        // characters. Pages 1 to 4 are checked against the other scenes, with G46 left out.
        foreach (var (slot, sprite) in sprites.Where(kv => kv.Key[1] <= '4' && kv.Key is not "G46"))
            Assert.True(elsewhere.Contains(sprite), $"{slot} shows '{sprite}', which no story, title or credits scene shows");
        // The Past Edition's pages show its event pictures.
        Assert.All(sprites.Where(kv => kv.Key[1] >= '5'), kv => Assert.Matches("^CG[0-9]{2}[0-9ab][0-9]$", kv.Value));
    }

    /// <summary>
    /// Yields each object before its children, at any depth, so thumbnails and pictures nested in
    /// panels are found too.
    /// </summary>
    private static IEnumerable<JsonElement> Walk(JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            yield return o;
            if (o.TryGetProperty("children", out var c))
                foreach (var k in Walk(c)) yield return k;
        }
    }

    [Fact]
    public void A_scene_without_some_thumbnails_or_the_view_leaves_those_slots_empty_and_still_turns_pages()
    {
        // Only G11 and G13 exist, G13 has neither Image nor Button, and there is no viewer, page
        // label or back button.
        const string scene = """
            { "objects": [
              { "name": "G11", "kind": "picture", "active": false, "components": [ { "type": "Image" }, { "type": "Button", "OnClick": [ "Gallary.View(G11)" ] } ] },
              { "name": "G13", "kind": "picture", "active": false },
              { "name": "NEXT", "kind": "button", "components": [ { "type": "Button", "OnClick": [ "GameStart.GallaryNext" ] } ] },
              { "name": "System", "components": [ { "type": "GameStart" }, { "type": "Gallary", "G11": "G11", "G13": "G13", "NEXT": "NEXT" } ] }
            ] }
            """;
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Gallery", scene);
        lib.Register("Title", """{ "objects": [] }""");
        // Chapter=2 also earns G14 and G15, which this scene lacks, so showing the earned
        // thumbnails has to cope with missing objects.
        using var g = new TestGame(scenes: lib, firstScene: "Gallery", store: s => s.SetInt("Chapter", 2));
        g.Frames(2);
        Assert.True(g.IsActive("G11") && g.IsActive("G13"));
        // The tapped thumbnail asks for a full-screen view that does not exist; this must log no
        // error and must not block the page turn that follows.
        g.Do("tap G11");
        g.Do("tap NEXT");
        g.Wait(1.05);
        g.Frames(1);
        Assert.Equal(("Gallery", 2), (g.Scene, Gallary.PageInt));
        Assert.Empty(g.Log.Errors);
    }
}
