using Meowrathon.Backend.Admin;
using Meowrathon.Backend.Hosting;

// The backend service: `--urls`, `--provider sqlite|postgres`, `--database`, `--data`,
// `--title-config`, `--store-key`, `--store-public-key`, `--stand-ins on|off`, `--relay-key`,
// `--log-format text|json`, `--metrics true|false`, `--trusted-proxies`; or an operator command:
// `admin grant-admin <playerId>`.
if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

// appsettings.json travels beside the service; read it there, wherever the service is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables("MEOW_");
builder.Configuration.AddCommandLine(args, BackendHost.Switches);
WebApplication app;
try
{
    var options = BackendHost.ReadOptions(builder.Configuration);
    BackendHost.ConfigureLogging(builder, options);
    app = BackendHost.Build(builder, options);
    await BackendHost.PrepareAsync(app);
}
catch (InvalidOperationException e)
{
    // A setting that does not bind or make sense (`--log-format xml`, a proxy that is no
    // address, no key to check receipts with) is told plainly, not as a stack trace.
    Console.Error.WriteLine($"Invalid setting: {e.Message}");
    return 2;
}
await app.RunAsync();
return 0;
