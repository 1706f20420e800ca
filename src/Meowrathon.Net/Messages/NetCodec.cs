using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Meowrathon.Net;

/// <summary>
/// How one value type travels: the writer and reader used for call arguments and replicated variables.
/// Built-in for the numbers, bools, strings, vectors, enums and <see cref="INetMessage"/> records.
/// None of them allocates but to hold what it reads (a string, a byte array, a message class); an
/// <see cref="ArraySegment{T}"/> of bytes reads as a view into the received packet, valid only while
/// the handler it is passed to runs.
/// </summary>
public static class NetCodec<T>
{
    /// <summary>Writes a value of <typeparamref name="T"/>.</summary>
    public static readonly Action<NetWriter, T> Write;

    /// <summary>Reads a value of <typeparamref name="T"/>.</summary>
    public static readonly Func<NetReader, T> Read;

    static NetCodec()
    {
        var (w, r) = Build();
        Write = (Action<NetWriter, T>)w;
        Read = (Func<NetReader, T>)r;
    }

    private static (Delegate, Delegate) Build()
    {
        var t = typeof(T);
        if (t == typeof(bool))
        {
            return (new Action<NetWriter, bool>((w, v) => w.WriteBool(v)), new Func<NetReader, bool>(r => r.ReadBool()));
        }

        if (t == typeof(byte))
        {
            return (new Action<NetWriter, byte>((w, v) => w.WriteByte(v)), new Func<NetReader, byte>(r => r.ReadByte()));
        }

        if (t == typeof(int))
        {
            return (new Action<NetWriter, int>((w, v) => w.WritePackedInt32(v)), new Func<NetReader, int>(r => r.ReadPackedInt32()));
        }

        if (t == typeof(uint))
        {
            return (new Action<NetWriter, uint>((w, v) => w.WritePackedUInt32(v)), new Func<NetReader, uint>(r => r.ReadPackedUInt32()));
        }

        if (t == typeof(long))
        {
            return (new Action<NetWriter, long>((w, v) => w.WritePackedInt64(v)), new Func<NetReader, long>(r => r.ReadPackedInt64()));
        }

        if (t == typeof(ulong))
        {
            return (new Action<NetWriter, ulong>((w, v) => w.WritePackedUInt64(v)), new Func<NetReader, ulong>(r => r.ReadPackedUInt64()));
        }

        if (t == typeof(float))
        {
            return (new Action<NetWriter, float>((w, v) => w.WriteFloat(v)), new Func<NetReader, float>(r => r.ReadFloat()));
        }

        if (t == typeof(double))
        {
            return (new Action<NetWriter, double>((w, v) => w.WriteDouble(v)), new Func<NetReader, double>(r => r.ReadDouble()));
        }

        if (t == typeof(string))
        {
            return (new Action<NetWriter, string?>((w, v) => w.WriteString(v)), new Func<NetReader, string?>(r => r.ReadString()));
        }

        if (t == typeof(byte[]))
        {
            return (new Action<NetWriter, byte[]>((w, v) => w.WriteBytesWithLength(v)), new Func<NetReader, byte[]>(r => r.ReadBytesWithLength().ToArray()));
        }

        if (t == typeof(Vector2))
        {
            return (new Action<NetWriter, Vector2>((w, v) => w.WriteVector2(v)), new Func<NetReader, Vector2>(r => r.ReadVector2()));
        }

        if (t == typeof(Vector3))
        {
            return (new Action<NetWriter, Vector3>((w, v) => w.WriteVector3(v)), new Func<NetReader, Vector3>(r => r.ReadVector3()));
        }

        if (t == typeof(Quaternion))
        {
            return (new Action<NetWriter, Quaternion>((w, v) => w.WriteQuaternion(v)), new Func<NetReader, Quaternion>(r => r.ReadQuaternion()));
        }

        if (t == typeof(ArraySegment<byte>))
        {
            return (new Action<NetWriter, ArraySegment<byte>>((w, v) => w.WriteBytesWithLength(v)), new Func<NetReader, ArraySegment<byte>>(r => r.ReadBytesWithLength()));
        }

        if (t.IsEnum)
        {
            // Enums travel as their value in the packed signed form, like the ints they stand for.
            return (new Action<NetWriter, T>((w, v) => w.WritePackedInt64(EnumToInt64(v))), new Func<NetReader, T>(r => EnumFromInt64(r.ReadPackedInt64())));
        }

        if (typeof(INetMessage).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
        {
            // Through a method constrained to the message type, so a struct message is neither boxed to
            // write it nor made by reflection to read it.
            var build = typeof(NetCodec<T>).GetMethod(nameof(MessageCodec), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
            return ((Delegate, Delegate))build.Invoke(null, null)!;
        }

        throw new NotSupportedException($"{t.FullName} has no network codec; make it an INetMessage or send its fields.");
    }

    private static (Delegate, Delegate) MessageCodec<TMessage>()
        where TMessage : INetMessage, new() =>
        (new Action<NetWriter, TMessage>((w, v) => v.Serialize(w)), new Func<NetReader, TMessage>(r =>
        {
            var v = new TMessage();
            v.Deserialize(r);
            return v;
        }));

    private static long EnumToInt64(T value) => Type.GetTypeCode(typeof(T)) switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<T, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<T, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<T, int>(ref value),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T EnumFromInt64(long value)
    {
        switch (Type.GetTypeCode(typeof(T)))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
                byte b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case TypeCode.Int16:
            case TypeCode.UInt16:
                ushort h = (ushort)value;
                return Unsafe.As<ushort, T>(ref h);
            case TypeCode.Int32:
            case TypeCode.UInt32:
                uint i = (uint)value;
                return Unsafe.As<uint, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref value);
        }
    }
}
