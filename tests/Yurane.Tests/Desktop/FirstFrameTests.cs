using System.Text;
using YuraneDiary.Desktop;
using YuraneDiary.Engine;

namespace YuraneDiary.Tests.Desktop;

/// <summary>
/// What a window start may leave out of its first frame and its way there: whatever lies under an opaque
/// fade (the title opens from black), the JSON library for the window's remembered size, read by hand
/// when the file is the game's own and by the full reader otherwise, with the same result either way, and
/// an X server's reset between the display check and the window.
/// </summary>
public class FirstFrameTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("yurane-firstframe-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static int Cover(TestGame g, Rect? area = null, bool moviesPlay = true)
    {
        var list = new DrawList();
        list.Build(g.Runtime.Objects);
        return SceneRenderer.TopCover(list.Items, area ?? Layout.Screen, _ => false, moviesPlay);
    }

    [Fact]
    public void The_title_opens_under_its_opaque_fade_and_is_drawn_whole_once_the_fade_lifts()
    {
        using var g = new TestGame();
        var list = new DrawList();
        list.Build(g.Runtime.Objects);
        int at = SceneRenderer.TopCover(list.Items, Layout.Screen, _ => false, moviesPlay: true);
        Assert.True(at > 0, "nothing covers the title's first frame");
        Assert.Equal("Fade", list.Items[at].Name);
        // A window a pixel wider than the virtual screen, or a nudged screen, shows more than the fade covers.
        Assert.Equal(-1, Cover(g, new Rect(-1, 0, Layout.VirtualWidth + 1, Layout.VirtualHeight)));
        Assert.Equal(-1, Cover(g, new Rect(0, 12, Layout.VirtualWidth, Layout.VirtualHeight)));
        // With a picture of its own the fade's pixels are the picture's, not known to be opaque.
        Assert.Equal(-1, SceneRenderer.TopCover(list.Items, Layout.Screen, o => o.Name == "Fade", moviesPlay: true));

        g.Wait(3);
        Assert.Equal("Title", g.Scene);
        Assert.Equal(-1, Cover(g));
    }

    private sealed class Closable : IDisposable
    {
        public int Closed;
        public void Dispose() => Closed++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_display_check_keeps_its_connection_until_it_is_let_go_and_letting_go_never_waits(bool letGoFirst)
    {
        var connection = new Closable();
        using var reached = new ManualResetEventSlim();
        var asked = DisplayCheck.Ask(() =>
        {
            reached.Wait();
            return (null, connection);
        });
        // A wrong command line lets go while the display may still be on its way.
        if (letGoFirst)
        {
            var letting = Task.Run(asked.LetGo);
            Assert.True(letting == await Task.WhenAny(letting, Task.Delay(TimeSpan.FromSeconds(30))), "letting go waited for the display");
        }
        reached.Set();
        Assert.Null(asked.Problem());
        if (!letGoFirst)
        {
            Assert.Equal(0, connection.Closed);   // open while the window opens
            asked.LetGo();
        }
        Assert.Equal(1, connection.Closed);
        asked.LetGo();
        Assert.Equal(1, connection.Closed);
    }

    [Theory]
    [InlineData("""{ "name": "Shade", "kind": "overlay", "stretch": true, "tint": "#000000ff" }""", 1)]
    [InlineData("""{ "name": "Shade", "kind": "overlay", "stretch": true, "tint": "#000000fe" }""", -1)]
    [InlineData("""{ "name": "Shade", "kind": "overlay", "size": [1080, 1900], "tint": "#000000ff" }""", -1)]
    [InlineData("""{ "name": "Shade", "kind": "panel", "stretch": true, "tint": "#000000ff" }""", -1)]
    [InlineData("""{ "name": "Dim", "kind": "panel", "stretch": true, "tint": "#ffffff80", "children": [ { "name": "Shade", "kind": "overlay", "stretch": true, "tint": "#000000ff" } ] }""", -1)]
    public void Only_a_fade_that_paints_every_pixel_opaque_hides_what_is_under_it(string cover, int expected)
    {
        var scenes = new SceneLibrary(GameSession.Registry);
        scenes.Register("Cover", $$"""
            { "objects": [
              { "name": "Back", "kind": "background", "stretch": true },
              { "name": "Words", "kind": "label", "size": [600, 80], "components": [ { "type": "Label", "Text": "text", "FontSize": 40 } ] },
              {{cover}}
            ] }
            """);
        using var g = new TestGame(scenes: scenes, firstScene: "Cover");
        int at = Cover(g);
        if (expected < 0) Assert.Equal(-1, at);
        else
        {
            var list = new DrawList();
            list.Build(g.Runtime.Objects);
            Assert.Equal("Shade", list.Items[at].Name);
        }
    }

    [Fact]
    public void A_movie_under_the_fade_is_still_drawn_as_it_plays_as_it_is_drawn()
    {
        var scenes = new SceneLibrary(GameSession.Registry);
        scenes.Register("Cover", """
            { "objects": [
              { "name": "Film", "kind": "movie", "stretch": true },
              { "name": "Shade", "kind": "overlay", "stretch": true, "tint": "#000000ff" }
            ] }
            """);
        using var g = new TestGame(scenes: scenes, firstScene: "Cover");
        Assert.Equal(-1, Cover(g, moviesPlay: true));
        Assert.Equal(1, Cover(g, moviesPlay: false));   // without playback a movie is a placeholder like any other
    }

    private string Write(string text)
    {
        var path = Path.Combine(_folder, WindowSettings.FileName);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        return path;
    }

    [Theory]
    [InlineData("""{"format":1,"width":600,"height":900,"x":10,"y":-20,"fullscreen":true,"skipUnread":false}""")]
    [InlineData("{}")]
    [InlineData(" {\t\"width\" :\r\n 640 , \"height\": 1000 }\n")]
    [InlineData("\uFEFF{\"width\": 640, \"height\": 1000}")]
    [InlineData("""{"width": 100, "height": 900}""")]             // too small: both dropped, no word about it
    [InlineData("""{"width": 600}""")]                              // half a size is none
    [InlineData("""{"x": 5, "fullscreen": 1, "skipUnread": true}""")]  // half a place is none; only true is true
    [InlineData("""{"x": -2147483648, "y": 2147483647, "later": false}""")]
    [InlineData("""{"width": 16385, "height": 900, "x": -0, "y": 0}""")]
    public void The_game_s_own_file_is_read_by_hand_exactly_as_the_full_reader_reads_it(string text)
    {
        var path = Write(text);
        var quick = WindowSettingsReader.TryRead(path);
        var log = new RecordingLog();
        var full = WindowSettings.Load(path, log);
        Assert.Empty(log.Lines);
        Assert.NotNull(quick);
        Assert.Equal((full.Width, full.Height, full.X, full.Y, full.Fullscreen, full.SkipUnread),
            (quick.Width, quick.Height, quick.X, quick.Y, quick.Fullscreen, quick.SkipUnread));
    }

    [Theory]
    [InlineData("""{"width": 600.0, "height": 900}""")]     // the full reader warns about it
    [InlineData("""{"width": "600", "height": 900}""")]
    [InlineData("""{"x": 2147483648, "y": 0}""")]
    [InlineData("""{"x": 1e3, "y": 0}""")]
    [InlineData("""{"width": 600, "height": 900,}""")]       // not JSON: set aside by the full reader
    [InlineData("""{"width": 0600, "height": 900}""")]
    [InlineData("""{"width": 600, "height": 900} x""")]
    [InlineData("""{"width": 600, "width": 700, "height": 900}""")]
    [InlineData("""{"w\u0069dth": 600, "height": 900}""")]
    [InlineData("""{"a": {"b": 1}}""")]
    [InlineData("""{"a": null}""")]
    [InlineData("""{"fullscreen": tru}""")]
    [InlineData("""[600, 900]""")]
    [InlineData("")]
    public void Anything_else_is_left_to_the_full_reader(string text) =>
        Assert.Null(WindowSettingsReader.TryRead(Write(text)));

    [Fact]
    public void What_the_game_writes_is_read_back_by_hand()
    {
        var path = Path.Combine(_folder, WindowSettings.FileName);
        var log = new RecordingLog();
        Assert.True(new WindowSettings { Width = 700, Height = 1200, X = -30, Y = 40, Fullscreen = true, SkipUnread = true }.Save(path, log));
        var back = WindowSettingsReader.TryRead(path);
        Assert.NotNull(back);
        Assert.Equal((700, 1200, -30, 40, true, true), (back.Width, back.Height, back.X, back.Y, back.Fullscreen, back.SkipUnread));
    }

    [Fact]
    public void A_broken_file_is_still_set_aside_with_its_reason_and_the_window_opens_at_its_default_size()
    {
        var path = Write("""{"width": 600, "height": 9""");
        var log = new RecordingLog();
        var memory = new ComfortsWindow(_folder, log);
        Assert.Equal((540, 960), (memory.Width(540), memory.Height(960)));
        var error = Assert.Single(log.Errors);
        Assert.Contains("could not be read", error);
        Assert.False(File.Exists(path));
        Assert.NotNull(memory.Settings.SetAsidePath);
        Assert.True(File.Exists(memory.Settings.SetAsidePath));
    }

    [Fact]
    public void A_value_that_is_no_whole_number_is_still_named_in_the_log()
    {
        Write("""{"width": 600.5, "height": 900, "x": 3, "y": 4}""");
        var log = new RecordingLog();
        var memory = new ComfortsWindow(_folder, log);
        Assert.Contains(log.Lines, l => l.Contains("'width' holds 600.5, not a whole number"));
        Assert.Equal((540, 3, 4), (memory.Width(540), memory.Settings.X, memory.Settings.Y));
    }
}
