namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>raylib opens one window per process: the window tests run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Window";
}
