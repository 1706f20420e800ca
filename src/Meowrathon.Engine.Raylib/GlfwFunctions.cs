using System.Globalization;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// The addresses of the window library's callback setters inside the raylib binary, which carries its own copy
/// of it. Where raylib exports them they are taken from the exports; a Linux build that does not export them
/// still names them in its symbol table, and they are found there, checked against two exported raylib
/// functions so that a table that does not match the loaded image is never used.
/// </summary>
internal sealed class GlfwFunctions
{
    private static readonly string[] Setters = ["glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback"];
    private static readonly string[] Anchors = ["GetWindowHandle", "InitWindow"];

    private GlfwFunctions(nint[] setters)
    {
        SetKeyCallback = setters[0];
        SetCharCallback = setters[1];
        SetMouseButtonCallback = setters[2];
        SetCursorPosCallback = setters[3];
        SetScrollCallback = setters[4];
    }

    public nint SetKeyCallback { get; }

    public nint SetCharCallback { get; }

    public nint SetMouseButtonCallback { get; }

    public nint SetCursorPosCallback { get; }

    public nint SetScrollCallback { get; }

    /// <summary>Finds the setters in the loaded raylib; null with the reason when they cannot be found safely.</summary>
    public static GlfwFunctions? TryResolve(out string reason)
    {
        nint library;
        try
        {
            library = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
        }
        catch (DllNotFoundException e)
        {
            reason = e.Message;
            return null;
        }

        var setters = new nint[Setters.Length];
        bool exported = true;
        for (int i = 0; i < Setters.Length; i++)
        {
            exported &= NativeLibrary.TryGetExport(library, Setters[i], out setters[i]);
        }

        if (exported)
        {
            reason = "exported by raylib";
            return new GlfwFunctions(setters);
        }

        if (!OperatingSystem.IsLinux())
        {
            reason = "raylib does not export the window library's callbacks on this system";
            return null;
        }

        try
        {
            var anchors = new nint[Anchors.Length];
            for (int i = 0; i < Anchors.Length; i++)
            {
                anchors[i] = NativeLibrary.GetExport(library, Anchors[i]);
            }

            string? path = MappedFile(anchors[0]);
            if (path == null)
            {
                reason = "the raylib binary was not found among the process's mappings";
                return null;
            }

            var symbols = ElfSymbols.Read(path, [.. Setters, .. Anchors]);
            if (!symbols.TryGetValue(Anchors[0], out ulong anchorValue))
            {
                reason = $"'{path}' has no symbol table";
                return null;
            }

            long bias = anchors[0] - (long)anchorValue;
            for (int i = 1; i < Anchors.Length; i++)
            {
                if (!symbols.TryGetValue(Anchors[i], out ulong v) || (long)v + bias != anchors[i])
                {
                    reason = $"the symbol table of '{path}' does not match the loaded library";
                    return null;
                }
            }

            for (int i = 0; i < Setters.Length; i++)
            {
                if (!symbols.TryGetValue(Setters[i], out ulong v))
                {
                    reason = $"'{path}' does not name {Setters[i]}";
                    return null;
                }

                setters[i] = (nint)((long)v + bias);
            }

            reason = $"symbol table of {Path.GetFileName(path)}";
            return new GlfwFunctions(setters);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process (Linux).</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
            {
                continue;
            }

            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            int slash = line.IndexOf('/');
            if (a >= start && a < end && slash > 0)
            {
                return line[slash..];
            }
        }

        return null;
    }
}
