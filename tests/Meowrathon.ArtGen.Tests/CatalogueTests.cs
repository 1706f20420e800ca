/*
 * Checks by plain text search that docs/ART.md names the indexed sheets in backticks and the
 * sounds in double quotes.
 */
namespace Meowrathon.ArtGen.Tests;

public class CatalogueTests
{
    [Fact]
    public void TheArtCatalogueListsEverySheetAndSound()
    {
        string doc = File.ReadAllText(Path.Combine(RepoAssets.Dir, "..", "docs", "ART.md"));
        // Misses are collected first, so one failure lists them all.
        var missing = RepoAssets.Sheets.Keys.Where(path => !doc.Contains($"`{path}`")).ToList();
        // A sound needs both its quoted key and its file name.
        foreach (var group in new[] { "events", "music" })
            missing.AddRange(RepoAssets.SoundIndex.GetProperty(group).EnumerateObject()
                .Where(p => !doc.Contains($"\"{p.Name}\"") || !doc.Contains(p.Value.GetString()!))
                .Select(p => p.Name));
        Assert.True(missing.Count == 0, "docs/ART.md does not list: " + string.Join(", ", missing));
    }
}
