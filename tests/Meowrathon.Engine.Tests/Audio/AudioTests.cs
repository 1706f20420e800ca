/*
 * Checks the audio layer without a sound device. The first test asks a bare runtime for its engine
 * and reads back what was set, relying on the runtime handing out the same engine each time. The
 * second writes a sound index to a temporary folder and loads it, first well formed and then with
 * the wrong shape.
 */
using Meowrathon.Engine.Audio;

namespace Meowrathon.Engine.Tests.Audio;

public sealed class AudioTests
{
    [Fact]
    public void A_runtime_without_a_sound_device_gets_a_silent_engine_that_keeps_states_and_volumes()
    {
        var runtime = new Runtime();
        var audio = AudioEngine.Of(runtime);

        audio.SetState(AudioNames.LevelGroup, "Garden");
        audio.SetGameParameter(AudioNames.MusicVolume, 0);
        // Volumes are held to the range 0 to 100, so 250 reads back as 100.
        audio.SetGameParameter(AudioNames.SoundsVolume, 250);
        audio.PostEvent("ButtonClick", null);

        Assert.Same(audio, AudioEngine.Of(runtime));
        Assert.Equal("Garden", audio.GetState(AudioNames.LevelGroup));
        Assert.Equal((0f, 100f), (audio.GetGameParameter(AudioNames.MusicVolume), audio.GetGameParameter(AudioNames.SoundsVolume)));
        Assert.Equal("ButtonClick", Assert.Single(((SilentAudioEngine)audio).RecentEvents).Event);
    }

    [Fact]
    public void The_sound_index_resolves_files_beside_it_and_rejects_malformed_json()
    {
        var dir = Directory.CreateTempSubdirectory("meow-sounds-").FullName;
        try
        {
            var file = Path.Combine(dir, "index.json");
            File.WriteAllText(file, """{ "events": { "CatJump": "sfx/cat_jump.wav" }, "music": { "MainMenu": "music/main_menu.wav" } }""");
            var index = SoundIndex.Load(file);
            Assert.Equal(Path.Combine(dir, "sfx/cat_jump.wav"), index.Events["CatJump"]);
            Assert.Equal(Path.Combine(dir, "music/main_menu.wav"), index.Music["MainMenu"]);

            // This parses as JSON, but events is an array where an object of names and paths is
            // needed, so loading must check the shape too.
            File.WriteAllText(file, """{ "events": [1, 2] }""");
            Assert.Throws<InvalidDataException>(() => SoundIndex.Load(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
