namespace Meowrathon.Engine;

/// <summary>
/// Where the guarded value holders report a value that was changed behind their back (a memory
/// editor). Process-wide because the holders are plain values without an owner to tell.
/// </summary>
public static class TamperReport
{
    private static int _count;

    /// <summary>Raised on the thread that read the tampered value, with the holder's type name.</summary>
    public static event Action<string>? Detected;

    /// <summary>How many tampered reads were seen since the process started.</summary>
    public static int Count => Volatile.Read(ref _count);

    internal static void Report(string holder)
    {
        Interlocked.Increment(ref _count);
        Detected?.Invoke(holder);
    }
}
