/*
 * Checks how an index of sprite sheets is read, both directly with SpriteIndex.Load and through a
 * Runtime after AssetLibrary.Install. The two ways treat a bad index differently: the direct load
 * throws, while the install logs the reason and leaves the library empty. Each test makes its own
 * SpriteFixture folder and deletes it at the end.
 */
using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Tests.Rendering;

public sealed class SpriteResourceTests
{
    [Fact]
    public void Sheets_sprites_and_frames_load_by_path_with_their_size_pivot_and_border()
    {
        using var assets = SpriteFixture.Cats();
        var runtime = new Runtime();
        AssetLibrary.Install(runtime, assets.Folder);

        var sheet = runtime.Resources.Load<SpriteSheet>("Skins/body_morvail")!;
        // This path names a sheet and no frame; the sheet's one frame is the sprite that comes
        // back. With several frames, the frame name is added to the path, as in the next load.
        var crown = runtime.Resources.Load<Sprite>("Skins/head_crown")!;
        var frame = runtime.Resources.Load<Sprite>("Skins/body_morvail/run_1")!;
        var all = runtime.Resources.LoadAll<Sprite>("Skins/body_morvail");
        var panel = runtime.Resources.Load<Sprite>("UI/panel")!;

        Assert.Equal((80, 32), (sheet.Texture.Width, sheet.Texture.Height));
        // 10 by 6 pixels at 10 pixels per unit is 1 by 0.6 units.
        Assert.Equal(("head_crown", new Vector2(1, 0.6f)), (crown.Name, crown.WorldSize));
        Assert.Equal((new RectInt(20, 0, 20, 16), new Vector2(0.5f, 0)), (frame.PixelRect, frame.Pivot));
        Assert.Equal(5, all.Count);
        Assert.Equal((4, 4, 4, 4), panel.Border);
        // An unknown sheet and an unknown frame in a known sheet both give null instead of an
        // exception.
        Assert.Null(runtime.Resources.Load<Sprite>("Skins/body_nope"));
        Assert.Null(runtime.Resources.Load<Sprite>("Skins/body_morvail/fly_0"));
    }

    [Fact]
    public void A_sequence_of_frames_is_ordered_by_number_not_by_text()
    {
        using var assets = SpriteFixture.Cats();
        var sheet = SpriteIndex.Load(assets.IndexFile).FindSheet("Skins/body_morvail")!;

        // Sorting by text would put run_10 before run_2. The sheet's idle_0 frame is left out, as
        // its name has another prefix.
        Assert.Equal(["run_0", "run_1", "run_2", "run_10"], sheet.Sequence("run").Select(s => s.Name));
        Assert.Throws<KeyNotFoundException>(() => sheet.Sequence("jump"));
    }

    [Theory]
    [InlineData("{ not json", "not valid")]
    [InlineData("""{ "sheets": [ { "path": "A", "file": "a.png", "frames": [ { "name": "f", "x": 70, "y": 0, "w": 20, "h": 16 } ] } ] }""", "does not lie inside")]
    [InlineData("""{ "sheets": [ { "path": "A", "file": "missing.png", "frames": [] } ] }""", "cannot be read")]
    [InlineData("""{ "sheets": [ { "file": "a.png", "frames": [] } ] }""", "without path")]
    public void A_broken_index_is_refused_with_the_reason_and_the_game_keeps_running_without_sprites(string json, string reason)
    {
        // Only a.png exists, 80 pixels wide, so a frame at x 70 with width 20 ends at 90, outside
        // it.
        using var assets = new SpriteFixture(json, ("a.png", 80, 16));
        var e = Assert.Throws<InvalidDataException>(() => SpriteIndex.Load(assets.IndexFile));
        Assert.Contains(reason, e.Message);

        var runtime = new Runtime();
        var logged = new List<string>();
        // The sink must be in place before Install, because the reason is logged during that call.
        runtime.Log.AddSink((_, line) => logged.Add(line));
        var library = AssetLibrary.Install(runtime, assets.Folder);
        Assert.Empty(library.Sprites.Sheets);
        Assert.Contains(logged, l => l.Contains(reason, StringComparison.Ordinal));
    }
}
