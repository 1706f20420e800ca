namespace Meowrathon.Game.Online;

/// <summary>Where this process's host can be reached, as the relay reported it.</summary>
/// <param name="Address">The host's address.</param>
/// <param name="Port">The host's port.</param>
public readonly record struct HostAddress(string Address, int Port);
