using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Sheets;

/// <summary>A sheet with its frames packed into one picture, ready to be written as a PNG.</summary>
public sealed record PackedSheet(SpriteSheet Sheet, Canvas Image, IReadOnlyList<PlacedFrame> Placements);
