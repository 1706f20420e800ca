/*
 * Covers the services around the running game: opening web addresses, parsing platform names,
 * filtering log lines and rotating the log file. The address tests put a RecordingOpener behind
 * AppEnvironment, so what gets through can be counted without a browser. The log tests use a list
 * as the sink for the filter, and a temporary folder for the file.
 */
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Platform;

public class AppEnvironmentTests
{
    /// <summary>Records what it is asked to open, and can be told to fail like a machine without a browser.</summary>
    private sealed class RecordingOpener(bool works = true) : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        /// <summary>
        /// Records the address before giving the result, so a failed attempt still counts as having
        /// reached the opener.
        /// </summary>
        public bool Open(Uri url)
        {
            Opened.Add(url.AbsoluteUri);
            return works;
        }
    }

    /// <summary>
    /// Only http and https addresses pass. Other schemes, text that is no address, the empty string
    /// and null must give false without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=meowrathon", true)]
    [InlineData("http://example.com/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page", false)]
    [InlineData("xdg-open; rm -rf /", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_reach_the_opener(string? url, bool opened)
    {
        var opener = new RecordingOpener();
        var app = new AppEnvironment { UrlOpener = opener };

        Assert.Equal(opened, app.OpenUrl(url));
        // The count shows that a refused address never got as far as the opener, which the false
        // result alone would not tell.
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void A_failing_opener_is_reported_as_not_opened()
    {
        var app = new AppEnvironment { UrlOpener = new RecordingOpener(works: false) };

        // The address itself is acceptable, so the false can only come from the opener's own
        // result being passed on.
        Assert.False(app.OpenUrl("https://example.com"));
    }

    /// <summary>
    /// Matching ignores case, and an unknown or missing name gives null instead of a default
    /// platform.
    /// </summary>
    [Theory]
    [InlineData("android", AppEnvironment.Android)]
    [InlineData("ANDROID", AppEnvironment.Android)]
    [InlineData("macos", AppEnvironment.MacOS)]
    [InlineData("linux", AppEnvironment.Linux)]
    [InlineData("ios", null)]
    [InlineData(null, null)]
    public void Platform_names_from_the_command_line_map_to_the_canonical_ones(string? given, string? expected)
    {
        Assert.Equal(expected, AppEnvironment.ParsePlatform(given));
        Assert.True(new AppEnvironment { Platform = AppEnvironment.Android }.IsAndroid);
    }

    [Fact]
    public void The_exceptions_only_filter_drops_every_other_line()
    {
        var log = new EngineLog();
        var lines = new List<(LogLevel, string)>();
        log.AddSink((level, line) => lines.Add((level, line)));
        // Set after the sink was added, so the filter has to be applied when a line is logged, not
        // when a sink joins.
        log.OnlyExceptions = true;

        log.Info("On skins ready");
        log.Warning("w");
        log.Error("e");
        log.Exception(new InvalidOperationException("boom"));

        var only = Assert.Single(lines);
        Assert.Equal(LogLevel.Exception, only.Item1);
        Assert.Contains("boom", only.Item2);
    }

    [Fact]
    public void The_log_file_keeps_the_previous_run_beside_it()
    {
        string folder = Directory.CreateTempSubdirectory("meow-log-").FullName;
        try
        {
            string path = Path.Combine(folder, "meowrathon.log");
            // The first sink must be closed before the second is opened, because opening moves the
            // existing file to the ".prev" name.
            using (var first = LogFileSink.Open(path, out _)!)
            {
                first.Write(LogLevel.Info, "first run");
            }

            using (var second = LogFileSink.Open(path, out _)!)
            {
                second.Write(LogLevel.Warning, "second run");
                // Read while the sink is still open: each line has to reach the file at once, and
                // the file must be shared for reading.
                Assert.Contains("[Warning] second run", File.ReadAllText(path));
            }

            Assert.DoesNotContain("first run", File.ReadAllText(path));
            Assert.Contains("[Info] first run", File.ReadAllText(Path.Combine(folder, "meowrathon.prev.log")));
            // The path treats the log file as a folder, so opening cannot succeed; the failure
            // comes back as null with a reason, not as an exception.
            Assert.Null(LogFileSink.Open(Path.Combine(path, "inside-a-file.log"), out string? error));
            Assert.NotNull(error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
