// Benchmarks and load generators; each area has its own entry (for example `dotnet run -c Release -- net`).
return args.Length > 0 && args[0] == "net"
    ? Meowrathon.Bench.Net.ReplicationBench.Run(args[1..])
    : Usage();

static int Usage()
{
    Console.WriteLine("Usage: Meowrathon.Bench net");
    return 2;
}
