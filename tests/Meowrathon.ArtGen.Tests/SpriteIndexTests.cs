/*
 * Checks the committed sprite index and its pictures against what the game asks for. One group of
 * tests reads the index alone: required paths and frame names, map piece sizes, and matching frame
 * shapes between sheets that replace each other. The other group looks at pixels: sheets must
 * decode and hold their frames, clothes must stay on the cat, and worn items must touch it. Pixel
 * tests that need single frames go through Frame, which cuts them out of pictures that Png decodes
 * once and keeps in a shared cache.
 */
using System.Text.Json;

namespace Meowrathon.ArtGen.Tests;

public class SpriteIndexTests
{
    /// <summary>
    /// Order matters: the list is compared with the index as a sequence, so a swapped pair of
    /// frames fails.
    /// </summary>
    private static readonly string[] AnimationFrames =
        ["idle_0", "idle_1", "idle_2", "idle_3", "run_0", "run_1", "run_2", "run_3", "run_4", "run_5", "jump_0", "jump_1", "fall_0", "fall_1"];

    /// <summary>
    /// The first body is the reference for frame shapes, for the silhouette and for placing worn
    /// items.
    /// </summary>
    private static readonly string[] Bodies = ["Skins/body_morvail", "Skins/body_ginger", "Skins/body_tuxedo", "Skins/body_siamese"];
    private static readonly string[] Clothes = ["Skins/clothes_default", "Skins/clothes_scarf", "Skins/clothes_hoodie", "Skins/clothes_bandana"];

    /// <summary>
    /// Each name needs a picture under Store/, apart from the worn sheet of the same name under
    /// Skins/.
    /// </summary>
    private static readonly string[] CatalogItems =
    [
        "body_morvail", "body_ginger", "body_tuxedo", "body_siamese", "clothes_scarf", "clothes_hoodie", "clothes_bandana",
        "head_crown", "head_cap", "head_bow", "back_cape", "back_wings", "back_jetpack",
        "steel_dragon", "coins_small", "coins_big", "fish_small", "fish_big", "fish_snack",
    ];

    /// <summary>Every resource the game loads by path, with the frames it asks for (empty: the single sprite named after the path).</summary>
    public static TheoryData<string, string[]> RequiredResources()
    {
        var data = new TheoryData<string, string[]>();
        foreach (var path in Bodies.Concat(Clothes)) data.Add(path, AnimationFrames);
        // These have a single frame, unlike bodies and clothes, so one picture has to fit the cat
        // in all its poses.
        foreach (var item in new[] { "head_crown", "head_cap", "head_bow", "back_cape", "back_wings", "back_jetpack" }) data.Add("Skins/" + item, []);
        foreach (var item in CatalogItems) data.Add("Store/" + item, []);
        foreach (var kind in new[] { "heal", "damage", "slow_time", "shield", "floor_is_lava", "magnet", "disable_jump", "disable_controls", "meteorite_shower" })
            data.Add("PowerUps/" + kind, []);
        data.Add("Match/coin", ["coin_0", "coin_1", "coin_2", "coin_3", "coin_4", "coin_5"]);
        data.Add("Match/shield", ["shield_0", "shield_1", "shield_2", "shield_3"]);
        data.Add("Match/magnet_aura", []);
        data.Add("Match/local_indicator", []);
        data.Add("Match/dust", []);
        // Each map must supply the same nine layers, so a new map means nine more sheets.
        foreach (var map in new[] { "Garden", "Alley", "Frost" })
            foreach (var layer in new[] { "ground", "sky", "far", "near", "foreground", "obstacle_0", "obstacle_1", "obstacle_2", "obstacle_3" })
                data.Add($"Maps/{map}/{layer}", []);
        foreach (var ui in new[] { "heart_full", "heart_empty", "panel", "input", "dropdown", "dropdown_arrow", "scroll_handle", "spinner", "logo", "ad_card",
                     "icon_coin", "icon_fish", "icon_pause", "icon_play", "icon_settings", "icon_store", "icon_trophy", "icon_close", "icon_back",
                     "control_left", "control_right", "control_jump", "control_use", "rank_1", "rank_2", "rank_3" })
            data.Add("UI/" + ui, []);
        data.Add("UI/button", ["normal", "hover", "pressed", "disabled"]);
        data.Add("UI/button_small", ["normal", "hover", "pressed", "disabled"]);
        data.Add("UI/toggle", ["off", "on"]);
        return data;
    }

