/*
 * Builds a throwaway assets folder on disk so that sprite loading can be tested against real
 * files. The constructor writes the given index text, unchecked, to sprites/index.json and one
 * header-only PNG for each listed image. Cats supplies a valid index, while tests of broken
 * indexes pass their own text. Dispose deletes the folder, so keep the fixture alive while
 * anything still reads from it.
 */
using System.Buffers.Binary;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Tests.Rendering;

/// <summary>A temporary assets folder with a sprite index and PNG files (header only: the engine reads just the size).</summary>
internal sealed class SpriteFixture : IDisposable
{
    public SpriteFixture(string indexJson, params (string File, int W, int H)[] images)
    {
        Folder = Directory.CreateTempSubdirectory("meow-sprites-").FullName;
        Directory.CreateDirectory(Path.Combine(Folder, "sprites"));
        foreach (var (file, w, h) in images)
        {
            var path = Path.Combine(Folder, "sprites", file);
            // The file name may hold a subfolder, as in skins/body_morvail.png, and WriteAllBytes
            // does not create one.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngHeader(w, h));
        }

        IndexFile = Path.Combine(Folder, "sprites", "index.json");
        File.WriteAllText(IndexFile, indexJson);
    }

    public string Folder { get; }

    public string IndexFile { get; }

    /// <summary>
    /// The run frames are listed out of order and reach 10, so neither file order nor text order
    /// gives the right sequence.
    /// </summary>
    public static SpriteFixture Cats() => new("""
        { "pixelsPerUnit": 10, "sheets": [
          { "path": "Skins/body_morvail", "file": "skins/body_morvail.png", "frames": [
            { "name": "run_10", "x": 0, "y": 16, "w": 20, "h": 16, "pivotX": 0.5, "pivotY": 0 },
            { "name": "run_0", "x": 0, "y": 0, "w": 20, "h": 16, "pivotX": 0.5, "pivotY": 0 },
            { "name": "run_2", "x": 40, "y": 0, "w": 20, "h": 16, "pivotX": 0.5, "pivotY": 0 },
            { "name": "run_1", "x": 20, "y": 0, "w": 20, "h": 16, "pivotX": 0.5, "pivotY": 0 },
            { "name": "idle_0", "x": 60, "y": 0, "w": 20, "h": 16, "pivotX": 0.5, "pivotY": 0 } ] },
          { "path": "Skins/head_crown", "file": "skins/head_crown.png", "frames": [
            { "name": "head_crown", "x": 0, "y": 0, "w": 10, "h": 6, "pivotX": 0.5, "pivotY": 0 } ] },
          { "path": "UI/panel", "file": "ui/panel.png", "border": [4, 4, 4, 4], "frames": [
            { "name": "panel", "x": 0, "y": 0, "w": 16, "h": 16 } ] } ] }
        """, ("skins/body_morvail.png", 80, 32), ("skins/head_crown.png", 10, 6), ("ui/panel.png", 16, 16));

    public void Dispose() => Directory.Delete(Folder, true);

    private static byte[] PngHeader(int w, int h)
    {
        // 33 bytes are the 8-byte signature, a 4-byte length, a 4-byte type, 13 data bytes and a
        // 4-byte checksum, which stays zero.
        var b = new byte[33];
        byte[] sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];
        sig.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }
}
