// Benchmarks by name: `dotnet run -c Release --project bench/Meowrathon.Bench -- <name> [options]`.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["backend"] = Meowrathon.Bench.Backend.BackendLoad.Run,
    ["drawing"] = Meowrathon.Bench.Drawing.DrawingBench.Run,
    ["engine"] = Meowrathon.Bench.Engine.FrameBench.Run,
    ["match"] = Meowrathon.Bench.Match.MatchFrameBench.Run,
    ["memory"] = Meowrathon.Bench.Shipping.MatchMemoryBench.Run,
    ["net"] = Meowrathon.Bench.Net.ReplicationBench.Run,
    ["relay"] = Meowrathon.Bench.Relay.RelayCapacityBench.Run,
    ["relay-forwarder"] = Meowrathon.Bench.Relay.PlainForwarder.Run,
    ["session"] = Meowrathon.Bench.Session.SessionBench.Run,
    ["startup"] = Meowrathon.Bench.Shipping.StartupBench.Run,
    ["store"] = Meowrathon.Bench.Store.StoreBench.Run,
};

// Names match regardless of case, so "Net" finds "net". A missing or unknown name lists the
// choices on stderr and exits with 2.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"usage: Meowrathon.Bench <{string.Join('|', benches.Keys)}> [options]");
    return 2;
}

// The bench's own name is cut off, so "match 600" hands MatchFrameBench "600" as its first
// argument. Its return value becomes the exit code.
return bench(args[1..]);
