namespace YuraneDiary.Desktop;

/// <summary>The game in a window.</summary>
public static class WindowProgram
{
    public static int Run(CommandLine cl)
    {
        Console.Error.WriteLine("YuraneDiary: the window is not built yet; use --headless --script FILE");
        return 2;
    }
}
