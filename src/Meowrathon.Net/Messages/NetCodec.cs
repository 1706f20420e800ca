using System.Numerics;

namespace Meowrathon.Net;

/// <summary>
/// How one value type travels: the writer and reader used for call arguments and replicated variables.
/// Built-in for the numbers, bools, strings, vectors, enums and <see cref="INetMessage"/> records.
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

        if (t.IsEnum)
        {
            // Enums travel as their value in the packed signed form, like the ints they stand for.
            return (new Action<NetWriter, T>((w, v) => w.WritePackedInt64(Convert.ToInt64(v))),
                new Func<NetReader, T>(r => (T)Enum.ToObject(typeof(T), r.ReadPackedInt64())));
        }

        if (typeof(INetMessage).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            return (new Action<NetWriter, T>((w, v) => ((INetMessage)v!).Serialize(w)),
                new Func<NetReader, T>(r =>
                {
                    var v = (INetMessage)Activator.CreateInstance(t)!;
                    v.Deserialize(r);
                    return (T)v;
                }));
        }

        throw new NotSupportedException($"{t.FullName} has no network codec; make it an INetMessage or send its fields.");
    }
}
