/*
 * Turns the painters' canvases and the synthesised sounds into named byte arrays, then puts those
 * on disk. Sheets collects the pictures, Generate packs and encodes them and adds the sounds and
 * both indexes, and WriteTo saves the result. Run Generate first and hand WriteTo its whole list,
 * because a PNG or WAV missing from that list is deleted as stale. The paths given in Sheets name
 * the output, so changing one renames a sheet for whoever loads it.
 */
using Meowrathon.ArtGen.Art.Maps;
using Meowrathon.ArtGen.Art.Match;
using Meowrathon.ArtGen.Art.Skins;
using Meowrathon.ArtGen.Art.Store;
using Meowrathon.ArtGen.Art.Ui;
using Meowrathon.ArtGen.Audio;
using Meowrathon.ArtGen.Imaging;
using Meowrathon.ArtGen.Sheets;

namespace Meowrathon.ArtGen;

/// <summary>
/// Draws every sprite sheet and synthesises every sound of the game, and turns them into the
/// files under assets/: PNG sheets and their index, WAV sounds and theirs. Everything is fixed by
/// seeds in the code, so two runs give the same bytes.
/// </summary>
public static class AssetGenerator
{
    /// <summary>Art pixels per world unit.</summary>
    public const int PixelsPerUnit = 10;

    /// <summary>The maps, in the game's order.</summary>
    public static IReadOnlyList<IMapPainter> Maps { get; } = [new GardenMap(), new AlleyMap(), new FrostMap()];

    /// <summary>Every sprite sheet the game loads, in index order.</summary>
    public static IReadOnlyList<SpriteSheet> Sheets()
    {
        // The order of the Add calls is the order in which Generate packs, encodes and indexes the
        // sheets, so moving a line reorders the index.
        var sheets = new List<SpriteSheet>();
        sheets.AddRange(SkinSheets.All());
        foreach (var id in StorePictures.ItemIds)
            sheets.Add(SpriteSheet.Single("Store/" + id, StorePictures.Paint(id)));

        sheets.Add(SpriteSheet.Single("UI/heart_full", MatchSprites.Heart(true)));
        sheets.Add(SpriteSheet.Single("UI/heart_empty", MatchSprites.Heart(false)));
        // Icons.Paint copies frame 0 of this same animation for its "coin" icon, so redrawing the
        // coin changes UI/icon_coin too.
        sheets.Add(Frames("Match/coin", MatchSprites.Coin()));
        foreach (var kind in PowerUpIcons.Kinds)
            sheets.Add(SpriteSheet.Single("PowerUps/" + kind, PowerUpIcons.Paint(kind)));
        sheets.Add(Frames("Match/shield", MatchSprites.Shield()));
        sheets.Add(Frames("Match/magnet_aura", MatchSprites.MagnetAura()));
        sheets.Add(SpriteSheet.Single("Match/local_indicator", MatchSprites.LocalIndicator(), 0.5, 0.0));
        sheets.Add(Frames("Match/dust", MatchSprites.Dust()));
        sheets.Add(Frames("Match/slow_time", EffectSprites.SlowTime()));
        sheets.Add(Frames("Match/lava_glow", EffectSprites.LavaGlow()));
        sheets.Add(Frames("Match/meteorite", EffectSprites.Meteorite()));
        sheets.Add(Frames("Match/meteorite_shadow", EffectSprites.MeteoriteShadow()));
        sheets.Add(Frames("Match/meteorite_impact", EffectSprites.MeteoriteImpact()));

        foreach (var map in Maps)
        {
            string root = "Maps/" + map.Name + "/";
            sheets.Add(SpriteSheet.Single(root + "sky", map.Sky()));
            sheets.Add(SpriteSheet.Single(root + "far", map.Far()));
            sheets.Add(SpriteSheet.Single(root + "near", map.Near()));
            // The ground is anchored at its top edge (1.0) and the obstacles below at their bottom
            // edge (0.0), so an obstacle placed at the ground's own height stands on its surface.
            sheets.Add(SpriteSheet.Single(root + "ground", map.Ground(), 0.5, 1.0));
            sheets.Add(SpriteSheet.Single(root + "foreground", map.Foreground(), 0.5, 0.0));
            var obstacles = map.Obstacles();
            // The number in the path is the obstacle's place in the map's list, counted from 0, so
            // inserting one in the middle renames all that follow it.
            for (int i = 0; i < obstacles.Count; i++)
                // Trimmed, so the bottom row stands on the ground and the width is the collider's.
                sheets.Add(SpriteSheet.Single($"{root}obstacle_{i}", obstacles[i].Trimmed(), 0.5, 0.0));
        }

        var (panel, panelBorder) = UiSprites.Panel();
        sheets.Add(SpriteSheet.Single("UI/panel", panel, border: panelBorder));
        // Button returns no border because the caller picks the size, so the slices are given
        // here. They equal those in UiSprites.Dropdown, whose box comes from the same Button at
        // the same height of 18; a change to the button's corners or lip touches both.
        sheets.Add(Frames("UI/button", UiSprites.Button(32, 18, Palette.Orange), [6, 5, 6, 7]));
        sheets.Add(Frames("UI/button_small", UiSprites.Button(18, 16, Palette.Orange), [5, 5, 5, 6]));
        sheets.Add(Frames("UI/toggle", UiSprites.Toggle()));
        var (input, inputBorder) = UiSprites.Input();
        sheets.Add(SpriteSheet.Single("UI/input", input, border: inputBorder));
        var (dropdown, dropdownBorder) = UiSprites.Dropdown();
        sheets.Add(SpriteSheet.Single("UI/dropdown", dropdown, border: dropdownBorder));
        sheets.Add(SpriteSheet.Single("UI/dropdown_arrow", UiSprites.DropdownArrow()));
        var (handle, handleBorder) = UiSprites.ScrollHandle();
        sheets.Add(SpriteSheet.Single("UI/scroll_handle", handle, border: handleBorder));
        sheets.Add(Frames("UI/spinner", UiSprites.Spinner()));
        sheets.Add(SpriteSheet.Single("UI/logo", Logo.Paint()));
        foreach (var icon in Icons.Names)
            sheets.Add(SpriteSheet.Single("UI/icon_" + icon, Icons.Paint(icon)));
        foreach (var control in ControlButtons.Names)
            sheets.Add(SpriteSheet.Single("UI/control_" + control, ControlButtons.Paint(control)));
        // RankBadges.Paint throws outside 1 to 3, so the loop covers exactly the ranks it can
        // draw.
        for (int rank = 1; rank <= 3; rank++)
            sheets.Add(SpriteSheet.Single($"UI/rank_{rank}", RankBadges.Paint(rank)));
        sheets.Add(Frames("UI/ad_card", AdCard.Frames()));
        return sheets;
    }

