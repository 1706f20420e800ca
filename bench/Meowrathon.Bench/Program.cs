// Benchmarks and load generators; each area has its own entry (for example `dotnet run -c Release -- engine`).
return args.FirstOrDefault() switch
{
    "engine" => Meowrathon.Bench.Engine.FrameBench.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("Usage: Meowrathon.Bench engine [frames]");
    return 2;
}
