using System.Text;
using System.Text.Json;

namespace Meowrathon.Backend.Api;

/// <summary>Readable reports of bodies that failed to bind or validate, naming members as the caller spelled them.</summary>
internal static class BodyProblems
{
    /// <summary>What is wrong with a body the serializer could not read.</summary>
    public static string Describe(JsonException problem)
    {
        // The reader's own exceptions (thrown, or wrapped by the serializer) mean broken JSON;
        // the serializer's own mean a value of the wrong kind.
        if (problem.GetType() != typeof(JsonException) || problem.InnerException is JsonException) return "The request body is not valid JSON";
        var member = Member(problem.Path);
        return member.Length == 0
            ? "The request body must be a JSON object"
            : $"`{member}` has a value of the wrong type (or text that is not valid UTF-16)";
    }

    /// <summary>The validation errors of a body, one sentence each.</summary>
    public static string Describe(IDictionary<string, string[]> errors)
    {
        var text = new StringBuilder();
        foreach (var (key, messages) in errors)
        {
            foreach (var message in messages)
            {
                if (text.Length > 0) text.Append("; ");
                text.Append('`').Append(CamelPath(key)).Append("` ").Append(message);
            }
        }
        return text.ToString();
    }

    // "$.creator.entity.id" -> "creator.entity.id"
    private static string Member(string? path)
        => path is null || path == "$" ? "" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');

    // "Creator.Entity.Id" -> "creator.entity.id": the names as they travel on the wire.
    private static string CamelPath(string key)
        => string.Join('.', key.Split('.').Select(part => part.Length == 0 ? part : char.ToLowerInvariant(part[0]) + part[1..]));
}
