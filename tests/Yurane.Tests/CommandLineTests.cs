/*
 * Runs the built program in a child process and checks its exit code, its two output streams and
 * the store file it leaves behind. Run starts the process through Start, feeds the script to
 * standard input and collects the results. Code 0 stands for a finished script and code 2 for a
 * refused option or a step that could not run.
 */
using System.Diagnostics;
using System.Text.Json;

namespace YuraneDiary.Tests;

/// <summary>The program as a user runs it: a separate process reading a script, printing snapshots.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty data
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("yurane-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private Process Start(string args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),   // the program finds its content from any folder
        };
        // The program is taken from the test's own output folder. Options are split at spaces, so
        // a value containing a space cannot be passed through args; the data folder is added as a
        // separate argument and may contain one.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "YuraneDiary.dll"));
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(_data);
        return Process.Start(psi)!;
    }

    private (int Code, string Out, string Err) Run(string args, string script)
    {
        using var p = Start(args);
        p.StandardInput.Write(script);
        // Closing the input marks the end of the script; a program reading to the end would
        // otherwise keep waiting.
        p.StandardInput.Close();
        // Both streams are read while the process runs. Waiting for the exit first could hang,
        // since a child blocks once a pipe it writes to is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The system language option makes a fresh store begin with Eigo at 1, and the same value
    /// appears in TitleCode.EigoOn.
    /// </summary>
    [Fact]
    public void A_script_from_standard_input_prints_a_snapshot_of_the_title_on_a_fresh_data_folder()
    {
        var (code, output, error) = Run("--headless --script - --system-language en", "frames 1\ndump\n");
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output.Trim());
        var root = doc.RootElement;
        Assert.Equal("Title", root.GetProperty("scene").GetString());
        Assert.Equal(1, root.GetProperty("store").GetProperty("Eigo").GetInt32());
        Assert.Equal(1, root.GetProperty("store").GetProperty("PushF").GetInt32());
        Assert.Equal("Yurane’s diary", root.GetProperty("services").GetProperty("notifications")[0].GetProperty("title").GetString());
        Assert.Contains(root.GetProperty("active").EnumerateArray(), e => e.GetString() == "StartButton");
        Assert.True(root.GetProperty("records").GetProperty("TitleCode.EigoOn").GetInt32() == 1);
        Assert.True(File.Exists(Path.Combine(_data, "store.json")));
    }

    [Theory]
    [InlineData("frames 1\nfly away\n", "stdin:2: unknown step 'fly'")]
    [InlineData("# comment\n\ntap Chapter2\n", "stdin:3: 'Chapter2' is not active in scene 'Title'")]
    [InlineData("tap Nothing\n", "stdin:1: there is no object 'Nothing' in scene 'Title'")]
    [InlineData("call NoSuch.Thing\n", "stdin:1: there is no component class 'NoSuch'")]
    [InlineData("wait soon\n", "stdin:1: wait needs a number of seconds")]
    [InlineData("screenshot a.png\n", "stdin:1: screenshots need the window")]
    public void A_step_that_cannot_run_stops_with_code_2_naming_its_line(string script, string message)
    {
        var (code, _, error) = Run("--headless --script -", script);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Empty output proves that dump did not run, and the stored Chapter proves that the step
    /// before quit was still saved.
    /// </summary>
    [Fact]
    public void Steps_after_quit_do_not_run_and_the_exit_is_clean()
    {
        var (code, output, _) = Run("--headless --script -", "set Chapter 2\nquit\ndump\n");
        Assert.Equal(0, code);
        Assert.Equal("", output.Trim());
        Assert.Contains("\"Chapter\": 2", File.ReadAllText(Path.Combine(_data, "store.json")));
    }

    [Theory]
    [InlineData("--headless", "--headless needs --script FILE")]
    [InlineData("--fps 0 --headless --script -", "--fps needs a whole number from 1 to 1000")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    public void Wrong_options_are_refused_with_code_2(string args, string message)
    {
        var (code, _, error) = Run(args, "");
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }
}
