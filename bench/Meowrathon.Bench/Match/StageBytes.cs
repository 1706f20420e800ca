namespace Meowrathon.Bench.Match;

/// <summary>Bytes allocated per stage over a measured run: the transport's two halves and the drawing pass.</summary>
internal sealed class StageBytes
{
    public long Receive;
    public long Send;
    public long Draw;
    public long Opened;

    public long Total => Receive + Send + Draw;

    public void Reset() => Receive = Send = Draw = 0;
}
