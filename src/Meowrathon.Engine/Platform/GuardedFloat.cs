using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meowrathon.Engine;

/// <summary>
/// A float that a memory editor cannot find or change unnoticed: the value is kept masked with a
/// per-instance random key beside a check value; a read that finds them disagreeing is reported to
/// <see cref="TamperReport"/>. Converts to and from float implicitly, so game code treats it as a plain value.
/// </summary>
[JsonConverter(typeof(GuardedFloat.JsonForm))]
public readonly struct GuardedFloat : IEquatable<GuardedFloat>
{
    private readonly ulong _key;
    private readonly ulong _masked;
    private readonly ulong _check;

    /// <summary>Holds <paramref name="value"/>.</summary>
    public GuardedFloat(float value)
    {
        ulong raw = (uint)BitConverter.SingleToInt32Bits(value);
        _key = GuardMask.NextKey();
        _masked = raw ^ _key;
        _check = GuardMask.Check(raw, _key);
    }

    /// <summary>The held value.</summary>
    public float Value
    {
        get
        {
            ulong raw = _masked ^ _key;
            if (GuardMask.Check(raw, _key) != _check)
            {
                TamperReport.Report(nameof(GuardedFloat));
            }

            return BitConverter.Int32BitsToSingle((int)(uint)raw);
        }
    }

    /// <summary>Wraps a plain value.</summary>
    public static implicit operator GuardedFloat(float value) => new(value);

    /// <summary>Unwraps the held value.</summary>
    public static implicit operator float(GuardedFloat holder) => holder.Value;

    /// <summary>Adds one to the held value.</summary>
    public static GuardedFloat operator ++(GuardedFloat holder) => new(holder.Value + 1);

    /// <summary>Subtracts one from the held value.</summary>
    public static GuardedFloat operator --(GuardedFloat holder) => new(holder.Value - 1);

    /// <inheritdoc />
    public bool Equals(GuardedFloat other) => Value.Equals(other.Value);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is GuardedFloat other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Value.GetHashCode();

    /// <inheritdoc />
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Equal when the held values are equal.</summary>
    public static bool operator ==(GuardedFloat left, GuardedFloat right) => left.Equals(right);

    /// <summary>Different when the held values differ.</summary>
    public static bool operator !=(GuardedFloat left, GuardedFloat right) => !left.Equals(right);

    /// <summary>Records carry the plain value in their JSON form.</summary>
    internal sealed class JsonForm : JsonConverter<GuardedFloat>
    {
        public override GuardedFloat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => new(reader.GetSingle());

        public override void Write(Utf8JsonWriter writer, GuardedFloat value, JsonSerializerOptions options) => writer.WriteNumberValue(value.Value);
    }
}
