namespace Meowrathon.ArtGen.Imaging;

/// <summary>
/// Trigonometry from plain arithmetic. The platform's Math.Sin may differ in the last bit between
/// machines; these polynomials use only operations IEEE fixes exactly, so every machine draws and
/// synthesises the same bytes.
/// </summary>
public static class DetMath
{
    /// <summary>Pi to double precision.</summary>
    public const double Pi = 3.14159265358979323846;

    /// <summary>Two pi.</summary>
    public const double Tau = 2 * Pi;

    /// <summary>Sine of an angle in radians (error below 1e-9 over any range).</summary>
    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then to [-pi/2, pi/2] by symmetry.
        x -= Tau * Math.Floor((x + Pi) / Tau);
        if (x > Pi / 2) x = Pi - x;
        else if (x < -Pi / 2) x = -Pi - x;
        double x2 = x * x;
        // Taylor series to x^15 is well below a 16-bit sample's resolution on this interval.
        double term = x, sum = x;
        for (int n = 1; n <= 7; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    /// <summary>Cosine of an angle in radians.</summary>
    public static double Cos(double x) => Sin(x + Pi / 2);

    /// <summary>Sine of a phase given in turns (1.0 = a full cycle).</summary>
    public static double SinTurns(double turns) => Sin(turns * Tau);

    /// <summary>Degrees to radians.</summary>
    public static double Rad(double degrees) => degrees * (Pi / 180.0);

    /// <summary>Two to the power <paramref name="x"/> (relative error below 1e-12).</summary>
    public static double Exp2(double x)
    {
        double whole = Math.Floor(x);
        double frac = (x - whole) * 0.69314718055994530942; // ln 2
        double term = 1, sum = 1;
        for (int n = 1; n <= 16; n++)
        {
            term *= frac / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)whole);
    }

    /// <summary>Arc tangent of y / x in (-pi, pi], by quadrant, like Math.Atan2.</summary>
    public static double Atan2(double y, double x)
    {
        if (x == 0 && y == 0) return 0;
        if (Math.Abs(x) >= Math.Abs(y))
        {
            double a = Atan(y / x);
            if (x > 0) return a;
            return y >= 0 ? a + Pi : a - Pi;
        }
        double b = Atan(x / y);
        return y > 0 ? Pi / 2 - b : -Pi / 2 - b;
    }

    // Arc tangent for |t| <= 1: halve the angle twice, then a short series.
    private static double Atan(double t)
    {
        // tan(a/2) = t / (1 + sqrt(1 + t^2)); Math.Sqrt is exactly rounded everywhere.
        double h = t / (1 + Math.Sqrt(1 + t * t));
        double q = h / (1 + Math.Sqrt(1 + h * h));
        double q2 = q * q, term = q, sum = q;
        for (int n = 1; n <= 12; n++)
        {
            term *= -q2;
            sum += term / (2 * n + 1);
        }
        return 4 * sum;
    }
}
