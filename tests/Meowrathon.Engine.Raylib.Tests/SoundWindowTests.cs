/*
 * Plays sounds through the window's audio engine, records them from a private sink and checks by
 * frequency when each one is heard. The test writes two tone files and their index, then sets up
 * the sink, the routing and the recording before the window runs. SoundScript changes the audio at
 * fixed frames and notes a Stopwatch timestamp for each change; after the run, recording.SecondsAt
 * turns these into positions in the recording, to be compared with the onsets and levels measured
 * there.
 */
using System.Diagnostics;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Testing.Sound;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>
/// What the window's sound engine really plays, recorded from a sound output of the test's own: a music loop
/// (a 330 Hz tone) and an effect (a 1760 Hz beep), each heard at its moment, and silence once both volumes are 0.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundWindowTests
{
    private const double MusicTone = 330;
    /// <summary>
    /// 1760 is about 5.33 times 330 and so no whole multiple: harmonics of the music do not fall on
    /// the effect's tone, and the two can be told apart while both play.
    /// </summary>
    private const double EffectTone = 1760;

    [SkippableFact]
    public void Music_and_an_effect_are_heard_at_their_moments_and_volume_zero_silences_both()
    {
        // The skips come before the folder is created, so a skipped run leaves nothing to delete.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display (CI starts Xvfb and sets DISPLAY).");
        string? unavailable = NullSink.Unavailable();
        Skip.If(unavailable != null, unavailable);
        var dir = Directory.CreateTempSubdirectory("meow-sound-");
        try
        {
            var assets = Path.Combine(dir.FullName, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "sounds"));
            WavClip.WriteTone(Path.Combine(assets, "sounds", "loop.wav"), MusicTone, 0.3, 2);
            WavClip.WriteTone(Path.Combine(assets, "sounds", "ping.wav"), EffectTone, 0.5, 0.3);
            File.WriteAllText(Path.Combine(assets, "sounds", "index.json"), """{ "events": { "Ping": "ping.wav" }, "music": { "Test": "loop.wav" } }""");

            // These are disposed in reverse order at the end of the try block, recording first and
            // sink last, before the finally block deletes the folder holding heard.wav.
            using var sink = NullSink.Create();
            using var route = sink.RouteThisProcess();
            using var recording = sink.Record(Path.Combine(dir.FullName, "heard.wav"));
            var runtime = new Runtime();
            AssetLibrary.Install(runtime, assets);
            var probe = new SoundScript();
            var runner = new WindowRunner(new WindowOptions { TargetFrameRate = 60 });
            runner.Ready += rt =>
            {
                var obj = new SceneObject("Sound script");
                obj.AddComponent(probe);
                rt.Add(obj);
            };

            runner.Run(runtime);
            var heard = recording.Stop();

            Assert.True(probe.RealSound, "the window did not open its sound device although a sound server answers");
            double music = recording.SecondsAt(probe.MusicAt), ping = recording.SecondsAt(probe.PingAt);
            double muted = recording.SecondsAt(probe.MutedAt), end = recording.SecondsAt(probe.EndAt);
            // A recording with gaps would shift the positions checked below, so lost sound is
            // reported here under its own message.
            Assert.True(heard.Duration > end - 0.1, $"the recording holds {heard.Duration:0.00} s of a {end:0.00} s run: the sound server dropped some");
            double? musicHeard = heard.Onset(MusicTone, 0.05);
            double? pingHeard = heard.Onset(EffectTone, 0.1, after: music);
            // Music started at 1.000 s must be heard between 0.950 and 1.300 s. A tone that was
            // never found is null and fails the pattern, so the value read below exists.
            Assert.True(musicHeard is double m && m > music - 0.05 && m < music + 0.3, $"music started at {music:0.000} s, heard at {musicHeard:0.000} s");
            Assert.True(pingHeard is double p && p > ping - 0.05 && p < ping + 0.3, $"effect played at {ping:0.000} s, heard at {pingHeard:0.000} s");
            // Leaves out 0.1 s at each end, so that the start of the music and the muting do not
            // lower the measured level.
            double level = heard.ToneLevel(MusicTone, musicHeard!.Value + 0.1, muted - 0.1);
            Assert.True(level > 0.1, $"the music is not heard while it plays (tone level {level:0.000} from {musicHeard:0.000} to {muted - 0.1:0.000} s)");
            // The first 0.2 s after muting are not measured, which leaves time for sound already
            // on its way to the sink to run out.
            Assert.True(heard.Rms(muted + 0.2, end) < 0.003, $"still {heard.Rms(muted + 0.2, end):0.0000} RMS after both volumes went to 0");
            // Looks for the effect's tone alone, from the moment of the second ping, so a failure
            // here points to the effect and not to the music.
            Assert.True(heard.ToneLevel(EffectTone, recording.SecondsAt(probe.SilentPingAt), end) < 0.01, "the effect played at volume 0 is heard");
        }
        finally
        {
            // Setting MEOW_KEEP_SOUND keeps the folder, so the recording can be listened to after
            // a failure.
            if (Environment.GetEnvironmentVariable("MEOW_KEEP_SOUND") == null)
            {
                dir.Delete(true);
            }
        }
    }

    /// <summary>Starts the music, plays the effect, turns both volumes to 0 and plays the effect again, frame by frame.</summary>
    private sealed class SoundScript : Component
    {
        private int _frame;

        public bool RealSound { get; private set; }

        public long MusicAt { get; private set; }

        public long PingAt { get; private set; }

        public long MutedAt { get; private set; }

        public long SilentPingAt { get; private set; }

        public long EndAt { get; private set; }

        protected override void Update()
        {
            var audio = AudioEngine.Of(Runtime);
            RealSound = audio is RaylibAudioEngine;
            // At 60 frames a second the music plays alone for about 0.67 s before the effect, both
            // volumes drop 0.83 s after that, and the silent ping has another 0.67 s in which it
            // could be heard.
            switch (++_frame)
            {
                case 10:
                    audio.SetState(AudioNames.LevelGroup, "Test");
                    // Taken just after the call, so the sound may begin slightly before this
                    // moment; the checks allow 0.05 s for that.
                    MusicAt = Stopwatch.GetTimestamp();
                    break;
                case 50:
                    audio.PostEvent("Ping", SceneObject);
                    PingAt = Stopwatch.GetTimestamp();
                    break;
                case 100:
                    audio.SetGameParameter(AudioNames.MusicVolume, 0);
                    audio.SetGameParameter(AudioNames.SoundsVolume, 0);
                    MutedAt = Stopwatch.GetTimestamp();
                    break;
                case 120:
                    audio.PostEvent("Ping", SceneObject);
                    SilentPingAt = Stopwatch.GetTimestamp();
                    break;
                case 160:
                    EndAt = Stopwatch.GetTimestamp();
                    Runtime.Quit();
                    break;
            }
        }
    }
}
