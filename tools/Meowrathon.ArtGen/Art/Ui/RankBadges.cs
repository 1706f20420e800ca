using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Ui;

/// <summary>The leaderboard medals for ranks 1 to 3: gold, silver and bronze on a ribbon, with the rank stamped in.</summary>
public static class RankBadges
{
    /// <summary>The badge of <paramref name="rank"/> (1, 2 or 3), 18 x 20.</summary>
    public static Canvas Paint(int rank)
    {
        var metal = rank switch
        {
            1 => Palette.Gold,
            2 => Palette.Grey,
            3 => Palette.Orange,
            _ => throw new ArgumentOutOfRangeException(nameof(rank), "Badges exist for ranks 1 to 3."),
        };
        int b = rank == 2 ? 4 : 3;
        var ribbon = rank switch { 1 => Palette.Red, 2 => Palette.Blue, _ => Palette.Green };
        var c = new Canvas(18, 20);
        // Ribbon tails behind the medal.
        c.FillPolygon(ribbon[3], 4, 0, 8, 0, 10, 8, 6, 8);
        c.FillPolygon(ribbon[2], 10, 0, 14, 0, 12, 8, 8, 8);
        c.FillEllipse(9, 12.5, 6.6, 6.6, metal[b - 1]);
        c.FillEllipse(9, 12.5, 5.4, 5.4, (x, y) => x + y < 20 ? metal[b + 1] : metal[b]);
        c.Set(5, 9, metal[6]);
        var digit = new Canvas(18, 20);
        PixelFont.Draw(digit, rank.ToString(), rank == 1 ? 8 : 7, 9, metal[b - 2]);
        c.Blit(digit, 0, 0);
        c.Outline(Palette.Ink);
        return c;
    }
}
