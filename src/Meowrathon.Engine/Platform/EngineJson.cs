using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meowrathon.Engine;

/// <summary>
/// The JSON form of the game's plain records: public properties, then public fields, each in declaration order, named in
/// camelCase (<c>MapName</c> is "mapName"; a member whose outside name is different says so with
/// <see cref="JsonPropertyNameAttribute"/>), and a string that was never set written as the empty string
/// (so a receiver never meets a null text). Names are read as exactly as they are written.
/// </summary>
public static class EngineJson
{
    /// <summary>The serializer options every record of the game is written and read with.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>Writes <paramref name="record"/> as one compact JSON object.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"'null' is not a {typeof(T).Name}.");
    }

    /// <summary>Reads a record, or reports false with the reason when the text is not one.</summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? record, out string? error)
    {
        record = default;
        error = null;
        if (string.IsNullOrEmpty(json))
        {
            error = "empty text";
            return false;
        }

        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
            if (record == null)
            {
                error = "null record";
                return false;
            }

            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            // Our texts never end up inside HTML; keep quotes and non-ASCII names readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.Converters.Add(new NullAsEmptyStringConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private sealed class NullAsEmptyStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
            => writer.WriteStringValue(value ?? string.Empty);
    }
}
