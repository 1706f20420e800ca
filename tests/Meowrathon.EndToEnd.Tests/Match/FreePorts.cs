using System.Net;
using System.Net.Sockets;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>Loopback ports nothing listens on right now.</summary>
internal static class FreePorts
{
    // Below the system's range for outgoing connections (32768 and up by default): a port handed out from
    // that range and let go can be taken at once as the local end of some other process's connection, and a
    // backend started (or started again) on it a moment later then finds it in use.
    private const int First = 20_000;
    private const int Last = 32_000;

    public static int Tcp()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = Random.Shared.Next(First, Last);
            try
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException)
            {
                // Taken: try another.
            }
        }

        throw new InvalidOperationException($"No free loopback port between {First} and {Last}.");
    }

    public static int Udp()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
