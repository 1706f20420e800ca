using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meowrathon.Engine;

/// <summary>
/// A bool that a memory editor cannot find or change unnoticed: the value is kept masked with a
/// per-instance random key beside a check value; a read that finds them disagreeing is reported to
/// <see cref="TamperReport"/>. Converts to and from bool implicitly, so game code treats it as a plain value.
/// </summary>
[JsonConverter(typeof(GuardedBool.JsonForm))]
public readonly struct GuardedBool : IEquatable<GuardedBool>
{
    private readonly ulong _key;
    private readonly ulong _masked;
    private readonly ulong _check;

    /// <summary>Holds <paramref name="value"/>.</summary>
    public GuardedBool(bool value)
    {
        ulong raw = value ? 1UL : 0UL;
        _key = GuardMask.NextKey();
        _masked = raw ^ _key;
        _check = GuardMask.Check(raw, _key);
    }

    /// <summary>The held value.</summary>
    public bool Value
    {
        get
        {
            ulong raw = _masked ^ _key;
            if (GuardMask.Check(raw, _key) != _check)
            {
                TamperReport.Report(nameof(GuardedBool));
            }

            return raw != 0;
        }
    }

    /// <summary>Wraps a plain value.</summary>
    public static implicit operator GuardedBool(bool value) => new(value);

    /// <summary>Unwraps the held value.</summary>
    public static implicit operator bool(GuardedBool holder) => holder.Value;

    /// <inheritdoc />
    public bool Equals(GuardedBool other) => Value.Equals(other.Value);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is GuardedBool other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Value.GetHashCode();

    /// <inheritdoc />
    public override string ToString() => Value ? "True" : "False";

    /// <summary>Equal when the held values are equal.</summary>
    public static bool operator ==(GuardedBool left, GuardedBool right) => left.Equals(right);

    /// <summary>Different when the held values differ.</summary>
    public static bool operator !=(GuardedBool left, GuardedBool right) => !left.Equals(right);

    /// <summary>Records carry the plain value in their JSON form.</summary>
    internal sealed class JsonForm : JsonConverter<GuardedBool>
    {
        public override GuardedBool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => new(reader.GetBoolean());

        public override void Write(Utf8JsonWriter writer, GuardedBool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value.Value);
    }
}
