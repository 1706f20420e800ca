using System.Text.Json;

namespace Meowrathon.Game.Tests.Network;

/// <summary>A request the game sent through a <see cref="FaultyNetwork"/>, as it left the game.</summary>
/// <param name="Path">The path without its leading slash ("api/store/get").</param>
/// <param name="Function">The server function a "functions/execute" request calls; null for other requests.</param>
/// <param name="Body">The JSON body; an empty object for a request without one (or one that is not JSON).</param>
/// <param name="GameTime">The game time it was sent at, when the network was given the game's clock.</param>
public sealed record SentRequest(string Path, string? Function, JsonElement Body, double? GameTime)
{
    /// <summary>Null while no answer of the service has reached the game; otherwise whether that answer was a success.</summary>
    public bool? Succeeded { get; init; }

    /// <summary>True once an answer of the service has reached the game.</summary>
    public bool Answered => Succeeded != null;
}
