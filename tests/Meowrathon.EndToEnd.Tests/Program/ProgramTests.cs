/*
 * Checks the built program's command line from outside: exit codes, what goes to standard output
 * and standard error, and the files left in the data folder. Each test makes one run through
 * GameProcess, which blocks until the program exits and returns its code and captured output. The
 * codes expected here are 0 for a finished run or help, 2 for a rejected option and 3 for a run
 * that hits its own timeout.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Meowrathon.EndToEnd.Tests.Program;

public sealed class ProgramTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly Regex LogLine = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error|Exception)\] \S");
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each theory row also
    /// starts with an empty data folder, deleted again by Dispose.
    /// </summary>
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_headless_run_of_120_frames_exits_cleanly_and_writes_its_log()
    {
        var run = _game.Run(Limit, null, "--headless", "--frames", "120");

        // Asserting through a condition with a message puts the program's standard error in the
        // failure report, which a plain comparison of exit codes would not.
        Assert.True(run.ExitCode == 0, run.StandardError);
        var log = File.ReadAllLines(Path.Combine(_game.DataFolder, "profiles", "default", "meowrathon.log"));
        Assert.NotEmpty(log);
        Assert.All(log, line => Assert.Matches(LogLine, line));
    }

    [Fact]
    public void With_events_standard_output_holds_only_json_lines_from_start_to_exit()
    {
        var run = _game.Run(Limit, null, "--headless", "--frames", "30", "--events", "--profile", "second_player", "--platform=android");

        Assert.True(run.ExitCode == 0, run.StandardError);
        // Parsing throws on a line that is not JSON, so a stray log line on standard output fails
        // the test here.
        var events = run.OutputLines.Select(line => JsonDocument.Parse(line).RootElement).ToList();
        Assert.All(events, e => Assert.Equal(JsonValueKind.Object, e.ValueKind));
        Assert.Equal("started", events[0].GetProperty("event").GetString());
        Assert.Equal("Android", events[0].GetProperty("platform").GetString());
        Assert.Equal("0.1.0", events[0].GetProperty("version").GetString());
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "scene" && e.GetProperty("name").GetString() == "MainMenu");
        Assert.Equal("exit", events[^1].GetProperty("event").GetString());
        Assert.Equal(0, events[^1].GetProperty("code").GetInt32());

        // The log lines went to standard error and the profile's own folder.
        string profile = Path.Combine(_game.DataFolder, "profiles", "second_player");
        var log = File.ReadAllLines(Path.Combine(profile, "meowrathon.log"));
        Assert.NotEmpty(log);
        // The timestamp takes 23 characters and the space after it one more, so the slice starts
        // at the bracketed level: "2024-01-02 03:04:05.678 [Info] x" is compared as "[Info] x".
        Assert.All(log, line => Assert.Contains(line[24..], run.StandardError));
        Assert.Matches("^[0-9a-f-]{36}$", File.ReadAllText(Path.Combine(profile, "device_id")));
    }

    [Fact]
    public void A_run_that_does_not_finish_in_time_exits_with_3()
    {
        // No frame count is given, so the half-second timeout has to end the run. It lies far
        // below Limit, at which GameProcess would kill the program and throw instead of returning
        // an exit code.
        var run = _game.Run(Limit, null, "--headless", "--timeout", "0.5", "--events");

        Assert.Equal(3, run.ExitCode);
        Assert.EndsWith("""{"event":"exit","code":3}""", run.OutputLines[^1]);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--timeout", "-1")]
    [InlineData("--profile", "../../etc")]
    [InlineData("--headless=yes")]
    [InlineData("--platform", "ios")]
    [InlineData("--mode", "multi")]
    [InlineData("--mode", "single", "--host")]
    [InlineData("--mode", "multi", "--bot", "--join", "127.0.0.1:7777")]
    [InlineData("--host", "--join", "127.0.0.1:7777")]
    [InlineData("--join", "127.0.0.1")]
    [InlineData("--join", "127.0.0.1:0")]
    [InlineData("--join", "127.0.0.1:70000")]
    [InlineData("--join", "../etc:80")]
    [InlineData("--relay", "http://relay:7777")]
    [InlineData("--backend", "ftp://127.0.0.1")]
    [InlineData("--backend", "127.0.0.1:5080")]
    [InlineData("--after-match", "later")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--ad-seconds", "-1")]
    public void A_bad_option_prints_the_usage_on_standard_error_and_exits_with_2(params string[] args)
    {
        // The rows cover unknown options, missing or out-of-range values and options that conflict
        // with each other; port 70000, for instance, exceeds the highest possible port, 65535.
        var run = _game.Run(Limit, null, args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: Meowrathon", run.StandardError);
        Assert.Empty(run.StandardOutput);
        // GameProcess creates the folder itself, so an empty one shows that the options were
        // rejected before any profile or log was written.
        Assert.Empty(Directory.GetFileSystemEntries(_game.DataFolder));
    }

    [Fact]
    public void Help_lists_every_option_on_standard_output()
    {
        var run = _game.Run(Limit, null, "--help");

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage: Meowrathon", run.StandardOutput);
        string[] options =
        [
            "--headless", "--frames N", "--profile NAME", "--events", "--timeout SECONDS", "--platform NAME",
            "--mode single", "--host", "--join HOST:PORT", "--after-match CHOICE", "--exit-after-match", "--backend URL", "--relay HOST:PORT", "--ads MODE",
        ];
        foreach (string option in options)
        {
            Assert.Contains(option, run.StandardOutput);
        }
    }
}
