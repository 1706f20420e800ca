using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Meowrathon.Net;

/// <summary>
/// Reads values written by <see cref="NetWriter"/> from a byte range. Every read checks the bounds:
/// a truncated or oversized value throws <see cref="MalformedMessageException"/>, never reads past the range.
/// </summary>
public sealed class NetReader
{
    /// <summary>Largest string, in UTF-8 bytes, that a reader accepts.</summary>
    public const int MaxStringBytes = 32 * 1024;

    private byte[] _buffer = Array.Empty<byte>();
    private int _start;
    private int _end;
    private int _position;
    private Dictionary<string, string>? _recurring;

    // Recurring strings are short names; a reader keeps at most this many.
    private const int MaxRecurringBytes = 128;
    private const int MaxRecurringStrings = 64;

    /// <summary>Creates a reader with nothing to read; <see cref="SetSource(byte[], int, int)"/> gives it data.</summary>
    public NetReader()
    {
    }

    /// <summary>Creates a reader over a whole array.</summary>
    public NetReader(byte[] data) => SetSource(data, 0, data.Length);

    /// <summary>Creates a reader over part of an array.</summary>
    public NetReader(ArraySegment<byte> data) => SetSource(data.Array ?? Array.Empty<byte>(), data.Offset, data.Count);

    /// <summary>Bytes left to read.</summary>
    public int Remaining => _end - _position;

    /// <summary>Bytes read so far.</summary>
    public int Position => _position - _start;

    /// <summary>Points the reader at a new byte range.</summary>
    public void SetSource(byte[] data, int offset, int count)
    {
        if ((uint)offset > (uint)data.Length || (uint)count > (uint)(data.Length - offset))
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        _buffer = data;
        _start = offset;
        _position = offset;
        _end = offset + count;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte()
    {
        Need(1);
        return _buffer[_position++];
    }

    /// <summary>Reads a bool; any byte other than 0 or 1 is malformed.</summary>
    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedMessageException($"Byte {b} is not a bool."),
        };
    }

    /// <summary>Reads a fixed-size unsigned 16-bit integer.</summary>
    public ushort ReadUShort()
    {
        Need(2);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(_position));
        _position += 2;
        return v;
    }

    /// <summary>Reads a packed unsigned 32-bit integer; a value that does not fit is malformed.</summary>
    public uint ReadPackedUInt32()
    {
        ulong v = ReadPackedUInt64();
        if (v > uint.MaxValue)
        {
            throw new MalformedMessageException("Packed integer does not fit 32 bits.");
        }

        return (uint)v;
    }

    /// <summary>Reads a packed unsigned 64-bit integer.</summary>
    public ulong ReadPackedUInt64()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1)
            {
                throw new MalformedMessageException("Packed integer does not fit 64 bits.");
            }

            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }

        throw new MalformedMessageException("Packed integer is longer than 10 bytes.");
    }

    /// <summary>Reads a packed, zig-zag encoded signed 32-bit integer.</summary>
    public int ReadPackedInt32()
    {
        uint v = ReadPackedUInt32();
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    /// <summary>Reads a packed, zig-zag encoded signed 64-bit integer.</summary>
    public long ReadPackedInt64()
    {
        ulong v = ReadPackedUInt64();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>Reads a 4-byte IEEE float.</summary>
    public float ReadFloat()
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_position));
        _position += 4;
        return v;
    }

    /// <summary>Reads an 8-byte IEEE double.</summary>
    public double ReadDouble()
    {
        Need(8);
        double v = BinaryPrimitives.ReadDoubleLittleEndian(_buffer.AsSpan(_position));
        _position += 8;
        return v;
    }

    /// <summary>Reads three floats.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads two floats.</summary>
    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>Reads four floats (x, y, z, w).</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a length-prefixed UTF-8 string (null when the prefix is 0); invalid UTF-8 is malformed.</summary>
    public string? ReadString()
    {
        uint prefix = ReadPackedUInt32();
        if (prefix == 0)
        {
            return null;
        }

        uint count = prefix - 1;
        if (count > MaxStringBytes)
        {
            throw new MalformedMessageException($"String of {count} bytes exceeds the bound of {MaxStringBytes}.");
        }

        Need((int)count);
        try
        {
            string s = Strict.GetString(_buffer, _position, (int)count);
            _position += (int)count;
            return s;
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("String is not valid UTF-8.");
        }
    }

    /// <summary>
    /// Reads a string like <see cref="ReadString"/> that recurs from message to message (a template's name):
    /// the reader keeps the few it has seen and returns the same instance again rather than a new string.
    /// </summary>
    public string? ReadRecurringString()
    {
        int start = _position;
        uint prefix = ReadPackedUInt32();
        uint count = prefix == 0 ? 0 : prefix - 1;
        if (prefix == 0 || count > MaxRecurringBytes)
        {
            _position = start;
            return ReadString();
        }

        Need((int)count);
        Span<char> chars = stackalloc char[MaxRecurringBytes];
        int n;
        try
        {
            n = Strict.GetChars(_buffer.AsSpan(_position, (int)count), chars);
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("String is not valid UTF-8.");
        }

        _recurring ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = _recurring.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(chars[..n], out string? known))
        {
            known = new string(chars[..n]);
            if (_recurring.Count < MaxRecurringStrings)
            {
                _recurring[known] = known;
            }
        }

        _position += (int)count;
        return known;
    }

    /// <summary>Reads <paramref name="count"/> raw bytes as a span into the source (valid while the source is).</summary>
    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        if (count < 0)
        {
            throw new MalformedMessageException("Negative byte count.");
        }

        Need(count);
        var span = new ReadOnlySpan<byte>(_buffer, _position, count);
        _position += count;
        return span;
    }

    /// <summary>Reads a packed byte count, then that many bytes, as a segment of the source.</summary>
    public ArraySegment<byte> ReadBytesWithLength()
    {
        uint count = ReadPackedUInt32();
        if (count > Remaining)
        {
            throw new MalformedMessageException($"Byte block of {count} bytes is longer than the {Remaining} bytes left.");
        }

        var seg = new ArraySegment<byte>(_buffer, _position, (int)count);
        _position += (int)count;
        return seg;
    }

    /// <summary>Reads a block written with a fixed 4-byte length prefix and returns it as a segment of the source.</summary>
    internal ArraySegment<byte> ReadLengthPrefixed()
    {
        Need(4);
        int count = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_position));
        _position += 4;
        if (count < 0 || count > Remaining)
        {
            throw new MalformedMessageException($"Block length {count} does not fit the {Remaining} bytes left.");
        }

        var seg = new ArraySegment<byte>(_buffer, _position, count);
        _position += count;
        return seg;
    }

    /// <summary>Throws when bytes are left over: a message that is longer than its type says is malformed.</summary>
    public void EnsureConsumed()
    {
        if (Remaining != 0)
        {
            throw new MalformedMessageException($"{Remaining} unexpected bytes after the message.");
        }
    }

    private void Need(int count)
    {
        if (_end - _position < count)
        {
            throw new MalformedMessageException($"Message truncated: {count} bytes needed, {_end - _position} left.");
        }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
