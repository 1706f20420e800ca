namespace Meowrathon.ArtGen;

/// <summary>One file of the generated output, with its path relative to the assets folder.</summary>
public sealed record GeneratedFile(string Path, byte[] Bytes);
