using Meowrathon.Relay;
using Microsoft.Extensions.Logging;

// dotnet run --project src/Meowrathon.Relay -- --port 7777 [--public-address A] [--bind B]
var options = new RelayOptions();
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--port" when int.TryParse(value, out int port) && port is > 0 and < 65536:
            options.Port = port;
            i++;
            break;
        case "--public-address" when !string.IsNullOrWhiteSpace(value):
            options.PublicAddress = value;
            i++;
            break;
        case "--bind" when !string.IsNullOrWhiteSpace(value):
            options.BindAddress = value;
            i++;
            break;
        case "--help":
            Console.WriteLine("Usage: Meowrathon.Relay --port 7777 [--public-address A] [--bind 0.0.0.0]");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'. Try --help.");
            return 2;
    }
}

using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
using var relay = new RelayServer(options, loggers.CreateLogger<RelayServer>());
try
{
    relay.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"Cannot listen on port {options.Port}: {e.Message}");
    return 1;
}

var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.TrySetResult();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
await done.Task;
return 0;
