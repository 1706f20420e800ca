using System.Numerics;

namespace Meowrathon.Net;

/// <summary>
/// Owner-authoritative position of a character: the owning client (or the host, for objects the
/// host owns) sends its position while it moves; every other peer plays the received positions back
/// a little behind the network clock, interpolating between them, so remote copies move smoothly.
/// </summary>
public sealed class NetworkPositionSync : NetworkComponent
{
    private const int BufferSize = 32;

    private readonly (double Time, Vector3 Position)[] _snapshots = new (double, Vector3)[BufferSize];
    private readonly NetworkCall<double, Vector3> _cmdPosition;
    private readonly NetworkCall<double, Vector3> _rpcPosition;
    private int _count;
    private int _newest = -1;
    private double _nextSend;
    private double _lastSend;
    private Vector3 _lastSent = new(float.NaN);

    /// <summary>Creates the component with its two calls: owner to host, host to the others.</summary>
    public NetworkPositionSync()
    {
        _cmdPosition = RegisterCommand<double, Vector3>("CmdPosition", OnOwnerPosition, NetChannel.Unreliable);
        _rpcPosition = RegisterClientCall<double, Vector3>("RpcPosition", OnRelayedPosition, NetChannel.Unreliable, includeOwner: false);
    }

    /// <summary>Positions sent per second while moving.</summary>
    public float SendRate { get; set; } = 20;

    /// <summary>Seconds the playback runs behind the newest position, to have two to blend between.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>Smallest movement, in world units, that is worth sending.</summary>
    public float Threshold { get; set; } = 0.001f;

    /// <summary>True on the peer whose position counts: the owning client, or the host when no client owns the object.</summary>
    public bool IsAuthority => HasAuthority || (IsServer && ConnectionToClient == null);

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var clock = NetworkManager?.Clock;
        if (clock == null || NetId == 0)
        {
            return;
        }

        if (IsAuthority)
        {
            SendIfDue(clock.Time);
        }
        else if (_count > 0)
        {
            Transform.Position = Sample(clock.Time - InterpolationDelay);
        }
    }

    /// <summary>The interpolated position at network time <paramref name="time"/> from the received positions.</summary>
    internal Vector3 Sample(double time)
    {
        var newest = _snapshots[_newest];
        if (time >= newest.Time || _count == 1)
        {
            return newest.Position;
        }

        for (int i = 1; i < _count; i++)
        {
            var later = _snapshots[(_newest - i + 1 + BufferSize) % BufferSize];
            var earlier = _snapshots[(_newest - i + BufferSize) % BufferSize];
            if (time >= earlier.Time)
            {
                double span = later.Time - earlier.Time;
                float t = span <= 0 ? 1 : (float)((time - earlier.Time) / span);
                return Vector3.Lerp(earlier.Position, later.Position, t);
            }
        }

        return _snapshots[(_newest - _count + 1 + BufferSize) % BufferSize].Position;
    }

    /// <summary>Adds a received position; older or equal times than the newest are ignored (unreliable packets may reorder).</summary>
    internal void AddSnapshot(double time, Vector3 position)
    {
        if (_count > 0 && time <= _snapshots[_newest].Time)
        {
            return;
        }

        _newest = (_newest + 1) % BufferSize;
        _snapshots[_newest] = (time, position);
        _count = Math.Min(_count + 1, BufferSize);
    }

    private void SendIfDue(double now)
    {
        var position = Transform.Position;
        bool moved = !(Vector3.DistanceSquared(position, _lastSent) <= Threshold * Threshold);

        // While still, one refresh a second replaces a lost last packet.
        if (now < _nextSend || (!moved && now - _lastSend < 1))
        {
            return;
        }

        _nextSend = now + 1.0 / SendRate;
        _lastSend = now;
        _lastSent = position;
        if (IsServer)
        {
            _rpcPosition.Invoke(now, position);
        }
        else
        {
            _cmdPosition.Invoke(now, position);
        }
    }

    private void OnOwnerPosition(double time, Vector3 position)
    {
        AddSnapshot(time, position);
        _rpcPosition.Invoke(time, position);
    }

    private void OnRelayedPosition(double time, Vector3 position)
    {
        // The host already has it (it relayed it, or it is the authority itself).
        if (IsServer || IsAuthority)
        {
            return;
        }

        AddSnapshot(time, position);
    }
}
