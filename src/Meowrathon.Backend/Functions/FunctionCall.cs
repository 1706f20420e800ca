using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;

namespace Meowrathon.Backend.Functions;

/// <summary>One call of a server function: the caller and the parameter object ({} when none was sent).</summary>
public sealed record FunctionCall(Session Caller, RequestBody Parameter, CancellationToken Cancellation);
