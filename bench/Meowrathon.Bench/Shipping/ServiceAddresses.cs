using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Bench.Shipping;

/// <summary>Where the program under measurement finds its backend and relay: fresh loopback ports of their own.</summary>
internal sealed record ServiceAddresses(string BackendUrl, string Relay)
{
    /// <summary>Addresses nothing listens on yet, so each run starts its own embedded services there.</summary>
    public static ServiceAddresses Unused() => new($"http://127.0.0.1:{FreeTcpPort()}", $"127.0.0.1:{FreeUdpPort()}");

    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
