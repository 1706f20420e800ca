using Meowrathon.Backend.Admin;
using Meowrathon.Backend.Hosting;

// The backend service: `--urls`, `--provider sqlite|postgres`, `--database`, `--data`,
// `--title-config`, `--store-key`; or an operator command: `admin grant-admin <playerId>`.
if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

// appsettings.json travels beside the service; read it there, wherever the service is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables("MEOW_");
builder.Configuration.AddCommandLine(args, BackendHost.Switches);
var app = BackendHost.Build(builder, BackendHost.ReadOptions(builder.Configuration));
await BackendHost.PrepareAsync(app);
await app.RunAsync();
return 0;
