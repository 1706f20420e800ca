using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Maps;

/// <summary>The pictures of one map: its background layers, ground, foreground and four obstacles.</summary>
public interface IMapPainter
{
    /// <summary>The map's name as the game knows it ("Garden", "Alley", "Frost").</summary>
    string Name { get; }

    /// <summary>The static sky, one view (320 x 180).</summary>
    Canvas Sky();

    /// <summary>The distant moving layer, one view, transparent above its silhouettes; tiles horizontally.</summary>
    Canvas Far();

    /// <summary>The nearer moving layer, one view, transparent above its silhouettes; tiles horizontally.</summary>
    Canvas Near();

    /// <summary>The ground strip (320 wide); its top row is the walking surface; tiles horizontally.</summary>
    Canvas Ground();

    /// <summary>The strip drawn in front of the ground at the bottom of the view; tiles horizontally.</summary>
    Canvas Foreground();

    /// <summary>The four obstacles, each standing on its bottom edge.</summary>
    IReadOnlyList<Canvas> Obstacles();
}
