using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// A Past Edition picture fade: on the lines of its table it takes its object from clear to opaque
/// (<see cref="FadeOut"/>) or from opaque away (<see cref="FadeIn"/>) over the scene's <see cref="fadeTime"/>.
/// It decides once when the line's scene starts; on any other line the object keeps the scene's look.
/// Times are on the platform clock.
/// </summary>
public abstract class KyaraFadeR : Component
{
    public SceneObject? fadeObj;
    /// <summary>Platform time at which the fade began.</summary>
    public float startTime;
    /// <summary>Seconds the fade takes; the scene's, never changed here.</summary>
    public float fadeTime;
    /// <summary>Only the alpha is used: the opacity last applied (a fade to clear runs on below 0).</summary>
    public Rgba alpha;
    /// <summary>Raising the opacity from 0 to 1.</summary>
    public bool FadeOut;
    /// <summary>Lowering the opacity from 1 towards 0.</summary>
    public bool FadeIn;

    /// <summary>The lines of each section on which this fade runs, by mode.</summary>
    internal abstract IReadOnlyDictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Lines { get; }

    private bool _reported;

    /// <summary>The mode a line starts: "FadeOut", "FadeIn" or null for none.</summary>
    internal string? ModeOn(PastSection section, int line)
    {
        if (!Lines.TryGetValue(section, out var rows)) return null;
        if (Array.IndexOf(rows.FadeOut, line) >= 0) return nameof(FadeOut);
        if (Array.IndexOf(rows.FadeIn, line) >= 0) return nameof(FadeIn);
        return null;
    }

    protected override void Start()
    {
        var section = NovelR.CurrentSection();
        if (section == PastSection.None) return;
        switch (ModeOn(section, NovelR.I))
        {
            case nameof(FadeOut): FadeOut = true; break;
            case nameof(FadeIn): FadeIn = true; break;
            default: return;
        }
        startTime = Time.Time;
        if (fadeObj is null) Report("has no fadeObj; nothing is faded");
        else if (!(fadeTime > 0)) Report($"has fadeTime {fadeTime}; it must be more than 0, so the fade jumps to its end");
        // The first step at once, so the line's first picture already has the fade's opening look.
        Step();
    }

    protected override void Update() => Step();

    private void Step()
    {
        float now = Time.Time;
        if (FadeOut)
        {
            // A finished fade to opaque holds exactly opaque white, whatever it overshot by.
            if (alpha.A >= 1) { Apply(1); return; }
            Apply(fadeTime > 0 ? (now - startTime) / fadeTime : 1);
        }
        else if (FadeIn)
        {
            Apply(fadeTime > 0 ? 1 - (now - startTime) / fadeTime : 0);
        }
    }

    private void Apply(float opacity)
    {
        alpha = Rgba.White.WithAlpha(opacity);
        // The raw value stays in alpha; the tint is kept to 0..1, since parents multiply their opacity in
        // and a negative one would turn a child's negative opacity positive again.
        if (fadeObj is not null) fadeObj.Tint = Rgba.White.WithAlpha(Math.Clamp(opacity, 0, 1));
    }

    private void Report(string what)
    {
        if (_reported) return;
        _reported = true;
        Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {GetType().Name} on '{Object.Name}' {what}");
    }

    public override string ToString() =>
        $"{GetType().Name} on {Object?.Name} tinting {fadeObj?.Name ?? "nothing"}: " +
        (FadeOut ? "FadeOut" : FadeIn ? "FadeIn" : "no fade") + $" from {startTime:0.###} s over {fadeTime} s, opacity {alpha.A:0.###}";
}

/// <summary>The event pictures' fade.</summary>
public sealed class KyaraFadeRCG : KyaraFadeR
{
    private static readonly Dictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Table = new()
    {
        [PastSection.StoryR11] = ([], [49]),
        [PastSection.StoryR12] = ([], [32]),
        [PastSection.StoryR22] = ([], [33]),
        [PastSection.StoryR31] = ([31], [46]),
        [PastSection.StoryR33] = ([28], []),
        [PastSection.StoryR4U1] = ([15], []),
        [PastSection.StoryR4U2] = ([85], []),
        [PastSection.StoryRG1] = ([43], []),
        [PastSection.StoryRK1] = ([34], [66]),
    };

