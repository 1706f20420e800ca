using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Meowrathon.Bench.Relay;

/// <summary>A bare UDP socket that registers with the relay as a host would, speaking the control protocol by hand.</summary>
internal static class RawRelayHost
{
    /// <summary>Registers <paramref name="socket"/> with the relay's control port; returns the public relay port.</summary>
    public static int Register(Socket socket, int relayPort)
    {
        var request = new byte[64];
        "MRLY"u8.CopyTo(request);
        request[4] = 1;
        request[5] = 1;
        var relay = new IPEndPoint(IPAddress.Loopback, relayPort);
        var answer = new byte[64];
        for (int attempt = 0; attempt < 20; attempt++)
        {
            socket.SendTo(request, relay);
            if (socket.Poll(250_000, SelectMode.SelectRead))
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(answer, ref from);
                if (n > 8 && answer[5] == 0x81)
                {
                    int length = answer[6];
                    _ = Encoding.ASCII.GetString(answer, 7, length);
                    return BinaryPrimitives.ReadUInt16BigEndian(answer.AsSpan(7 + length));
                }

                throw new InvalidOperationException($"The relay refused the bench host (reason {answer[6]}).");
            }
        }

        throw new TimeoutException("The relay did not answer the bench host.");
    }
}