    [Theory]
    [MemberData(nameof(RequiredResources))]
    public void TheGameFindsEveryResourceAndFrameByName(string path, string[] frames)
    {
        Assert.True(RepoAssets.Sheets.ContainsKey(path), $"No sheet {path} in the sprite index.");
        var names = RepoAssets.FrameNames(path);
        // Three cases: a given list must match exactly; an empty one means a single frame named
        // after the last path part ("UI/logo" needs "logo"); and the four paths below are
        // animations that need at least two frames of whatever name.
        if (frames.Length > 0) Assert.Equal(frames, names);
        else if (!new[] { "Match/magnet_aura", "Match/dust", "UI/spinner", "UI/ad_card" }.Contains(path))
            Assert.Equal([path[(path.LastIndexOf('/') + 1)..]], names);
        else Assert.True(names.Count >= 2, $"{path} should be animated.");
    }

    [Fact]
    public void EverySheetDecodesAndHoldsItsFramesWithoutOverlap()
    {
        // Ten pixels a unit is the scale behind the pixel sizes checked in the map and worn item
        // tests.
        Assert.Equal(10, RepoAssets.SpriteIndex.GetProperty("pixelsPerUnit").GetInt32());
        foreach (var (path, sheet) in RepoAssets.Sheets)
        {
            var png = PngReader.Decode(File.ReadAllBytes(Path.Combine(RepoAssets.Dir, "sprites", sheet.GetProperty("file").GetString()!)));
            Assert.Equal(sheet.GetProperty("width").GetInt32(), png.Width);
            Assert.Equal(sheet.GetProperty("height").GetInt32(), png.Height);
            // Starts afresh for each sheet, as frames can only collide within one picture.
            var rects = new List<(int X, int Y, int W, int H)>();
            foreach (var f in sheet.GetProperty("frames").EnumerateArray())
            {
                var r = (X: f.GetProperty("x").GetInt32(), Y: f.GetProperty("y").GetInt32(), W: f.GetProperty("w").GetInt32(), H: f.GetProperty("h").GetInt32());
                Assert.True(r.X >= 0 && r.Y >= 0 && r.W > 0 && r.H > 0 && r.X + r.W <= png.Width && r.Y + r.H <= png.Height,
                    $"{path}/{f.GetProperty("name")} lies outside its {png.Width}x{png.Height} picture.");
                // Compared with the frames before it, which covers each pair once. The strict
                // signs let frames touch: one at x 0 with width 24 and the next at x 24 do not
                // overlap.
                Assert.DoesNotContain(rects, o => r.X < o.X + o.W && o.X < r.X + r.W && r.Y < o.Y + o.H && o.Y < r.Y + r.H);
                rects.Add(r);
                // The pivot is a fraction of the frame's size, not a pixel position.
                double px = f.GetProperty("pivotX").GetDouble(), py = f.GetProperty("pivotY").GetDouble();
                Assert.True(px is >= 0 and <= 1 && py is >= 0 and <= 1, $"{path} has its pivot outside the frame.");
                // The border is optional and belongs to the sheet, so it must fit every frame.
                // Values 0 and 2 share the width, 1 and 3 the height: 4 + 4 fails in a frame 8
                // wide and passes in one 9 wide.
                if (sheet.TryGetProperty("border", out var border))
                {
                    var b = border.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                    Assert.True(b.Length == 4 && b.All(v => v >= 0) && b[0] + b[2] < r.W && b[1] + b[3] < r.H,
                        $"{path} has a 9-slice border that leaves no middle.");
                }
            }
        }
    }

