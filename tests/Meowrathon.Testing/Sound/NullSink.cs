using System.Diagnostics;
using System.Globalization;

namespace Meowrathon.Testing.Sound;

/// <summary>
/// A sound output of the test's own on the machine's PulseAudio server (a null sink: it plays nowhere, and its
/// monitor can be recorded), so a test hears only the process it routes there, whatever else plays meanwhile.
/// A process plays to it when its PULSE_SINK names it: <see cref="Environment"/> for a child process,
/// <see cref="RouteThisProcess"/> for this one (before its sound device opens). Unloaded on dispose.
/// </summary>
public sealed class NullSink : IDisposable
{
    private readonly int _module;
    private bool _disposed;

    private NullSink(string name, int module)
    {
        Name = name;
        _module = module;
    }

    /// <summary>The sink's name.</summary>
    public string Name { get; }

    /// <summary>Variables that send a child process's sound here.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SINK"] = Name };

    /// <summary>Why no sink can be made here (no PulseAudio tools or no server answering), or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!Tools.IsInstalled("pactl") || !Tools.IsInstalled("parecord"))
        {
            return "PulseAudio's tools (pulseaudio-utils) are not installed.";
        }

        return Tools.Run("pactl", ["info"], timeoutSeconds: 5).Code == 0 ? null : "No PulseAudio server answers (CI starts one; see .ci/run).";
    }

    /// <summary>Makes a mono 48 kHz null sink with a fresh name.</summary>
    public static NullSink Create()
    {
        string name = $"meow_test_{Guid.NewGuid():N}"[..22];
        var (code, output) = Tools.Run("pactl", ["load-module", "module-null-sink", $"sink_name={name}", "rate=48000", "channels=1", "norewinds=1"]);
        if (code != 0 || !int.TryParse(output.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int module))
        {
            throw new InvalidOperationException($"The null sink was not made: {output}");
        }

        return new NullSink(name, module);
    }

    /// <summary>Sends this process's sound here until the result is disposed (set before the sound device opens).</summary>
    public IDisposable RouteThisProcess() => new Route(NativeEnvironment.Set("PULSE_SINK", Name));

    /// <summary>Starts recording what plays here into a WAV file; returns once the recording runs.</summary>
    public SinkRecording Record(string wavPath) => SinkRecording.Start(this, wavPath);

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Tools.Run("pactl", ["unload-module", _module.ToString(CultureInfo.InvariantCulture)]);
        }
    }

    private sealed class Route(string? previous) : IDisposable
    {
        public void Dispose() => NativeEnvironment.Set("PULSE_SINK", previous);
    }
}

/// <summary>
/// A recording of a sink's monitor with parecord, kept as a mono 48 kHz 16-bit WAV file. (parecord records raw
/// samples here: its own WAV writer loses what it buffered when interrupted.) <see cref="StartedAt"/> is when the recording stream was seen
/// running (a <see cref="Stopwatch"/> timestamp), so a moment in the test maps to a time in the file to within
/// the server's latency (a few tens of milliseconds).
/// </summary>
public sealed class SinkRecording : IDisposable
{
    private readonly Process _parecord;
    private readonly string _path;

    private SinkRecording(Process parecord, string path, long startedAt)
    {
        _parecord = parecord;
        _path = path;
        StartedAt = startedAt;
    }

    /// <summary>When the recording began, as a <see cref="Stopwatch.GetTimestamp"/> value.</summary>
    public long StartedAt { get; }

    /// <summary>Samples per second of the recording.</summary>
    public static int SampleRate => 48000;

    /// <summary>Seconds into the recording at which <paramref name="timestamp"/> (a <see cref="Stopwatch.GetTimestamp"/> value) fell.</summary>
    public double SecondsAt(long timestamp) => Stopwatch.GetElapsedTime(StartedAt, timestamp).TotalSeconds;

    /// <summary>Ends the recording, writes the WAV file and reads it.</summary>
    public WavClip Stop()
    {
        if (!_parecord.HasExited)
        {
            // parecord finishes its file on an interrupt.
            Tools.Run("kill", ["-INT", _parecord.Id.ToString(CultureInfo.InvariantCulture)]);
            if (!_parecord.WaitForExit(5000))
            {
                _parecord.Kill();
            }
        }

        var raw = _path + ".raw";
        WavClip.WriteWav(_path, File.Exists(raw) ? File.ReadAllBytes(raw) : [], SampleRate);
        File.Delete(raw);
        return WavClip.Load(_path);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_parecord.HasExited)
        {
            _parecord.Kill();
        }

        _parecord.Dispose();
    }

    internal static SinkRecording Start(NullSink sink, string path)
    {
        var p = Tools.Start("parecord", ["-d", sink.Name + ".monitor", "--raw", $"--rate={SampleRate}", "--channels=1", "--format=s16le", "--latency-msec=200", path + ".raw"]);
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
        {
            // The server lists the recording stream with the recorder's process id once it runs.
            var (_, outputs) = Tools.Run("pactl", ["list", "source-outputs"], timeoutSeconds: 5);
            if (outputs.Contains($"application.process.id = \"{p.Id}\"", StringComparison.Ordinal))
            {
                return new SinkRecording(p, path, Stopwatch.GetTimestamp());
            }

            Thread.Sleep(20);
        }

        string error = p.HasExited ? p.StandardError.ReadToEnd() : "it did not start in 10 s";
        p.Dispose();
        throw new InvalidOperationException($"parecord did not record {sink.Name}: {error}");
    }
}
