namespace Meowrathon.Bench.Shipping;

/// <summary>
/// Runs of several programs taken in turn (A B A B ...), so that a busy machine weighs on each alike. They share a
/// data folder with a returning player (signed up by the first program's bot) and either their own embedded
/// services on fresh loopback ports, or a backend and relay that already run.
/// </summary>
internal static class AlternatingRuns
{
    /// <summary>
    /// Calls <paramref name="measure"/> <paramref name="runs"/> times for each of <paramref name="programs"/>, in turn;
    /// <paramref name="before"/> runs before each measurement.
    /// </summary>
    public static Dictionary<string, List<T>> Collect<T>(IReadOnlyList<string> programs, int runs, bool ownServices,
        Func<string, ServiceAddresses, string, T> measure, Action<string>? before = null)
    {
        string data = Directory.CreateTempSubdirectory("meow-bench-").FullName;
        try
        {
            using var services = ownServices ? RunningServices.Start(Path.Combine(data, "services")) : null;
            var addresses = services?.Addresses ?? ServiceAddresses.Unused();
            GameProcess.SignUp(programs[0], addresses, data);
            var results = programs.ToDictionary(p => p, _ => new List<T>());
            for (int run = 0; run < runs; run++)
            {
                foreach (string program in programs)
                {
                    before?.Invoke(program);
                    results[program].Add(measure(program, addresses, data));
                }
            }

            return results;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
