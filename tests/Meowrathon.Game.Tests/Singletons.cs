namespace Meowrathon.Game.Tests;

/// <summary>
/// Tests of components with process-wide singletons (the game's managers) run one at a time, as two
/// runtimes of parallel tests would otherwise meet in the same static field.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Singletons
{
    public const string Name = "Game singletons";
}
