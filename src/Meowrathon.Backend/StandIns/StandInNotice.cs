using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.StandIns;

/// <summary>The line a node logs at start about the stand-ins it serves.</summary>
public static class StandInNotice
{
    private const string Served = "the sign-in provider (/signin/authorize) and the platform store (/platform-store/products, /platform-store/purchase)";

    /// <summary>Logs which stand-ins this node serves; a warning when a shared database serves them.</summary>
    public static void Log(BackendOptions options, ILogger logger)
    {
        if (!options.ServesStandIns)
            logger.LogInformation("Stand-ins off: /signin/authorize and /platform-store/* answer 404");
        else if (options.Provider == DatabaseProvider.Postgres)
            logger.LogWarning("Serving the stand-ins of {StandIns}: anyone can sign in as any sign-in account and buy real-money items "
                + "for nothing; turn them off (--stand-ins off) for real players", Served);
        else
            logger.LogInformation("Serving the stand-ins of {StandIns}", Served);
    }
}
