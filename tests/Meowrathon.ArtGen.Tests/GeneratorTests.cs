/*
 * Guards the asset generator from three sides: its output must be repeatable, must match the
 * committed sprites and sounds, and must stay small. These tests share the one cached run in
 * Generated.Files, and the repeatability test makes a second run to compare with it. The remaining
 * tests exercise the PNG path alone, encoding small canvases and reading them back through the
 * independent PngReader, and pin the CRC-32 to a known value.
 */
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Tests;

public class GeneratorTests
{
    [Fact]
    public void GeneratingTwiceGivesIdenticalFiles()
    {
        var again = AssetGenerator.Generate();
        // Equal path lists make the lookup by path in the loop below sure to succeed.
        Assert.Equal(Generated.Files.Keys.Order(), again.Select(f => f.Path).Order());
        foreach (var file in again)
            Assert.True(file.Bytes.AsSpan().SequenceEqual(Generated.Files[file.Path]), $"{file.Path} differs between two runs.");
    }

    [Fact]
    public void CommittedAssetsAreWhatTheGeneratorMakes()
    {
        // Compare decoded pixels rather than PNG bytes, so a different deflate build cannot fail this.
        var committed = new[] { "sprites", "sounds" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(RepoAssets.Dir, d), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(RepoAssets.Dir, f).Replace('\\', '/'))
            .Order().ToList();
        // Fails on a stray committed file as well as on a missing one, and so covers the
        // index.json files in these folders too.
        Assert.Equal(Generated.Files.Keys.Order(), committed);
        foreach (var (path, bytes) in Generated.Files)
        {
            var onDisk = File.ReadAllBytes(Path.Combine(RepoAssets.Dir, path));
            if (path.EndsWith(".png", StringComparison.Ordinal))
            {
                var a = PngReader.Decode(onDisk);
                var b = PngReader.Decode(bytes);
                Assert.True(a.Width == b.Width && a.Height == b.Height && a.Rgba.AsSpan().SequenceEqual(b.Rgba),
                    $"{path} is stale: run the generator and commit its output.");
            }
            else Assert.True(onDisk.AsSpan().SequenceEqual(bytes), $"{path} is stale: run the generator and commit its output.");
        }
    }

    [Fact]
    public void CommittedAssetsStayUnderTheirSizeBudget()
    {
        // The budget is 8 MiB, that is 8,388,608 bytes over all generated files, indexes included.
        long total = Generated.Files.Values.Sum(b => (long)b.Length);
        Assert.True(total < 8L * 1024 * 1024, $"The assets take {total / 1024} KiB.");
    }

    public static TheoryData<string, Canvas> Pictures()
    {
        var gradient = new Canvas(37, 23);
        // Red, green and alpha stay within a byte (36 * 7 = 252), while x * y reaches 792 and
        // wraps to 24, which gives the row filters abrupt jumps.
        gradient.FillRect(0, 0, 37, 23, (x, y) => new Rgba((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)(255 - x * 3)));
        var noise = new Canvas(16, 16);
        var rng = new Rng(5);
        noise.FillRect(0, 0, 16, 16, (_, _) => new Rgba((byte)rng.Next(0, 256), (byte)rng.Next(0, 256), (byte)rng.Next(0, 256), (byte)rng.Next(1, 256)));
        var single = new Canvas(1, 1);
        single.Set(0, 0, Palette.Ink);
        var sprite = new Canvas(24, 20);
        sprite.FillEllipse(12, 10, 8, 6, Palette.Orange[3]);
        sprite.Outline(Palette.Ink);
        return new() { { "gradient", gradient }, { "noise", noise }, { "one pixel", single }, { "clear", new Canvas(5, 3) }, { "sprite", sprite } };
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void EncodedPicturesDecodeToTheSamePixels(string what, Canvas picture)
    {
        var decoded = PngReader.Decode(PngWriter.Encode(picture));
        // Sizes are compared first, so the loop cannot read outside the decoded picture.
        Assert.Equal((picture.Width, picture.Height), (decoded.Width, decoded.Height));
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var p = picture[x, y];
                Assert.True(decoded.Pixel(x, y).SequenceEqual(new[] { p.R, p.G, p.B, p.A }), $"{what}: pixel ({x},{y}) differs.");
            }
    }

    [Fact]
    public void Crc32MatchesTheStandardCheckValue() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
}
