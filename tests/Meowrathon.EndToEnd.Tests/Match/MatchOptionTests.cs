/*
 * Runs the game program with command lines it must refuse, then with --help, and judges each run
 * by exit code, output streams and what lies in the data folder. xUnit builds a new instance of
 * the class for each test case and disposes it afterwards, so every row of the theory starts its
 * own GameProcess.
 */
using Meowrathon.EndToEnd.Tests.Program;

namespace Meowrathon.EndToEnd.Tests.Match;

public sealed class MatchOptionTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The --join rows cover a missing port, ports outside 1 to 65535 (0 and 70000) and a host that
    /// looks like a path; other rows combine options that exclude each other.
    /// </summary>
    [Theory]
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
    public void A_bad_match_option_prints_the_usage_and_exits_with_2_before_anything_starts(params string[] args)
    {
        var run = _game.Run(Limit, null, args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: Meowrathon", run.StandardError);
        Assert.Empty(run.StandardOutput);
        // Exit code and usage text alone would not show that the refusal came before any file was
        // written.
        Assert.Empty(Directory.GetFileSystemEntries(_game.DataFolder));
    }

    [Fact]
    public void Help_lists_the_match_options()
    {
        var run = _game.Run(Limit, null, "--help");

        Assert.Equal(0, run.ExitCode);
        foreach (string option in new[] { "--mode single", "--host", "--join HOST:PORT", "--after-match CHOICE", "--exit-after-match", "--backend URL", "--relay HOST:PORT", "--ads MODE" })
        {
            Assert.Contains(option, run.StandardOutput);
        }
    }
}