    internal override IReadOnlyDictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Lines => Table;
}

/// <summary>The fade of K (Dirida).</summary>
public sealed class KyaraFadeRK : KyaraFadeR
{
    private static readonly Dictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Table = new()
    {
        [PastSection.StoryR22] = ([36, 38, 41, 51], [37, 49, 52]),
        [PastSection.StoryR31] = ([2, 26, 46, 51, 61], [23, 50, 52, 58, 63]),
        [PastSection.StoryR33] = ([30, 32, 34, 37, 39, 49, 71], [31, 33, 35, 38, 40, 50, 72]),
        [PastSection.StoryR4U1] = ([26, 33], [29, 38]),
        [PastSection.StoryR4N1] = ([15, 27, 54, 59, 72], [16, 31, 57, 61, 73]),
        [PastSection.StoryR4K1] = ([6, 12, 17, 20, 25, 33], [8, 14, 18, 21, 29, 34]),
        [PastSection.StoryR4K3] = ([17, 23], []),
        [PastSection.StoryRK1] = ([12, 97], []),
    };

    internal override IReadOnlyDictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Lines => Table;
}

/// <summary>The fade of N (Rezaro).</summary>
public sealed class KyaraFadeRN : KyaraFadeR
{
    private static readonly Dictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Table = new()
    {
        [PastSection.StoryR23] = ([39, 42, 51, 54], [41, 50, 53]),
        [PastSection.StoryR31] = ([52, 65, 70], [55, 58, 66, 71]),
        [PastSection.StoryR32] = ([1], [2]),
        [PastSection.StoryR33] = ([1, 8, 13, 23, 26, 33, 35, 48, 67], [2, 16, 24, 28, 34, 36, 49, 70]),
        [PastSection.StoryR4U1] = ([15, 23, 31, 38], [19, 24, 32]),
        [PastSection.StoryR4N1] = ([39, 46, 73], [51]),
        [PastSection.StoryR4K1] = ([9, 15, 18, 21, 29, 34], [12, 16, 19, 25, 30, 35]),
        [PastSection.StoryRG1] = ([7, 20, 67], []),
    };

    internal override IReadOnlyDictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Lines => Table;
}

/// <summary>The fade of U (Yurane).</summary>
public sealed class KyaraFadeRU : KyaraFadeR
{
    private static readonly Dictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Table = new()
    {
        [PastSection.StoryR11] = ([12, 27, 49, 52], [60]),
        [PastSection.StoryR12] = ([5], []),
        [PastSection.StoryR22] = ([33, 37, 40, 49, 52], [36, 38, 41, 51, 55]),
        [PastSection.StoryR23] = ([6, 11, 26, 41, 50, 53], [39, 42, 51, 54]),
        [PastSection.StoryR31] = ([50, 55, 58, 66, 71], [51, 56, 61, 70]),
        [PastSection.StoryR32] = ([16, 21], []),
        [PastSection.StoryR33] = ([0, 2, 16, 24, 31, 36, 38, 40, 55, 70], [1, 8, 23, 26, 32, 37, 39, 42, 67, 71]),
        [PastSection.StoryR4U1] = ([19], [23, 31, 33]),
        [PastSection.StoryR4U2] = ([17, 52], []),
        [PastSection.StoryR4N1] = ([14, 16, 25, 31, 51, 57, 61], [15, 27, 36, 54, 59, 72]),
        [PastSection.StoryR4K1] = ([8, 14, 16, 19, 30, 35], [9, 15, 17, 20, 33, 36]),
        [PastSection.StoryRUB1] = ([23, 29, 46], [70]),
    };

    internal override IReadOnlyDictionary<PastSection, (int[] FadeOut, int[] FadeIn)> Lines => Table;
}