    /// <summary>
    /// The three background layers fill a view of 320x180 pixels, or 32x18 units. Ground and
    /// foreground must span the same width; the ground must also be at least 4 units deep, while
    /// the foreground's height is left open.
    /// </summary>
    [Theory]
    [InlineData("Garden")]
    [InlineData("Alley")]
    [InlineData("Frost")]
    public void MapPiecesHaveTheSizesTheLayoutNeeds(string map)
    {
        (int W, int H) Size(string layer)
        {
            var f = RepoAssets.Sheets[$"Maps/{map}/{layer}"].GetProperty("frames")[0];
            return (f.GetProperty("w").GetInt32(), f.GetProperty("h").GetInt32());
        }
        Assert.Equal((320, 180), Size("sky"));
        Assert.Equal((320, 180), Size("far"));
        Assert.Equal((320, 180), Size("near"));
        var (gw, gh) = Size("ground");
        Assert.True(gw == 320 && gh >= 40, $"ground is {gw}x{gh}");
        Assert.Equal(320, Size("foreground").W);
        for (int i = 0; i < 4; i++)
        {
            // 2 to 4 units wide, 1.5 to 3.5 units tall, at 10 pixels a unit.
            var (w, h) = Size($"obstacle_{i}");
            Assert.True(w is >= 20 and <= 40 && h is >= 15 and <= 35, $"{map} obstacle_{i} is {w}x{h} pixels.");
        }
    }

    [Fact]
    public void SheetsThatSwapByFrameNameHaveTheSameFramesAndPivots()
    {
        static IEnumerable<string> Shape(string path) => RepoAssets.Sheets[path].GetProperty("frames").EnumerateArray()
            .Select(f => $"{f.GetProperty("name")} {f.GetProperty("w")}x{f.GetProperty("h")} @{f.GetProperty("pivotX")},{f.GetProperty("pivotY")}");
        var reference = Shape(Bodies[0]).ToList();
        foreach (var path in Bodies.Concat(Clothes).Skip(1))
            Assert.Equal(reference, Shape(path));
    }

    [Fact]
    public void ClothesCoverOnlyTheBodyAndTheEmptySheetIsClear()
    {
        // Pixels are compared by index, which works because the sheets have equal frame sizes, as
        // SheetsThatSwapByFrameNameHaveTheSameFramesAndPivots checks.
        foreach (var frame in AnimationFrames)
        {
            Assert.Equal(0, Frame("Skins/clothes_default", frame).Count(p => p.A > 0));
            var bodies = Bodies.Select(b => Frame(b, frame)).ToList();
            // Every body shares one silhouette, so the overlays fit all of them.
            foreach (var body in bodies.Skip(1)) Assert.Equal(bodies[0].Select(p => p.A > 0), body.Select(p => p.A > 0));
            foreach (var clothes in new[] { "Skins/clothes_hoodie", "Skins/clothes_bandana" })
            {
                var overlay = Frame(clothes, frame);
                // Testing against the first body is enough, since the loop above has just shown
                // that the others have the same silhouette.
                int stray = overlay.Where((p, i) => p.A > 0 && bodies[0][i].A == 0).Count();
                Assert.True(stray == 0, $"{clothes} {frame} has {stray} pixels off the cat.");
            }
        }
    }

    /// <summary>
    /// Offsets per item in art pixels from the body's pivot; head items share one anchor and back
    /// items another.
    /// </summary>
    public static TheoryData<string, int, int> WornItems() => new()
    {
        { "Skins/head_crown", 6, 16 }, { "Skins/head_cap", 6, 16 }, { "Skins/head_bow", 6, 16 },
        { "Skins/back_cape", -2, 11 }, { "Skins/back_wings", -2, 11 }, { "Skins/back_jetpack", -2, 11 },
    };

