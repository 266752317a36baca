using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The Past Edition's movie scene: Dirida's movie after the K branch of day 3, which goes on to the clear
/// screen after 8 seconds; otherwise the heroine's movie, which goes back to the story after 11 seconds
/// (the next line of the extra chapter that broke for it, or line 0 of the epilogue after the U answer).
/// </summary>
public sealed class MovieR : Component
{
    public SceneObject? YuraneM, DiridaM;
    public float T1 = 11, T2 = 8;

    private bool _left;

    protected override void Start()
    {
        var movie = NovelR.StoryR37 ? DiridaM : YuraneM;
        if (movie is null)
            Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': MovieR on '{Object.Name}' has no {(NovelR.StoryR37 ? nameof(DiridaM) : nameof(YuraneM))}; the screen shows no movie");
        movie.SetActiveSafe(true);
    }

    protected override void Update()
    {
        // Leave once: should the next scene fail to load, the line must not run on frame after frame.
        if (_left) return;
        if (NovelR.StoryR37)
        {
            T2 -= Time.DeltaTime;
            if (T2 > 0) return;
            _left = true;
            Scenes.Load("EndR");
            return;
        }
        T1 -= Time.DeltaTime;
        if (T1 > 0) return;
        _left = true;
        NovelR.I = NovelR.StoryRG1 ? NovelR.I + 1 : 0;
        Scenes.Load("NovelR");
    }

    public override string ToString() =>
        $"MovieR: {(NovelR.StoryR37 ? $"DiridaM, clear screen in {T2:0.##} s" : $"YuraneM, story in {T1:0.##} s")}";
}
