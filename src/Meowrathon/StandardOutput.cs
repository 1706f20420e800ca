using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Meowrathon;

/// <summary>
/// Keeps standard output for the event lines alone. Everything else that would write there (our own
/// code, a library, native code such as the window library's trace lines) is sent to standard error.
/// </summary>
internal static class StandardOutput
{
    private const int StdOut = 1;
    private const int StdErr = 2;

    /// <summary>Takes standard output for the caller and points file descriptor 1 at standard error.</summary>
    public static Stream ReserveForEvents()
    {
        Console.Out.Flush();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int saved = Dup(StdOut);
            if (saved >= 0 && Dup2(StdErr, StdOut) >= 0)
            {
                return new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write, bufferSize: 0);
            }
        }

        // Elsewhere only managed writes can be redirected; that covers our own code.
        var stream = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
        return stream;
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int fd2);
}
