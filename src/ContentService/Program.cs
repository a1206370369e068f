using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Ravo360.ContentService;

var config = new ConfigurationBuilder().AddCommandLine(args).AddEnvironmentVariables("RAVO360_").Build();
WebApplication app;
try
{
    app = ContentServer.Create(ContentServiceOptions.FromConfiguration(config));
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Usage: Ravo360.ContentService --data DIR [--urls http://127.0.0.1:5080] [--cert FILE.pfx | --cert CERT.pem --certKey KEY.pem] [--certPassword P]");
    return 2;
}

await using (app)
    await app.RunAsync();
return 0;
