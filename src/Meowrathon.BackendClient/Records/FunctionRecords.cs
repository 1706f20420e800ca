using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meowrathon.BackendClient.Records;

/// <summary>The answer of a server function: its JSON value, read by member name.</summary>
public sealed record FunctionResult(string FunctionName, [property: JsonPropertyName("functionResult")] JsonElement Result);
