using System.Numerics;

namespace Meowrathon.Net.Protocol;

// The replication layer's own messages. They are registered like game messages, by the id of their
// full type name, and read with the same bounds checks.

/// <summary>Server to client right after the transport connects: a fresh nonce to prove the key with.</summary>
internal struct AuthChallenge : INetMessage
{
    public const int NonceSize = 16;

    public byte[] Nonce;

    public readonly void Serialize(NetWriter w) => w.WriteBytesWithLength(Nonce);

    public void Deserialize(NetReader r)
    {
        var seg = r.ReadBytesWithLength();
        if (seg.Count != NonceSize)
        {
            throw new MalformedMessageException("Challenge nonce has the wrong size.");
        }

        Nonce = seg.ToArray();
    }
}

/// <summary>Client to server: the protocol version and the HMAC of the challenge under the connection key.</summary>
internal struct AuthResponse : INetMessage
{
    public ushort ProtocolVersion;
    public byte[] Proof;

    public readonly void Serialize(NetWriter w)
    {
        w.WriteUShort(ProtocolVersion);
        w.WriteBytesWithLength(Proof);
    }

    public void Deserialize(NetReader r)
    {
        ProtocolVersion = r.ReadUShort();
        var seg = r.ReadBytesWithLength();
        if (seg.Count > 64)
        {
            throw new MalformedMessageException("Handshake proof is too long.");
        }

        Proof = seg.ToArray();
    }
}

/// <summary>Server to client: the handshake succeeded; the client's connection id and the server's scene.</summary>
internal struct AuthAccepted : INetMessage
{
    public int ConnectionId;
    public string? SceneName;

    public readonly void Serialize(NetWriter w)
    {
        w.WritePackedInt32(ConnectionId);
        w.WriteString(SceneName);
    }

    public void Deserialize(NetReader r)
    {
        ConnectionId = r.ReadPackedInt32();
        SceneName = r.ReadString();
    }
}

/// <summary>Client to server: a clock probe stamped with the client's local time.</summary>
internal struct ClockPing : INetMessage
{
    public double ClientTime;

    public readonly void Serialize(NetWriter w) => w.WriteDouble(ClientTime);

    public void Deserialize(NetReader r) => ClientTime = r.ReadDouble();
}

/// <summary>Server to client: the probe's time echoed with the server's network time when it was answered.</summary>
internal struct ClockPong : INetMessage
{
    public double ClientTime;
    public double ServerTime;

    public readonly void Serialize(NetWriter w)
    {
        w.WriteDouble(ClientTime);
        w.WriteDouble(ServerTime);
    }

    public void Deserialize(NetReader r)
    {
        ClientTime = r.ReadDouble();
        ServerTime = r.ReadDouble();
    }
}

/// <summary>Server to client: load this scene, then declare yourself ready.</summary>
internal struct SceneChangeMessage : INetMessage
{
    public string? SceneName;

    public readonly void Serialize(NetWriter w) => w.WriteString(SceneName);

    public void Deserialize(NetReader r) => SceneName = r.ReadString();
}

/// <summary>Client to server: the server's scene is loaded here; send the objects.</summary>
internal struct ReadyMessage : INetMessage
{
    public readonly void Serialize(NetWriter w)
    {
    }

    public void Deserialize(NetReader r)
    {
    }
}

/// <summary>Server to client: create (or, for a scene object, adopt) a networked object with its full state.</summary>
internal struct SpawnMessage : INetMessage
{
    public uint NetId;
    public bool IsOwner;
    public bool IsLocalPlayer;
    public string? TemplateName;
    public string? SceneKey;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public ArraySegment<byte> State;

    public readonly void Serialize(NetWriter w)
    {
        w.WritePackedUInt32(NetId);
        w.WriteByte((byte)((IsOwner ? 1 : 0) | (IsLocalPlayer ? 2 : 0)));
        w.WriteString(TemplateName);
        w.WriteString(SceneKey);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteVector3(Scale);
        w.WriteBytesWithLength(State);
    }

    public void Deserialize(NetReader r)
    {
        NetId = r.ReadPackedUInt32();
        byte flags = r.ReadByte();
        if (flags > 3)
        {
            throw new MalformedMessageException("Unknown spawn flags.");
        }

        IsOwner = (flags & 1) != 0;
        IsLocalPlayer = (flags & 2) != 0;
        TemplateName = r.ReadRecurringString();
        SceneKey = r.ReadString();
        Position = r.ReadVector3();
        Rotation = r.ReadQuaternion();
        Scale = r.ReadVector3();
        State = r.ReadBytesWithLength();
    }
}

/// <summary>Server to client: the object is gone.</summary>
internal struct DespawnMessage : INetMessage
{
    public uint NetId;

    public readonly void Serialize(NetWriter w) => w.WritePackedUInt32(NetId);

    public void Deserialize(NetReader r) => NetId = r.ReadPackedUInt32();
}

/// <summary>Server to client: ownership of an object changed for this client.</summary>
internal struct OwnerMessage : INetMessage
{
    public uint NetId;
    public bool IsOwner;
    public bool IsLocalPlayer;

    public readonly void Serialize(NetWriter w)
    {
        w.WritePackedUInt32(NetId);
        w.WriteBool(IsOwner);
        w.WriteBool(IsLocalPlayer);
    }

    public void Deserialize(NetReader r)
    {
        NetId = r.ReadPackedUInt32();
        IsOwner = r.ReadBool();
        IsLocalPlayer = r.ReadBool();
    }
}

/// <summary>Server to client: replicated-variable deltas of an object's components.</summary>
internal struct StateMessage : INetMessage
{
    public uint NetId;
    public ArraySegment<byte> State;

    public readonly void Serialize(NetWriter w)
    {
        w.WritePackedUInt32(NetId);
        w.WriteBytesWithLength(State);
    }

    public void Deserialize(NetReader r)
    {
        NetId = r.ReadPackedUInt32();
        State = r.ReadBytesWithLength();
    }
}

/// <summary>A call on one component of an object: a client call, a target call or a command.</summary>
internal struct CallMessage : INetMessage
{
    public uint NetId;
    public byte ComponentIndex;
    public ushort CallId;
    public ArraySegment<byte> Arguments;

    public readonly void Serialize(NetWriter w)
    {
        w.WritePackedUInt32(NetId);
        w.WriteByte(ComponentIndex);
        w.WriteUShort(CallId);
        w.WriteBytesWithLength(Arguments);
    }

    public void Deserialize(NetReader r)
    {
        NetId = r.ReadPackedUInt32();
        ComponentIndex = r.ReadByte();
        CallId = r.ReadUShort();
        Arguments = r.ReadBytesWithLength();
    }
}

/// <summary>Client calls travel in their own message type so that each side registers only what it serves.</summary>
internal struct ClientCallMessage : INetMessage
{
    public CallMessage Call;

    public readonly void Serialize(NetWriter w) => Call.Serialize(w);

    public void Deserialize(NetReader r) => Call.Deserialize(r);
}

/// <summary>A call from the host to one client.</summary>
internal struct TargetCallMessage : INetMessage
{
    public CallMessage Call;

    public readonly void Serialize(NetWriter w) => Call.Serialize(w);

    public void Deserialize(NetReader r) => Call.Deserialize(r);
}

/// <summary>A call from an object's owner to the host.</summary>
internal struct CommandMessage : INetMessage
{
    public CallMessage Call;

    public readonly void Serialize(NetWriter w) => Call.Serialize(w);

    public void Deserialize(NetReader r) => Call.Deserialize(r);
}
