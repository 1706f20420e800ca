/*
 * Covers the settings file and the device identifier: values surviving a reopen, damaged content,
 * and saves that fail. xUnit creates the class anew for each test case, so each gets its own
 * temporary folder and log, and Dispose removes the folder. A restart is imitated by opening the
 * same path again, which proves that a change was written and not just held in memory.
 */
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Platform;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("meow-settings-").FullName;
    private readonly List<string> _log = new();
    private readonly EngineLog _engineLog = new();

    /// <summary>
    /// Lines are stored as "level: text"; the tests below rely on that prefix to tell warnings from
    /// errors.
    /// </summary>
    public StoredSettingsTests() => _engineLog.AddSink((level, line) => _log.Add($"{level}: {line}"));

    /// <summary>
    /// The folders "profiles" and "p1" do not exist at first, so the first save has to create them.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "profiles", "p1", "settings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_each_key_holds_one_kind_of_value()
    {
        var settings = StoredSettings.Open(FilePath, _engineLog);
        settings.SetInt("music_enabled", 0);
        settings.SetString("device_login", "true");
        settings.SetFloat("volume", 0.75f);
        settings.SetString("kind", "text");
        // Storing an int under "kind" drops the earlier text, so after reopening GetString falls
        // back while GetInt gives 3.
        settings.SetInt("kind", 3);

        // Nothing was saved explicitly before this, so each Set call must write the file by
        // itself.
        var again = StoredSettings.Open(FilePath, _engineLog);
        Assert.Equal(0, again.GetInt("music_enabled", 1));
        Assert.Equal("true", again.GetString("device_login"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal(3, again.GetInt("kind"));
        Assert.Equal("fallback", again.GetString("kind", "fallback"));
        Assert.False(again.HasKey("google_login"));
        Assert.Equal(7, again.GetInt("google_login", 7));

        again.DeleteKey("device_login");
        Assert.False(StoredSettings.Open(FilePath, _engineLog).HasKey("device_login"));
        again.DeleteAll();
        Assert.False(StoredSettings.Open(FilePath, _engineLog).HasKey("music_enabled"));
        // Opening a file that does not exist yet is a normal first run and logs nothing.
        Assert.Empty(_log);
        // The folder holds the settings file alone: saving must leave no temporary or backup file
        // behind.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Covers text that is no JSON, a file cut off midway, valid JSON of the wrong shape, and
    /// control characters.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"int\":{\"a\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("\u0000\u0001\u0002binary")]
    public void An_unreadable_file_is_logged_kept_aside_and_treated_as_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var settings = StoredSettings.Open(FilePath, _engineLog);

        Assert.False(settings.HasKey("a"));
        Assert.Contains(_log, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("unreadable", StringComparison.Ordinal));
        // The damaged text is kept unchanged under ".corrupt", so the next save cannot destroy it.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        // The store stays usable after the damage, and the next save writes a readable file in its
        // place.
        settings.SetInt("a", 1);
        Assert.Equal(1, StoredSettings.Open(FilePath, _engineLog).GetInt("a"));
    }

    [Fact]
    public void Bad_values_are_left_out_and_the_good_ones_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Five values are bad: "text" is a string, "big" exceeds the int range, "frac" is not
        // whole, the "s" under float is a string, and "n" is a number under string. The name "s"
        // is also good under string, so each group is judged separately.
        File.WriteAllText(FilePath, """{"int":{"ok":2,"text":"x","big":99999999999,"frac":1.5},"float":{"f":2.5,"s":"y"},"string":{"n":4,"s":"fine"}}""");

        var settings = StoredSettings.Open(FilePath, _engineLog);

        Assert.Equal(2, settings.GetInt("ok"));
        Assert.Equal(2.5f, settings.GetFloat("f"));
        Assert.Equal("fine", settings.GetString("s"));
        Assert.False(settings.HasKey("text") || settings.HasKey("big") || settings.HasKey("frac") || settings.HasKey("n"));
        Assert.Contains(_log, l => l.Contains("5 unreadable value(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_fails_is_logged_and_the_values_stay_for_the_run()
    {
        // A file where the profile folder should be: the folder cannot be made.
        string blocker = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocker, "in the way");
        var settings = StoredSettings.Open(Path.Combine(blocker, "settings.json"), _engineLog);

        // The set itself must not throw when the write fails; the value is kept in memory and the
        // failure goes to the log.
        settings.SetInt("music_enabled", 1);

        Assert.Equal(1, settings.GetInt("music_enabled"));
        Assert.Contains(_log, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("Could not save settings", StringComparison.Ordinal));
        // NaN is rejected as a wrong argument, since JSON has no number for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetFloat("x", float.NaN));
    }

    [Fact]
    public void The_device_identifier_is_kept_per_profile_and_remade_when_damaged()
    {
        string a = Path.Combine(_folder, "a", "device_id");
        string b = Path.Combine(_folder, "b", "device_id");

        string first = DeviceIdentity.LoadOrCreate(a, _engineLog);
        // The second call has to read the stored identifier back, not create another.
        Assert.Equal(first, DeviceIdentity.LoadOrCreate(a, _engineLog));
        Assert.NotEqual(first, DeviceIdentity.LoadOrCreate(b, _engineLog));
        Assert.Matches("^[0-9a-f-]{36}$", first);

        // Content that does not have the identifier's form must not be handed on; it is replaced
        // by a new identifier and the damage is logged.
        File.WriteAllText(a, "../../etc/passwd");
        string remade = DeviceIdentity.LoadOrCreate(a, _engineLog);
        Assert.NotEqual(first, remade);
        // The file holds the identifier alone, with no line break or other text around it.
        Assert.Equal(remade, File.ReadAllText(a));
        Assert.Contains(_log, l => l.Contains("damaged", StringComparison.Ordinal));
    }
}
