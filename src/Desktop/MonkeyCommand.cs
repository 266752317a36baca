using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// --monkey N: random presses through the whole game, headless, on a new empty data folder (never the
/// player's), checking the game's rules after every step. Exit 0 when none broke, 1 with the seed, the
/// step and a script that replays the failure.
/// </summary>
public static class MonkeyCommand
{
    public static int Run(CommandLine cl)
    {
        int seed = cl.Seed ?? 1;
        var data = Directory.CreateTempSubdirectory("yurane-monkey-").FullName;
        var log = new RecordingLog();
        var session = new GameSession(new GameOptions
        {
            DataFolder = data,
            ContentFolder = cl.ContentFolder,
            Fps = cl.Fps,
            Seed = seed,
            Services = DeviceServices.Recording(cl.SystemLanguage ?? "ja", log),
        });
        if (!session.Start())
        {
            Console.Error.WriteLine($"monkey: the first scene does not load: {string.Join("; ", log.Errors)}");
            return 2;
        }
        var monkey = new Monkey(session, log, seed);
        var failure = monkey.Run(cl.Monkey!.Value, cl.MonkeyStart);
        session.Quit();
        if (failure is null)
        {
            Console.WriteLine($"monkey: {cl.Monkey} steps from seed {seed}, no rule broken; {monkey.Visited.Count} scenes visited: {string.Join(", ", monkey.Visited)}");
            Directory.Delete(data, recursive: true);
            return 0;
        }
        Console.Error.WriteLine(failure);
        Console.Error.WriteLine($"(its data folder is kept: {data})");
        return 1;
    }
}
