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
        var scratch = new ScratchSession("monkey", cl, seed, cl.SystemLanguage ?? "ja");
        if (!scratch.Start()) return 2;
        var (session, log, data) = (scratch.Session, scratch.Log, scratch.DataFolder);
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
