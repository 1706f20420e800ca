using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Relay;

/// <summary>Something that takes the datagrams one relay socket receives.</summary>
internal interface IDatagramSink
{
    /// <summary>
    /// One datagram from <paramref name="from"/>. Both are only valid during the call: the loop
    /// reuses its buffer and address for the next datagram.
    /// </summary>
    void OnDatagram(SocketAddress from, ReadOnlySpan<byte> datagram);
}

/// <summary>
/// Receives on one socket until it is closed and hands each datagram to a sink. The buffer and the
/// sender's address are reused, and the socket's awaitable is cached, so a settled loop allocates
/// nothing per datagram.
/// </summary>
internal static class DatagramLoop
{
    /// <summary>Larger than any datagram the game's transport sends; a longer one is dropped.</summary>
    public const int BufferSize = 2048;

    public static async Task Run(Socket socket, IDatagramSink sink, Action<Exception>? onSinkFailure = null)
    {
        var buffer = new byte[BufferSize];
        var from = new SocketAddress(socket.AddressFamily);
        while (true)
        {
            int length;
            try
            {
                length = await socket.ReceiveFromAsync(buffer, SocketFlags.None, from).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted or SocketError.Shutdown)
            {
                return;
            }
            catch (SocketException)
            {
                // A datagram too long for the buffer, or an ICMP error from an earlier send: the socket is fine.
                continue;
            }

            try
            {
                sink.OnDatagram(from, buffer.AsSpan(0, length));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A send to a socket that closed meanwhile; the next receive ends the loop if it was this one.
            }
            catch (Exception e)
            {
                // Nothing a datagram carries may stop the relay: report and go on with the next one.
                onSinkFailure?.Invoke(e);
            }
        }
    }

    /// <summary>A copy of an address that the loop is about to reuse, to keep as a dictionary key.</summary>
    public static SocketAddress Keep(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span.CopyTo(copy.Buffer.Span);
        return copy;
    }

    /// <summary>The address as an end point, for logs and for code that needs one (allocates).</summary>
    public static IPEndPoint ToEndPoint(SocketAddress address) => (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(address);
}
