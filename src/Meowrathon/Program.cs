using Meowrathon;

if (!ProgramOptions.TryParse(args, out var options, out string? error))
{
    Console.Error.WriteLine($"Meowrathon: {error}");
    Console.Error.WriteLine(ProgramOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.Out.Write(ProgramOptions.HelpText);
    return 0;
}

using var session = GameSession.Create(options);
return session.Run();
