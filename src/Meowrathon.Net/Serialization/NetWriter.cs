using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Meowrathon.Net;

/// <summary>
/// Writes values into a growable byte buffer in the replication layer's wire format: little-endian
/// fixed-size numbers, packed variable-length integers and length-prefixed UTF-8 strings.
/// </summary>
public sealed class NetWriter
{
    private byte[] _buffer;
    private int _position;

    /// <summary>Creates a writer with room for <paramref name="capacity"/> bytes before it grows.</summary>
    public NetWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Number of bytes written so far.</summary>
    public int Length => _position;

    /// <summary>The bytes written so far (valid until the next write or reset).</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _position);

    /// <summary>The bytes written so far as a segment of the internal buffer (valid until the next write or reset).</summary>
    public ArraySegment<byte> WrittenSegment => new(_buffer, 0, _position);

    /// <summary>Starts over at the beginning of the buffer, keeping its capacity.</summary>
    public void Reset() => _position = 0;

    /// <summary>A copy of the bytes written so far.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_position++] = value;
    }

    /// <summary>Writes a bool as one byte (1 or 0).</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a fixed-size unsigned 16-bit integer.</summary>
    public void WriteUShort(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_position), value);
        _position += 2;
    }

    /// <summary>Writes an unsigned 32-bit integer in the packed variable-length form (7 bits per byte).</summary>
    public void WritePackedUInt32(uint value) => WritePackedUInt64(value);

    /// <summary>Writes an unsigned 64-bit integer in the packed variable-length form (7 bits per byte).</summary>
    public void WritePackedUInt64(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_position++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_position++] = (byte)value;
    }

    /// <summary>Writes a signed 32-bit integer packed, zig-zag encoded so small negative numbers stay short.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32((uint)((value << 1) ^ (value >> 31)));

    /// <summary>Writes a signed 64-bit integer packed, zig-zag encoded.</summary>
    public void WritePackedInt64(long value) => WritePackedUInt64((ulong)((value << 1) ^ (value >> 63)));

    /// <summary>Writes a 4-byte IEEE float.</summary>
    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_position), value);
        _position += 4;
    }

    /// <summary>Writes an 8-byte IEEE double.</summary>
    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(_position), value);
        _position += 8;
    }

    /// <summary>Writes three floats.</summary>
    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>Writes two floats.</summary>
    public void WriteVector2(Vector2 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
    }

    /// <summary>Writes four floats (x, y, z, w).</summary>
    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>
    /// Writes a string as its UTF-8 byte count plus one (packed), then the bytes; null is written as a
    /// single 0 so that it reads back as null rather than as an empty string.
    /// </summary>
    public void WriteString(string? value)
    {
        if (value == null)
        {
            WritePackedUInt32(0);
            return;
        }

        int count = Encoding.UTF8.GetByteCount(value);
        if (count > NetReader.MaxStringBytes)
        {
            throw new ArgumentException($"String of {count} bytes is longer than the {NetReader.MaxStringBytes} bytes a reader accepts.", nameof(value));
        }

        WritePackedUInt32((uint)count + 1);
        Ensure(count);
        _position += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_position));
    }

    /// <summary>Writes raw bytes without a length.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_position));
        _position += bytes.Length;
    }

    /// <summary>Writes a packed byte count, then the bytes.</summary>
    public void WriteBytesWithLength(ReadOnlySpan<byte> bytes)
    {
        WritePackedUInt32((uint)bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Reserves room for a length written later by <see cref="EndLengthPrefix"/>; returns the mark to pass to it.</summary>
    /// <remarks>The prefix is a fixed 4 bytes so the body can be written in place without moving it.</remarks>
    internal int BeginLengthPrefix()
    {
        Ensure(4);
        int mark = _position;
        _position += 4;
        return mark;
    }

    internal void EndLengthPrefix(int mark)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(mark), _position - mark - 4);
    }

    private void Ensure(int extra)
    {
        int needed = _position + extra;
        if (needed <= _buffer.Length)
        {
            return;
        }

        int size = _buffer.Length * 2;
        while (size < needed)
        {
            size *= 2;
        }

        Array.Resize(ref _buffer, size);
    }
}
