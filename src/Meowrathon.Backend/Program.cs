using Meowrathon.Backend.Admin;
using Meowrathon.Backend.Hosting;

// The backend service: `--urls`, `--provider sqlite|postgres`, `--database`, `--data`,
// `--title-config`, `--store-key`; or an operator command: `admin grant-admin <playerId>`.
if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

var builder = WebApplication.CreateBuilder(args);
builder.Configuration.AddEnvironmentVariables("MEOW_");
builder.Configuration.AddCommandLine(args, BackendHost.Switches);
var app = BackendHost.Build(builder, BackendHost.ReadOptions(builder.Configuration));
await BackendHost.PrepareAsync(app);
await app.RunAsync();
return 0;
