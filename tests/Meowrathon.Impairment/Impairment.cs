namespace Meowrathon.Impairment;

/// <summary>What a link does to each datagram in one direction: a delay drawn from delay ± jitter, and a chance of loss.</summary>
public sealed record Impairment(TimeSpan Delay, TimeSpan Jitter, double Loss)
{
    /// <summary>A clean link.</summary>
    public static Impairment None { get; } = new(TimeSpan.Zero, TimeSpan.Zero, 0);

    /// <summary>A link with <paramref name="delayMs"/> ± <paramref name="jitterMs"/> milliseconds and <paramref name="lossPercent"/> % loss.</summary>
    public static Impairment Of(double delayMs, double jitterMs, double lossPercent) =>
        new(TimeSpan.FromMilliseconds(delayMs), TimeSpan.FromMilliseconds(jitterMs), lossPercent / 100);
}
