using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;

namespace Meowrathon.Backend.Functions;

/// <summary>
/// One call of a server function: the caller, the parameter object ({} when none was sent) and
/// the request key, when the call carried one (functions that write apply it once).
/// </summary>
public sealed record FunctionCall(Session Caller, RequestBody Parameter, CancellationToken Cancellation, Requests.KeyedRequest? Key = null);
