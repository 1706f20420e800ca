namespace Meowrathon.ArtGen.Tests;

/// <summary>One run of the generator shared by the tests that compare against it (a run takes a few seconds).</summary>
public static class Generated
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Run =
        new(() => AssetGenerator.Generate().ToDictionary(f => f.Path, f => f.Bytes));

    /// <summary>The generated files by path relative to assets/.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files => Run.Value;
}
