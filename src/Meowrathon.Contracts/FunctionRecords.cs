using System.Text.Json;
using System.Text.Json.Serialization;
using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary><c>functions/execute</c>: a server function by name with at most one parameter object.</summary>
public sealed record ExecuteFunctionRequest([property: Text(1, 64)] string FunctionName, JsonElement? FunctionParameter = null);

/// <summary>The answer of a server function: its JSON value, read by member name.</summary>
public sealed record FunctionResult(string FunctionName, [property: JsonPropertyName("functionResult")] JsonElement Result);
