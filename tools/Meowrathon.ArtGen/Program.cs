using System.Diagnostics;
using Meowrathon.ArtGen;

// The art and sound generator. Run from anywhere in the repository:
//   dotnet run --project tools/Meowrathon.ArtGen                   (rewrites assets/)
//   dotnet run --project tools/Meowrathon.ArtGen -- --out DIR      (writes elsewhere)
//   dotnet run --project tools/Meowrathon.ArtGen -- --preview DIR  (scaled-up pictures to look at)
string? outDir = null, previewDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--preview" when i + 1 < args.Length: previewDir = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown argument: {args[i]}");
            Console.Error.WriteLine("Usage: Meowrathon.ArtGen [--out DIR] [--preview DIR]");
            return 2;
    }
}

if (previewDir is not null)
{
    Preview.WriteAll(previewDir, AssetGenerator.Sheets(), AssetGenerator.Maps);
    Console.WriteLine($"Previews written to {previewDir}");
    if (outDir is null) return 0;
}

outDir ??= FindAssetsFolder();
if (outDir is null)
{
    Console.Error.WriteLine("Could not find the repository (Meowrathon.sln) above the current folder; pass --out DIR.");
    return 1;
}

var clock = Stopwatch.StartNew();
var files = AssetGenerator.Generate();
AssetGenerator.WriteTo(outDir, files);
Console.WriteLine($"Wrote {files.Count} files ({files.Sum(f => (long)f.Bytes.Length) / 1024} KiB) to {outDir} in {clock.ElapsedMilliseconds} ms");
return 0;

static string? FindAssetsFolder()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Meowrathon.sln")))
            return Path.Combine(dir.FullName, "assets");
    return null;
}
