/*
 * Parses the arguments, then runs one session whose result becomes the exit code.
 */
using Meowrathon;

if (!ProgramOptions.TryParse(args, out var options, out string? error))
{
    // Standard error, because --events reserves standard output for JSON lines.
    Console.Error.WriteLine($"Meowrathon: {error}");
    Console.Error.WriteLine(ProgramOptions.Usage);
    return ExitCodes.BadOptions;
}

if (options.Help)
{
    Console.Out.Write(ProgramOptions.HelpText);
    return ExitCodes.Success;
}

using var session = GameSession.Create(options);
return session.Run();
