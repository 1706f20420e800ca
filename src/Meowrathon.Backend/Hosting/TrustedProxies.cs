using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Meowrathon.Backend.Hosting;

/// <summary>Believes X-Forwarded-For and X-Forwarded-Proto from the configured proxies only.</summary>
public static class TrustedProxies
{
    /// <summary>Registers the proxies of <paramref name="setting"/> (comma-separated addresses or networks); a bad entry stops the start.</summary>
    public static IServiceCollection AddTrustedProxies(this IServiceCollection services, string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return services;
        var networks = setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Parse).ToList();
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // Only the proxies named here: the defaults (loopback) go, and so does the hop limit,
            // so that a chain of trusted proxies is followed to the first address none of them is.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var network in networks) o.KnownIPNetworks.Add(network);
            o.ForwardLimit = null;
        });
        return services;
    }

    private static System.Net.IPNetwork Parse(string entry)
    {
        if (System.Net.IPNetwork.TryParse(entry, out var network)) return network;
        if (IPAddress.TryParse(entry, out var address)) return new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        throw new InvalidOperationException($"Backend:TrustedProxies: \"{entry}\" is neither an IP address nor a network such as 10.0.0.0/8");
    }
}
