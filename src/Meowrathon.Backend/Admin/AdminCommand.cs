using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Meowrathon.Backend.Admin;

/// <summary>
/// Operator commands run against the same database as the service:
/// <c>admin grant-admin &lt;playerId&gt;</c> and <c>admin revoke-admin &lt;playerId&gt;</c>.
/// </summary>
public static class AdminCommand
{
    /// <summary>The read-only data key whose presence marks an administrator.</summary>
    public const string AdminKey = "isAdmin";

    /// <summary>Runs a command (the arguments after "admin"); answers the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var (positional, switches) = Split(args);
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddEnvironmentVariables("MEOW_")
            .AddCommandLine(switches.ToArray(), BackendHost.Switches)
            .Build();
        if (positional.Count != 2 || positional[0] is not ("grant-admin" or "revoke-admin"))
        {
            await error.WriteLineAsync("usage: admin grant-admin <playerId> | admin revoke-admin <playerId> [--provider sqlite|postgres] [--database <path or connection string>] [--data <folder>]");
            return 2;
        }
        var (command, playerId) = (positional[0], positional[1]);
        var options = BackendHost.ReadOptions(configuration);
        await using var database = new Database(options.Provider, options.ResolveConnectionString(), NullLogger<Database>.Instance);
        await Schema.MigrateAsync(database, NullLogger.Instance);
        var data = new PlayerDataService(database);
        if (!await data.SetReadOnlyAsync(playerId, AdminKey, command == "grant-admin" ? "true" : null))
        {
            await error.WriteLineAsync($"There is no player {playerId}");
            return 1;
        }
        await output.WriteLineAsync(command == "grant-admin"
            ? $"Player {playerId} is now an administrator"
            : $"Player {playerId} is no longer an administrator");
        return 0;
    }

    // A switch takes the argument after it (unless written --name=value); the rest is positional.
    private static (List<string> Positional, List<string> Switches) Split(string[] args)
    {
        var positional = new List<string>();
        var switches = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { positional.Add(args[i]); continue; }
            switches.Add(args[i]);
            if (!args[i].Contains('=', StringComparison.Ordinal) && i + 1 < args.Length) switches.Add(args[++i]);
        }
        return (positional, switches);
    }
}
