using Microsoft.Extensions.Configuration;
using Ravo360.ContentService;

var config = new ConfigurationBuilder().AddCommandLine(args).AddEnvironmentVariables("RAVO360_").Build();
ContentServiceOptions options;
try
{
    options = ContentServiceOptions.FromConfiguration(config);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Usage: Ravo360.ContentService --data DIR [--urls http://127.0.0.1:5080] [--store sqlite|postgres --postgres \"CONNECTION STRING\"]");
    return 2;
}

await using var app = ContentServer.Create(options);
await app.RunAsync();
return 0;
