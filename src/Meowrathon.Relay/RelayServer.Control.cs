/*
 * Handles what hosts send to the control socket, from raw datagram to answer. ControlSink hands
 * each datagram and its buffer to OnControl, which checks the header, looks up the sender's
 * allocation and branches on the operation byte. A register runs through Register, and through
 * TryAllocate only when the sender holds no allocation yet. The allocation map and the quotas are
 * touched under _gate, while sending and logging refusals happen after it is released.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Relay;

// The control port: hosts register, keep their allocation alive, name peers they dropped and release it.
public sealed partial class RelayServer
{
    private void OnControl(SocketAddress from, ReadOnlySpan<byte> datagram, Span<byte> answer)
    {
        int prefix = RelayProtocol.FindHeader(datagram);
        if (prefix < 0)
        {
            Counters.Drop(RelayDropReason.Malformed);
            return;
        }

        // Empty or one byte long; each answer starts with it again. The operation byte sits at
        // prefix + 5, so at index 5 or 6.
        var framing = datagram[..prefix];
        var body = datagram[(prefix + RelayProtocol.HeaderSize)..];
        RelayAllocation? existing;
        lock (_gate)
        {
            _byHost.TryGetValue(from, out existing);
        }

        int length;
        switch (datagram[prefix + 5])
        {
            case RelayProtocol.Register when datagram.Length - prefix >= RelayProtocol.RegisterSize:
                length = Register(from, existing, framing, answer);
                break;
            case RelayProtocol.KeepAlive:
                // The host must name the port it holds. A wrong or missing port gets
                // UnknownAllocation and does not extend the allocation's life.
                bool known = existing != null && RelayProtocol.TryReadPort(body, out int port) && port == existing.PublicPort;
                if (known)
                {
                    existing!.Touch();
                }

                length = RelayProtocol.WriteHeader(answer, framing, known ? RelayProtocol.Alive : RelayProtocol.UnknownAllocation);
                break;
            case RelayProtocol.Unregister:
                if (existing != null)
                {
                    Close(existing, "the host released it");
                }

                return;
            case RelayProtocol.ForgetPeer:
                if (existing != null && RelayProtocol.TryReadPort(body, out int peerPort))
                {
                    existing.Touch();
                    existing.ForgetPeer(peerPort);
                }

                return;
            default:
                // A register shorter than its answer would be, or an operation this relay does not know.
                Counters.Drop(RelayDropReason.Malformed);
                return;
        }

        _control!.SendTo(answer[..length], SocketFlags.None, from);
    }

    /// <summary>
    /// A repeated register from the same address gets its existing port back without touching the
    /// quotas, so a host whose answer was lost can simply ask again.
    /// </summary>
    private int Register(SocketAddress from, RelayAllocation? existing, ReadOnlySpan<byte> framing, Span<byte> answer)
    {
        var allocation = existing;
        if (allocation == null)
        {
            var refusal = TryAllocate(from, framing, out allocation);
            if (refusal != null)
            {
                int n = RelayProtocol.WriteHeader(answer, framing, RelayProtocol.Refused);
                // The enum value goes out as the reason byte, so RelayRefusal must keep matching
                // the protocol's Reason constants (1 to 3).
                answer[n] = (byte)refusal.Value;
                return n + 1;
            }
        }

        allocation!.Touch();
        int at = RelayProtocol.WriteHeader(answer, framing, RelayProtocol.Allocated);
        at = RelayProtocol.WriteAddress(answer, at, PublicAddress);
        return RelayProtocol.WritePort(answer, at, allocation.PublicPort);
    }

    private RelayRefusal? TryAllocate(SocketAddress from, ReadOnlySpan<byte> framing, out RelayAllocation? allocation)
    {
        allocation = null;
        var host = DatagramLoop.ToEndPoint(from);
        long now = Environment.TickCount64;
        RelayRefusal? refusal = null;
        bool log;
        lock (_gate)
        {
            // Dispose cancels _stop before it takes _gate to empty the map. Checking here, under
            // the same lock, means no allocation can slip in after that and be left open.
            if (_stop.IsCancellationRequested)
            {
                return RelayRefusal.RelayFull;
            }

            // The rate check comes last because TryTake spends from the address's allowance; a
            // request refused by either cap never reaches it.
            if (_byHost.Count >= Options.MaxAllocations)
            {
                refusal = RelayRefusal.RelayFull;
            }
            else if (_quotas.CountOf(host.Address) >= Options.MaxAllocationsPerAddress)
            {
                refusal = RelayRefusal.TooManyForAddress;
            }
            else if (!_quotas.TryTake(host.Address, now))
            {
                refusal = RelayRefusal.RateLimited;
            }
            else
            {
                try
                {
                    allocation = new RelayAllocation(this, from, framing, Bind(0));
                }
                catch (SocketException e)
                {
                    _logger.LogError("No relay port for host {Host}: {Message}", host, e.Message);
                    refusal = RelayRefusal.RelayFull;
                }
            }

            if (allocation != null)
            {
                // Keyed by the allocation's own Host, the key Close later removes it by; the quota
                // count must rise and fall together with this entry.
                _byHost[allocation.Host] = allocation;
                _quotas.Added(host.Address, now);
            }

            log = refusal != null && _quotas.ShouldLogRefusal(host.Address, now);
        }

        if (refusal != null)
        {
            Counters.Refuse(refusal.Value);
            if (log)
            {
                _logger.LogWarning("Refused an allocation for host {Host}: {Reason}", host, refusal.Value);
            }

            return refusal;
        }

        Counters.Granted();
        // Receiving starts before Register writes the answer, so the port is already served when
        // the host learns its number.
        _ = DatagramLoop.Run(allocation!.Public, allocation, OnSinkFailure);
        _logger.LogInformation("Allocated relay port {Port} for host {Host}", allocation.PublicPort, host);
        return null;
    }

    /// <summary>The control socket's sink, with the answer buffer its one receive loop reuses.</summary>
    private sealed class ControlSink : IDatagramSink
    {
        private readonly RelayServer _relay;
        /// <summary>
        /// The largest answer just fits: 1 framing byte, 6 of header, 1 length byte, 54 of address
        /// and 2 of port make 64.
        /// </summary>
        private readonly byte[] _answer = new byte[RelayProtocol.RegisterSize];

        public ControlSink(RelayServer relay) => _relay = relay;

        public void OnDatagram(SocketAddress from, ReadOnlySpan<byte> datagram) => _relay.OnControl(from, datagram, _answer);
    }
}
