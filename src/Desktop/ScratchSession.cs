using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// A headless session on a new empty data folder of its own (never the player's), with a log that keeps
/// what went wrong: the ground the commands that play the game by themselves (--monkey, --soak) run on.
/// </summary>
public sealed class ScratchSession
{
    private readonly string command;

    public ScratchSession(string command, CommandLine cl, int seed, string language)
    {
        this.command = command;
        DataFolder = Directory.CreateTempSubdirectory($"yurane-{command}-").FullName;
        Session = new GameSession(new GameOptions
        {
            DataFolder = DataFolder,
            ContentFolder = cl.ContentFolder,
            Fps = cl.Fps,
            Seed = seed,
            Services = DeviceServices.Recording(language, Log),
        });
    }

    public string DataFolder { get; }
    public RecordingLog Log { get; } = new();
    public GameSession Session { get; }

    /// <summary>Loads the first scene; when it does not load, says why on the error stream and returns false.</summary>
    public bool Start()
    {
        if (Session.Start()) return true;
        Console.Error.WriteLine($"{command}: the first scene does not load: {string.Join("; ", Log.Errors)}");
        return false;
    }
}
