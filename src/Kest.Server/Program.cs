using Openfield.Kest.Server;

// the cloud store on its own: settings from the "CloudServer" section of appsettings.json,
// environment variables (CloudServer__ApiKey, ...) or the command line; address from --urls
var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection(CloudServerOptions.SectionName).Get<CloudServerOptions>() ?? new CloudServerOptions();
if (!string.IsNullOrWhiteSpace(options.DatabasePath) && !Path.IsPathRooted(options.DatabasePath))
{
    options.DatabasePath = Path.Combine(builder.Environment.ContentRootPath, options.DatabasePath);
}

CloudApp.AddCloudStore(builder, options);
var app = builder.Build();
CloudApp.MapCloudStore(app);
await app.RunAsync();
