namespace YuraneDiary.Engine;

/// <summary>
/// Whether anything the screen shows has changed, kept in one counter that the engine's own change
/// points bump: an object switched on or off, moved, resized, scaled, tinted, re-ordered, re-parented,
/// created or destroyed; a label's text, colour, size or geometry (a reveal rewrites it every frame);
/// a picture, slider or button face; a component switched; a shake running; a scene loaded; input. A host
/// that draws keeps the version it drew last and skips a frame in which the two still match.
/// </summary>
public sealed class ScreenChanges
{
    /// <summary>Goes up by one at every change; never goes down.</summary>
    public long Version { get; private set; } = 1;

    /// <summary>The change point that marked last: a failing test or a log line can say what keeps the screen busy.</summary>
    public string LastReason { get; private set; } = "start";

    public void Mark(string reason)
    {
        Version++;
        LastReason = reason;
    }

    /// <summary>True when something changed since <paramref name="drawn"/>, which then catches up with now.</summary>
    public bool ChangedSince(ref long drawn)
    {
        if (drawn == Version) return false;
        drawn = Version;
        return true;
    }

    public override string ToString() => $"screen version {Version} (last: {LastReason})";
}
