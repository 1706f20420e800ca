using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// Writes a sprite inside a record as a small handle, the way an engine writes a reference to one of its
/// objects, and reads the same sprite back. Records with sprites only travel on channels inside one
/// process, so a handle never has to mean anything to another peer. An unknown handle reads as no sprite.
/// </summary>
public sealed class SpriteHandleJson : JsonConverter<Sprite?>
{
    private static readonly ConditionalWeakTable<Sprite, object> Ids = new();
    private static readonly ConcurrentDictionary<int, WeakReference<Sprite>> Sprites = new();
    private static int _next;

    /// <inheritdoc />
    public override bool HandleNull => true;

    /// <inheritdoc />
    public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A sprite is written as an object with its instanceID.");
        }

        int id = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("instanceID"))
            {
                reader.Read();
                id = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n) ? n : 0;
            }
            else
            {
                reader.Skip();
            }
        }

        return id != 0 && Sprites.TryGetValue(id, out var weak) && weak.TryGetTarget(out var sprite) ? sprite : null;
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, Sprite? value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("instanceID", value == null ? 0 : IdOf(value));
        writer.WriteEndObject();
    }

    private static int IdOf(Sprite sprite)
    {
        var boxed = Ids.GetValue(sprite, s =>
        {
            int id = Interlocked.Increment(ref _next);
            Sprites[id] = new WeakReference<Sprite>(s);
            return id;
        });
        return (int)boxed;
    }
}
