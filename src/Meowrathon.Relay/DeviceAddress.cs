using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Relay;

/// <summary>The address other machines most likely reach this one at.</summary>
internal static class DeviceAddress
{
    /// <summary>
    /// The local address of the interface that routes outward (found by connecting a UDP socket,
    /// which sends nothing), or loopback when the machine has no route.
    /// </summary>
    public static string Guess()
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Connect(new IPEndPoint(IPAddress.Parse("10.255.255.254"), 9));
            if (probe.LocalEndPoint is IPEndPoint { Address: var a } && !IPAddress.Any.Equals(a))
            {
                return a.ToString();
            }
        }
        catch (SocketException)
        {
        }

        return IPAddress.Loopback.ToString();
    }
}