    /// <summary>
    /// The file name is derived from the path, so two sheets must not share a path or one would
    /// overwrite the other.
    /// </summary>
    private static SpriteSheet Frames(string path, IReadOnlyList<SpriteFrame> frames, int[]? border = null) =>
        new(path, SpriteSheet.FileFor(path), frames, border);

    /// <summary>Every output file: the sheets and their index under sprites/, the sounds and theirs under sounds/.</summary>
    public static IReadOnlyList<GeneratedFile> Generate()
    {
        var files = new List<GeneratedFile>();
        // Made a list because it is walked twice, for the images and for the index. A lazy query
        // would draw and pack everything again on the second walk.
        var packed = Sheets().Select(SheetPacker.Pack).ToList();
        foreach (var sheet in packed)
            files.Add(new GeneratedFile("sprites/" + sheet.Sheet.File, PngWriter.Encode(sheet.Image)));
        files.Add(new GeneratedFile("sprites/index.json", SpriteIndexWriter.Write(packed, PixelsPerUnit)));

        var effects = SoundEffects.All.Concat(EffectSounds.All).ToList();
        foreach (var (_, file, make) in effects)
            files.Add(new GeneratedFile("sounds/" + file, WavWriter.Encode(make().ToFloats())));
        // A music entry makes a Song, which is only a score, so it goes through MusicLoops.Render
        // to become samples; the effects' delegates above return a buffer directly.
        foreach (var (_, file, make) in MusicLoops.All)
            files.Add(new GeneratedFile("sounds/" + file, WavWriter.Encode(MusicLoops.Render(make()).ToFloats())));
        files.Add(new GeneratedFile("sounds/index.json", SoundIndexWriter.Write(
            effects.Select(s => KeyValuePair.Create(s.Event, s.File)),
            MusicLoops.All.Select(m => KeyValuePair.Create(m.State, m.File)))));
        return files;
    }

    /// <summary>
    /// Writes the files under <paramref name="assetsDir"/>, replacing what is there, and removes
    /// PNG and WAV files under sprites/ and sounds/ that the generator no longer makes.
    /// </summary>
    public static void WriteTo(string assetsDir, IReadOnlyList<GeneratedFile> files)
    {
        // Full paths put both sides of the later comparison in one form, whatever separators or
        // relative parts assetsDir and the file paths use.
        var wanted = new HashSet<string>(files.Select(f => Path.GetFullPath(Path.Combine(assetsDir, f.Path))));
        foreach (var file in files)
        {
            string full = Path.GetFullPath(Path.Combine(assetsDir, file.Path));
            // Paths may hold subfolders, as sounds/sfx/slow_time.wav does, and writing fails if
            // the folder is missing. Creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, file.Bytes);
        }
        // Clearing out comes after all writes, so an exception while writing leaves the old files
        // in place.
        foreach (var folder in new[] { "sprites", "sounds" })
        {
            string dir = Path.Combine(assetsDir, folder);
            // A folder is absent when no file was written to it and none existed before;
            // enumerating it would throw.
            if (!Directory.Exists(dir)) continue;
            // The extension test spares everything but PNG and WAV, so other files kept in these
            // folders survive even when the generator did not make them.
            foreach (var stale in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                         .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal))
                         .Where(f => !wanted.Contains(Path.GetFullPath(f))))
                File.Delete(stale);
        }
    }
}
