using System.Runtime.InteropServices;

namespace Meowrathon.Testing;

/// <summary>
/// Sets variables in the process's native environment, which native libraries read (the window library reads
/// DISPLAY, the sound library PULSE_SINK). .NET's own environment calls do not reach it on Linux.
/// </summary>
public static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> to <paramref name="value"/> (null removes it) for this process and the .NET view of it; returns the old value.</summary>
    public static string? Set(string name, string? value)
    {
        string? old = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int rc = value == null ? UnsetEnv(name) : SetEnv(name, value, 1);
            if (rc != 0)
            {
                throw new InvalidOperationException($"Could not set {name} in the native environment.");
            }
        }

        return old;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
