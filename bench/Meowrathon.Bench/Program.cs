if (args.Length > 0 && args[0] == "backend")
    return await Meowrathon.Bench.Backend.BackendLoad.RunAsync(args[1..]);
return 0;
