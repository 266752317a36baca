/*
 * Turns the argument array into one options object, and the locale environment variables into a
 * short language code. The parser walks the array once, filling public fields on a fresh object;
 * the first bad argument ends the walk with null and a message, so a caller gets either a complete
 * object or an error, not a half-filled one. Rules that span several options are checked after the
 * walk. The language part stands apart: it picks the first variable with text in it and reduces
 * that to the bare language.
 */
using System.Globalization;

namespace YuraneDiary.Desktop;

/// <summary>The program's options.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public string? Script;
    public int Fps = 60;
    public string? DataFolder;
    public string? SystemLanguage;
    /// <summary>
    /// Null means no seed was given, which keeps an explicit 0 a seed like any other.
    /// </summary>
    public int? Seed;
    public string? ContentFolder;
    public bool CheckContent;
    public bool Help;
    /// <summary>Steps of a random-press run, and where it starts (by seed when null).</summary>
    public int? Monkey;
    public MonkeyStart? MonkeyStart;
    /// <summary>Rounds of a play of every route in both languages.</summary>
    public int? Soak;

    /// <summary>
    /// Plain text that the parser does not read: a new option or a changed limit has to be written
    /// here and in Parse.
    /// </summary>
    public const string Usage = """
        Yurane's Diary

        usage: YuraneDiary [options]

          --headless              run without a window (needs --script)
          --script FILE           play the steps of FILE ('-' reads standard input)
          --fps N                 frames per second of the headless runner (default 60)
          --data DIR              folder of the save file and every other persistent file
          --system-language CODE  the language the device reports, e.g. ja or en
          --seed N                seed of the random numbers, to replay a run exactly
          --content DIR           content folder to use instead of the one beside the program
          --check-content         check the content folder and report every problem
          --monkey N              press at random for N steps on a new data folder, checking the game's rules
          --monkey-start KIND     where the random run starts: fresh, mid or unlocked (default: by seed)
          --soak N                play every route in both languages N times over, reporting memory
          --help                  this text

        Script steps, one per line ('#' starts a comment):
          wait SECONDS (0-3600) | frames N (0-1000000) | tap NAME | call Class.Command [ARG]
          key BUTTON | set KEY VALUE | load NAME | dump | screenshot FILE | quit
        """;

    /// <summary>Parses the arguments; null with a message when they are wrong.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        error = null;
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so the value is not read again as an option. Whatever
            // follows is taken as it is, leading dash included: "--script -" gives "-" and "--seed
            // -5" gives -5. At the end of the array it returns null, which each caller turns into
            // its own message.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--check-content": c.CheckContent = true; break;
                case "--help": case "-h": c.Help = true; break;
                case "--script": c.Script = Next(); if (c.Script is null) { error = "--script needs a file"; return null; } break;
                case "--data":
                    c.DataFolder = Next();
                    if (c.DataFolder is null) { error = "--data needs a folder"; return null; }
                    // Never the player's own folder in place of one that cannot be used.
                    if (Engine.DataFolder.Problem(c.DataFolder) is { } why) { error = $"--data '{Engine.Printable.Escape(c.DataFolder)}' cannot be used: {why}"; return null; }
                    break;
                case "--content": c.ContentFolder = Next(); if (c.ContentFolder is null) { error = "--content needs a folder"; return null; } break;
                case "--system-language": c.SystemLanguage = Next(); if (string.IsNullOrWhiteSpace(c.SystemLanguage)) { error = "--system-language needs a code"; return null; } break;
                case "--fps":
                    // A missing value arrives as null, which TryParse refuses, so it shares the
                    // message for a bad number. A failed parse leaves 0 in the field, harmless
                    // because the object is then dropped.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Fps) || c.Fps < 1 || c.Fps > 1000) { error = "--fps needs a whole number from 1 to 1000"; return null; }
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return null; }
                    c.Seed = seed;
                    break;
                case "--monkey":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var steps) || steps < 1 || steps > 10_000_000) { error = "--monkey needs a number of steps from 1 to 10000000"; return null; }
                    c.Monkey = steps;
                    break;
                case "--soak":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rounds) || rounds < 1 || rounds > 1000) { error = "--soak needs a number of rounds from 1 to 1000"; return null; }
                    c.Soak = rounds;
                    break;
                case "--monkey-start":
                    // A missing or unknown word falls to null and is refused below. The enum is
                    // written with its namespace because the field of the same name hides it here.
                    c.MonkeyStart = Next() switch
                    {
                        "fresh" => YuraneDiary.MonkeyStart.Fresh,
                        "mid" => YuraneDiary.MonkeyStart.MidStory,
                        "unlocked" => YuraneDiary.MonkeyStart.Unlocked,
                        _ => null,
                    };
                    if (c.MonkeyStart is null) { error = "--monkey-start needs fresh, mid or unlocked"; return null; }
                    break;
                default: error = $"unknown option '{Engine.Printable.Escape(a)}'"; return null;
            }
        }
        // Checked after the loop so the order of options does not matter: "--headless --script f"
        // and "--script f --headless" both pass. A content check, a monkey run or a soak also
        // gives a headless run its work.
        if (c.Headless && c.Script is null && !c.CheckContent && c.Monkey is null && c.Soak is null) { error = "--headless needs --script FILE"; return null; }
        return c;
    }
}

/// <summary>The device language as the desktop reports it: LC_ALL, then LC_MESSAGES, then LANG.</summary>
public static class SystemLanguage
{
    public static string FromEnvironment(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            // A blank variable counts as unset, but "C" does not: LC_ALL=C gives "en" even when
            // LANG is ja_JP.UTF-8.
            if (string.IsNullOrWhiteSpace(v)) continue;
            return Normalize(v);
        }
        return "en";
    }

    /// <summary>"ja_JP.UTF-8" gives "ja"; "C" and "POSIX" give "en".</summary>
    public static string Normalize(string locale)
    {
        var v = locale.Trim();
        // The earliest separator wins, so "C.UTF-8" is cut to "C" and "sr@latin" to "sr".
        int cut = v.IndexOfAny(['_', '.', '@', '-']);
        if (cut >= 0) v = v[..cut];
        // Lowercased before the comparison below, which knows only lowercase names; the invariant
        // rules keep the result the same under every culture.
        v = v.ToLowerInvariant();
        return v is "" or "c" or "posix" ? "en" : v;
    }
}
