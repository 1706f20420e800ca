using System.Net.Sockets;
using Meowrathon.Relay.Hosting;
using Microsoft.Extensions.Hosting;

// dotnet run --project src/Meowrathon.Relay -- --port 7777 [--public-address A] [--bind B] ... (--help lists all)

// Forwarding a datagram is a receive and a send: run it on the socket engine's own thread instead of
// handing each one to the thread pool, which costs a wake-up per datagram (a third of the CPU per
// relayed session in the relay bench). Read when the first socket starts; an operator's setting wins.
const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
if (Environment.GetEnvironmentVariable(InlineCompletions) == null)
{
    Environment.SetEnvironmentVariable(InlineCompletions, "1");
}
if (!RelayCommandLine.TryParse(args, Environment.GetEnvironmentVariable, out var settings, out string? problem))
{
    if (problem == null)
    {
        Console.WriteLine(RelayCommandLine.Usage);
        return 0;
    }

    Console.Error.WriteLine(problem);
    return 2;
}

using var host = RelayApp.Build(settings);
try
{
    await host.StartAsync();
}
catch (Exception e) when (e is SocketException or IOException)
{
    Console.Error.WriteLine($"The relay cannot start: {e.Message}");
    return 1;
}

// A SIGTERM or Ctrl+C stops the host: the relay tells its hosts, the backend forgets it, and we exit 0.
await host.WaitForShutdownAsync();
return 0;
