namespace Meowrathon.Bench.Shipping;

/// <summary>Medians and spreads of repeated whole-process measurements.</summary>
internal static class Figures
{
    /// <summary>"median (min to max)" with no decimals.</summary>
    public static string Spread(IEnumerable<double> values)
    {
        var v = values.ToList();
        return $"{Median(v):F0} ({v.Min():F0} to {v.Max():F0})";
    }

    /// <summary>The median of <paramref name="values"/>.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }
}
