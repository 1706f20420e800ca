using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meowrathon.Engine;

/// <summary>
/// A value that a memory editor cannot find or change unnoticed: its bits are kept masked with a
/// per-instance random key beside a check value; a read that finds them disagreeing is reported to
/// <see cref="TamperReport"/>. Converts to and from <typeparamref name="T"/> implicitly, so game code
/// treats it as a plain value (<c>coins++</c> and <c>speed += 1</c> work through the conversions).
/// Holds plain values of at most eight bytes: <c>int</c>, <c>float</c>, <c>double</c>, <c>bool</c>, ...
/// </summary>
[JsonConverter(typeof(GuardedJsonForm))]
public readonly struct Guarded<T> : IEquatable<Guarded<T>>
    where T : unmanaged, IEquatable<T>
{
    private static readonly string HolderName = $"Guarded<{typeof(T).Name}>";

    private readonly ulong _key;
    private readonly ulong _masked;
    private readonly ulong _check;

    /// <summary>Holds <paramref name="value"/>.</summary>
    public Guarded(T value)
    {
        if (Unsafe.SizeOf<T>() > sizeof(ulong))
        {
            throw new NotSupportedException($"{typeof(T).Name} does not fit a guarded value.");
        }

        ulong raw = 0;
        Unsafe.WriteUnaligned(ref Unsafe.As<ulong, byte>(ref raw), value);
        _key = GuardMask.NextKey();
        _masked = raw ^ _key;
        _check = GuardMask.Check(raw, _key);
    }

    /// <summary>The held value.</summary>
    public T Value
    {
        get
        {
            ulong raw = _masked ^ _key;
            if (GuardMask.Check(raw, _key) != _check)
            {
                TamperReport.Report(HolderName);
            }

            return Unsafe.ReadUnaligned<T>(ref Unsafe.As<ulong, byte>(ref raw));
        }
    }

    /// <summary>Wraps a plain value.</summary>
    public static implicit operator Guarded<T>(T value) => new(value);

    /// <summary>Unwraps the held value.</summary>
    public static implicit operator T(Guarded<T> holder) => holder.Value;

    /// <summary>Equal when the held values are equal.</summary>
    public static bool operator ==(Guarded<T> left, Guarded<T> right) => left.Equals(right);

    /// <summary>Different when the held values differ.</summary>
    public static bool operator !=(Guarded<T> left, Guarded<T> right) => !left.Equals(right);

    /// <inheritdoc />
    public bool Equals(Guarded<T> other) => Value.Equals(other.Value);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Guarded<T> other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Value.GetHashCode();

    /// <inheritdoc />
    public override string ToString() => Value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : Value.ToString() ?? string.Empty;
}

/// <summary>Records carry a guarded value in their JSON form as the plain value.</summary>
internal sealed class GuardedJsonForm : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(Guarded<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        => (JsonConverter)Activator.CreateInstance(typeof(Form<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]), options)!;

    private sealed class Form<T>(JsonSerializerOptions options) : JsonConverter<Guarded<T>>
        where T : unmanaged, IEquatable<T>
    {
        private readonly JsonConverter<T> _plain = (JsonConverter<T>)options.GetConverter(typeof(T));

        public override Guarded<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => new(_plain.Read(ref reader, typeof(T), options));

        public override void Write(Utf8JsonWriter writer, Guarded<T> value, JsonSerializerOptions options) => _plain.Write(writer, value.Value, options);
    }
}
