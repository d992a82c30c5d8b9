using Openfield.Kest.Server;

// the cloud store on its own: settings from the "CloudServer" section of appsettings.json,
// environment variables (CloudServer__ApiKey, ...) or the command line; address from --urls.
// "add-user NAME" and "remove-user NAME" manage accounts instead of serving.
var command = AdminCommands.Names(args) ? args[..2] : null;
var builder = WebApplication.CreateBuilder(command is null ? args : args[2..]);
var options = builder.Configuration.GetSection(CloudServerOptions.SectionName).Get<CloudServerOptions>() ?? new CloudServerOptions();
if (!string.IsNullOrWhiteSpace(options.DatabasePath) && !Path.IsPathRooted(options.DatabasePath))
{
    options.DatabasePath = Path.Combine(builder.Environment.ContentRootPath, options.DatabasePath);
}

if (command is not null)
{
    return AdminCommands.Run(args, options, Console.In, Console.Out, Console.Error);
}

try
{
    options.Validate();
    ListenCheck.Require(ListenCheck.ConfiguredAddresses(builder.Configuration), options.ApiKey);
    CloudApp.AddCloudStore(builder, options);
}
catch (InvalidOperationException e)
{
    // a setting to fix: its message says which and how, a stack trace would only bury it
    Console.Error.WriteLine($"The cloud server did not start: {e.Message}");
    return 1;
}

var app = builder.Build();
CloudApp.MapCloudStore(app);
await app.StartAsync();
try
{
    // what was bound, in case an address came from somewhere the configuration check did not see
    ListenCheck.Require(app.Urls, options.ApiKey);
}
catch (InvalidOperationException e)
{
    await app.StopAsync();
    Console.Error.WriteLine($"The cloud server stopped: {e.Message}");
    return 1;
}

await app.WaitForShutdownAsync();
return 0;
