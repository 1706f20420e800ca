/*
 * Pins down the byte format that NetWriter and NetReader share, and the ids that name message
 * types. Values are written, read back and then cut short at each length, sizes are checked at the
 * limits of the packed integers, and hand-made bad bytes must raise MalformedMessageException. A
 * failure here means that peers with the earlier format could no longer talk to this one.
 */
using System.Numerics;

namespace Meowrathon.Net.Tests;

public class WireFormatTests
{
    /// <summary>
    /// Each row gives a name, a write, the matching read and the expected result. Null and empty
    /// strings have separate rows because they must stay distinct on the wire.
    /// </summary>
    public static TheoryData<string, Action<NetWriter>, Func<NetReader, object?>, object?> Values => new()
    {
        { "uint 0", w => w.WritePackedUInt32(0), r => r.ReadPackedUInt32(), 0u },
        { "uint max", w => w.WritePackedUInt32(uint.MaxValue), r => r.ReadPackedUInt32(), uint.MaxValue },
        { "ulong max", w => w.WritePackedUInt64(ulong.MaxValue), r => r.ReadPackedUInt64(), ulong.MaxValue },
        { "int -1", w => w.WritePackedInt32(-1), r => r.ReadPackedInt32(), -1 },
        { "int min", w => w.WritePackedInt32(int.MinValue), r => r.ReadPackedInt32(), int.MinValue },
        { "double", w => w.WriteDouble(12345.678901234), r => r.ReadDouble(), 12345.678901234 },
        { "float", w => w.WriteFloat(-0.25f), r => r.ReadFloat(), -0.25f },
        { "bool", w => w.WriteBool(true), r => r.ReadBool(), true },
        { "null string", w => w.WriteString(null), r => r.ReadString(), null },
        { "empty string", w => w.WriteString(""), r => r.ReadString(), "" },
        { "utf-8 string", w => w.WriteString("Katze 🐱 ü"), r => r.ReadString(), "Katze 🐱 ü" },
        { "vector", w => w.WriteVector3(new Vector3(1, -2, 3.5f)), r => r.ReadVector3(), new Vector3(1, -2, 3.5f) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_read_back_as_written_and_every_truncation_is_refused(string name, Action<NetWriter> write, Func<NetReader, object?> read, object? expected)
    {
        var w = new NetWriter();
        write(w);
        var bytes = w.ToArray();

        var r = new NetReader(bytes);
        Assert.Equal(expected, read(r));
        Assert.Equal(0, r.Remaining);

        // Tries each proper prefix, from no bytes to all but the last, so a reader must notice
        // missing data and not return a partial value.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            var shortReader = new NetReader(new ArraySegment<byte>(bytes, 0, cut));
            Assert.Throws<MalformedMessageException>(() => read(shortReader));
        }

        _ = name; // names the case in the test list
    }

    /// <summary>
    /// Rows sit on both sides of each step: 127 is the largest value in 7 bits and 16383 the
    /// largest in 14. The full 32 bits need five groups of seven.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(127u, 1)]
    [InlineData(128u, 2)]
    [InlineData(16383u, 2)]
    [InlineData(16384u, 3)]
    [InlineData(uint.MaxValue, 5)]
    public void Packed_integers_take_seven_bits_per_byte(uint value, int length)
    {
        var w = new NetWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(length, w.Length);
    }

    [Theory]
    [InlineData("uint32", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })] // 35 bits
    [InlineData("uint64", new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // 11 bytes
    [InlineData("string", new byte[] { 0x05, 0x61 })] // 4 bytes announced, 1 there
    [InlineData("string", new byte[] { 0x03, 0xC3, 0x28 })] // invalid UTF-8
    [InlineData("string", new byte[] { 0xFF, 0xFF, 0x03 })] // longer than the bound
    [InlineData("bool", new byte[] { 0x02 })]
    public void Malformed_input_is_refused(string read, byte[] bytes)
    {
        var r = new NetReader(bytes);
        // Each arm only builds the call, so the read happens inside Assert.Throws. An unknown name
        // falls through to the string reader, so a new kind of row needs its own arm.
        Action act = read switch
        {
            "uint32" => () => r.ReadPackedUInt32(),
            "uint64" => () => r.ReadPackedUInt64(),
            "bool" => () => r.ReadBool(),
            _ => () => r.ReadString(),
        };
        Assert.Throws<MalformedMessageException>(act);
    }

    [Fact]
    public void Message_ids_are_the_folded_fnv1a_of_the_full_type_name()
    {
        // FNV-1a of "a" is 0xe40c292c; folding xors the halves.
        Assert.Equal((ushort)(0xe40c ^ 0x292c), MessageId.Hash("a"));
        // The id comes from the namespace and type name, so renaming or moving a message type
        // changes its id on the wire.
        Assert.Equal(MessageId.Hash("Meowrathon.Net.Tests.ChatMessage"), MessageId.Of<ChatMessage>());
    }
}
