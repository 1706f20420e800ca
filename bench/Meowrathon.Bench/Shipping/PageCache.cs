using System.Runtime.InteropServices;

namespace Meowrathon.Bench.Shipping;

/// <summary>
/// Drops a folder's files from the operating system's file cache (Linux), so the next start reads them from the
/// disk as after a reboot. Pages that a running process has mapped stay: the system's shared libraries that the
/// desktop already uses remain warm, as they are on a player's machine.
/// </summary>
internal static class PageCache
{
    private const int DontNeed = 4;

    /// <summary>Asks the kernel to forget the cached pages of every file under <paramref name="folder"/>.</summary>
    public static void Evict(string folder)
    {
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            using var handle = File.OpenHandle(file);
            if (Fadvise((int)handle.DangerousGetHandle(), 0, 0, DontNeed) != 0)
            {
                throw new IOException($"The kernel refused to drop {file} from its cache.");
            }
        }
    }

    [DllImport("libc", EntryPoint = "posix_fadvise")]
    private static extern int Fadvise(int fd, long offset, long length, int advice);
}
