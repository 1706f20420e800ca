using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Core;

/// <summary>
/// Runs a backend server function for a component: the answer comes back on the main thread between
/// frames, and is dropped when the component has been destroyed meanwhile (the scene went on without it).
/// </summary>
public static class ServerFunction
{
    /// <summary>Runs <paramref name="name"/>; exactly one callback runs, unless <paramref name="owner"/> is gone by then.</summary>
    public static void Run(Component owner, string name, object? parameter, Action<JsonElement> onSuccess, Action<BackendError> onError)
    {
        var runtime = owner.Runtime;
        var client = runtime.Modules.Find<Client>();
        if (client == null)
        {
            // Offline: fail like an unreachable service, between frames, so the caller's retry logic stays the same.
            var offline = new BackendError(BackendError.ConnectionFailed, "NoBackend", "The game is not connected to its server");
            runtime.MainThread.Post(() =>
            {
                if (!owner.IsDestroyed)
                {
                    onError(offline);
                }
            });
            return;
        }

        client.ExecuteFunction(
            name,
            parameter,
            result =>
            {
                if (!owner.IsDestroyed)
                {
                    onSuccess(result.Result);
                }
            },
            error =>
            {
                if (!owner.IsDestroyed)
                {
                    onError(error);
                }
            });
    }

    /// <summary>
    /// Reads a member of a function result as the record <typeparamref name="T"/>: the member may hold the
    /// record's JSON object or the text of one. False when it is missing or unreadable.
    /// </summary>
    public static bool TryReadRecord<T>(JsonElement result, string member, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record)
        where T : class
    {
        record = null;
        if (result.ValueKind != JsonValueKind.Object || !result.TryGetProperty(member, out var value))
        {
            return false;
        }

        string? text = value.ValueKind switch
        {
            JsonValueKind.Object => value.GetRawText(),
            JsonValueKind.String => value.GetString(),
            _ => null,
        };
        return text != null && EngineJson.TryFromJson(text, out record, out _);
    }

    /// <summary>A string member of a function result, or null when it is missing or not a string.</summary>
    public static string? StringMember(JsonElement result, string member)
        => result.ValueKind == JsonValueKind.Object && result.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