    [Theory]
    [MemberData(nameof(WornItems))]
    public void HeadAndBackItemsSitOnTheCatInEveryFrame(string path, int offsetX, int offsetY)
    {
        var item = RepoAssets.Sheets[path].GetProperty("frames")[0];
        var itemPixels = Frame(path, item.GetProperty("name").GetString()!);
        int w = item.GetProperty("w").GetInt32(), h = item.GetProperty("h").GetInt32();
        // The first frame's size stands for all poses and is the row width used to index them
        // below, so the body's frames must share one size.
        var bodyFrame = RepoAssets.Sheets[Bodies[0]].GetProperty("frames")[0];
        int bw = bodyFrame.GetProperty("w").GetInt32(), bh = bodyFrame.GetProperty("h").GetInt32();
        // Offsets are in art pixels (tenths of a unit) from the body pivot, its bottom centre, +y up.
        double anchorX = bw * 0.5 + offsetX, anchorY = bh - offsetY;
        // Turns the anchor into the item's top left corner. The pivot's y counts up from the
        // bottom while rows count down, hence 1 - pivotY. For a 40x30 body and offset (6, 16) the
        // anchor is (26, 14); a 12x8 item with a centred pivot then starts at (20, 10).
        int left = (int)Math.Round(anchorX - item.GetProperty("pivotX").GetDouble() * w);
        int top = (int)Math.Round(anchorY - (1 - item.GetProperty("pivotY").GetDouble()) * h);
        foreach (var frame in AnimationFrames)
        {
            var body = Frame(Bodies[0], frame);
            int overlap = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int bx = left + x, by = top + y;
                    // Items may stick out past the body frame, so the range checks must come
                    // before the body pixel is read.
                    if (itemPixels[y * w + x].A > 0 && bx >= 0 && by >= 0 && bx < bw && by < bh && body[by * bw + bx].A > 0) overlap++;
                }
            Assert.True(overlap >= 4, $"{path} floats off the cat in {frame} (overlap {overlap}).");
        }
        // The item's middle is in the upper half of the cat (head items at the front, back items behind it).
        Assert.True(top + h / 2.0 < bh * 0.6, $"{path} sits too low.");
        // The cat faces right. On a body 40 wide a head item's middle must lie beyond 20 and a
        // back item's before 24.
        bool head = path.Contains("head_");
        Assert.True(head ? left + w / 2.0 > bw * 0.5 : left + w / 2.0 < bw * 0.6, $"{path} sits on the wrong end of the cat.");
    }

    /// <summary>
    /// Copies one named frame out of its sheet as rows from the top, so pixel (x, y) is at y * w +
    /// x. An unknown path or frame name throws, which fails the calling test.
    /// </summary>
    private static (byte R, byte G, byte B, byte A)[] Frame(string path, string name)
    {
        var sheet = RepoAssets.Sheets[path];
        var png = Png(sheet.GetProperty("file").GetString()!);
        var f = sheet.GetProperty("frames").EnumerateArray().First(e => e.GetProperty("name").GetString() == name);
        int x0 = f.GetProperty("x").GetInt32(), y0 = f.GetProperty("y").GetInt32(), w = f.GetProperty("w").GetInt32(), h = f.GetProperty("h").GetInt32();
        var pixels = new (byte, byte, byte, byte)[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = png.Pixel(x0 + x, y0 + y);
                pixels[y * w + x] = (p[0], p[1], p[2], p[3]);
            }
        return pixels;
    }

    /// <summary>
    /// Decoded sheets by file name, kept for the whole test run. Callers share the same Image and
    /// its byte array, so they must not write to it.
    /// </summary>
    private static readonly Dictionary<string, PngReader.Image> Decoded = new();

    private static PngReader.Image Png(string file)
    {
        // The lock is held while decoding too, so concurrent callers neither corrupt the
        // dictionary nor decode the same file twice.
        lock (Decoded)
        {
            if (!Decoded.TryGetValue(file, out var img))
                Decoded[file] = img = PngReader.Decode(File.ReadAllBytes(Path.Combine(RepoAssets.Dir, "sprites", file)));
            return img;
        }
    }
}
