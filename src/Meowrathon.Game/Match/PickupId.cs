using System.Buffers;
using System.Text;
using Meowrathon.Net;

namespace Meowrathon.Game.Match;

/// <summary>
/// The shared id of a coin or a power-up: a random GUID drawn by the host, the same on every peer. On the
/// wire it is the GUID's 36-character lower-case text, a length-prefixed string like any other, written and
/// read here without making a string; <see cref="None"/> travels as the empty string. Its text form
/// (<see cref="ToString"/>) is that same text.
/// </summary>
public struct PickupId : INetMessage, IEquatable<PickupId>, IComparable<PickupId>
{
    private const int TextLength = 36;
    private Guid _value;

    /// <summary>The id of the GUID <paramref name="value"/> (<see cref="Guid.Empty"/> is <see cref="None"/>).</summary>
    public PickupId(Guid value) => _value = value;

    /// <summary>No id: what a message carries before one is set.</summary>
    public static PickupId None => default;

    /// <summary>Whether this is <see cref="None"/>.</summary>
    public readonly bool IsNone => _value == Guid.Empty;

    /// <summary>A new random id.</summary>
    public static PickupId New() => new(Guid.NewGuid());

    /// <summary>Reads the text form back; false for anything but a GUID's 36-character text or the empty string.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out PickupId id)
    {
        id = None;
        if (text.IsEmpty)
        {
            return true;
        }

        if (text.Length != TextLength || !Guid.TryParseExact(text, "D", out var value))
        {
            return false;
        }

        id = new PickupId(value);
        return true;
    }

    /// <summary>Reads an id written by <see cref="Serialize"/> (or any string of its text).</summary>
    public static PickupId Read(NetReader reader)
    {
        var id = default(PickupId);
        id.Deserialize(reader);
        return id;
    }

    /// <inheritdoc />
    public readonly void Serialize(NetWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (IsNone)
        {
            // The empty string's prefix: its byte count plus one.
            writer.WritePackedUInt32(1);
            return;
        }

        Span<byte> text = stackalloc byte[TextLength];
        _value.TryFormat(text, out _, "D");
        writer.WritePackedUInt32(TextLength + 1);
        writer.WriteBytes(text);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        uint prefix = reader.ReadPackedUInt32();
        if (prefix <= 1)
        {
            // Null or empty text: no id.
            _value = Guid.Empty;
            return;
        }

        if (prefix != TextLength + 1)
        {
            throw new MalformedMessageException($"An id of {prefix - 1} bytes is not a coin's or a power-up's.");
        }

        var bytes = reader.ReadBytes(TextLength);
        Span<char> chars = stackalloc char[TextLength];
        if (Ascii.ToUtf16(bytes, chars, out _) != OperationStatus.Done || !TryParse(chars, out var id))
        {
            throw new MalformedMessageException("An id is not a GUID's text.");
        }

        _value = id._value;
    }

    /// <inheritdoc />
    public readonly bool Equals(PickupId other) => _value == other._value;

    /// <inheritdoc />
    public readonly int CompareTo(PickupId other) => _value.CompareTo(other._value);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is PickupId other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => _value.GetHashCode();

    /// <summary>The id as it travels: the GUID's lower-case text, or the empty string for <see cref="None"/>.</summary>
    public override readonly string ToString() => IsNone ? string.Empty : _value.ToString("D");

    /// <summary>Whether two ids are the same.</summary>
    public static bool operator ==(PickupId left, PickupId right) => left.Equals(right);

    /// <summary>Whether two ids differ.</summary>
    public static bool operator !=(PickupId left, PickupId right) => !left.Equals(right);
}
