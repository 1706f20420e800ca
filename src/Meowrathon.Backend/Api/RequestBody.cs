using System.Text.Json;

namespace Meowrathon.Backend.Api;

/// <summary>
/// Typed, bounded access to the members of a JSON request object. Every refusal is an
/// <see cref="ApiErrorCode.InvalidRequest"/> naming the member, so a caller learns what to fix.
/// </summary>
public readonly struct RequestBody
{
    private readonly JsonElement _element;
    private readonly string _path;

    /// <summary>Wraps a JSON object; <paramref name="path"/> prefixes member names in messages.</summary>
    public RequestBody(JsonElement element, string path = "")
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw ApiException.Invalid(path.Length == 0 ? "The request body must be a JSON object" : $"`{path}` must be an object");
        _element = element;
        _path = path;
    }

    /// <summary>The wrapped JSON object.</summary>
    public JsonElement Element => _element;

    private string Name(string member) => _path.Length == 0 ? member : _path + "." + member;

    /// <summary>The member's value, or null when it is absent or JSON null.</summary>
    public JsonElement? Optional(string member)
    {
        if (_element.TryGetProperty(member, out var value) && value.ValueKind != JsonValueKind.Null)
            return value;
        return null;
    }

    /// <summary>A required string of <paramref name="minLength"/> to <paramref name="maxLength"/> UTF-16 units.</summary>
    public string String(string member, int minLength, int maxLength)
        => OptionalString(member, minLength, maxLength) ?? throw ApiException.Invalid($"`{Name(member)}` is required");

    /// <summary>An optional string with length bounds; null when absent.</summary>
    public string? OptionalString(string member, int minLength, int maxLength)
    {
        if (Optional(member) is not { } value) return null;
        if (value.ValueKind != JsonValueKind.String)
            throw ApiException.Invalid($"`{Name(member)}` must be a string");
        var text = Text(value, Name(member));
        if (text.Length < minLength || text.Length > maxLength)
            throw ApiException.Invalid($"`{Name(member)}` must be {minLength} to {maxLength} characters long");
        return text;
    }

    /// <summary>The text of a JSON string that a database can keep as sent.</summary>
    public static string Text(JsonElement value, string name)
    {
        string text;
        // An escaped lone surrogate ("\ud800") is valid JSON but no valid text.
        try { text = value.GetString()!; }
        catch (InvalidOperationException) { throw ApiException.Invalid($"`{name}` holds a broken UTF-16 surrogate pair"); }
        RequireStorable(text, name);
        return text;
    }

    /// <summary>
    /// Refuses text that a database cannot keep as it was sent: NUL characters (PostgreSQL
    /// rejects them) and unpaired surrogates (they would be stored as replacement characters).
    /// </summary>
    public static void RequireStorable(string text, string name)
    {
        if (Meowrathon.Contracts.Validation.TextRules.Unstorable(text) is { } why)
            throw ApiException.Invalid($"`{name}` {why}");
    }

    /// <summary>A required boolean.</summary>
    public bool Bool(string member)
        => OptionalBool(member) ?? throw ApiException.Invalid($"`{Name(member)}` is required");

    /// <summary>An optional boolean; null when absent.</summary>
    public bool? OptionalBool(string member)
    {
        if (Optional(member) is not { } value) return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiException.Invalid($"`{Name(member)}` must be true or false"),
        };
    }

    /// <summary>A required integer in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public long Integer(string member, long min, long max)
        => OptionalInteger(member, min, max) ?? throw ApiException.Invalid($"`{Name(member)}` is required");

    /// <summary>An optional integer with bounds; null when absent.</summary>
    public long? OptionalInteger(string member, long min, long max)
    {
        if (Optional(member) is not { } value) return null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
            throw ApiException.Invalid($"`{Name(member)}` must be an integer");
        if (number < min || number > max)
            throw ApiException.Invalid($"`{Name(member)}` must be between {min} and {max}");
        return number;
    }

    /// <summary>A required nested object.</summary>
    public RequestBody Object(string member)
        => OptionalObject(member) ?? throw ApiException.Invalid($"`{Name(member)}` is required");

    /// <summary>An optional nested object; null when absent.</summary>
    public RequestBody? OptionalObject(string member)
        => Optional(member) is { } value ? new RequestBody(value, Name(member)) : null;

    /// <summary>An optional list of strings, each within length bounds, at most <paramref name="maxCount"/> long.</summary>
    public List<string>? OptionalStringList(string member, int maxCount, int maxLength)
    {
        if (Optional(member) is not { } value) return null;
        if (value.ValueKind != JsonValueKind.Array)
            throw ApiException.Invalid($"`{Name(member)}` must be an array of strings");
        if (value.GetArrayLength() > maxCount)
            throw ApiException.Invalid($"`{Name(member)}` may hold at most {maxCount} entries");
        var list = new List<string>(value.GetArrayLength());
        foreach (var entry in value.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String)
                throw ApiException.Invalid($"`{Name(member)}` must be an array of strings");
            var text = Text(entry, Name(member));
            if (text.Length == 0 || text.Length > maxLength)
                throw ApiException.Invalid($"entries of `{Name(member)}` must be 1 to {maxLength} characters long");
            list.Add(text);
        }
        return list;
    }
}
