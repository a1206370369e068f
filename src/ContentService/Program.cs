/*
 * Starts the content service from its settings and keeps the process alive until it is told to
 * stop; the returned number is the exit code, 2 for rejected settings, 1 for any other failed
 * start, 0 after a normal shutdown.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Ravo360.ContentService;
using Ravo360.ContentService.Startup;

// The source added last wins: RAVO360_DATA, read as the key DATA, overrides --data.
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
    Console.Error.WriteLine("       [--cert FILE.pfx | --cert CERT.pem --certKey KEY.pem] [--certPassword P]");
    return 2;
}

// What stops the start is one line on stderr and a non-zero exit: no stack trace, no secret.
WebApplication? app = null;
try
{
    app = ContentServer.Create(options);
    await ContentServer.StartAsync(app);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message); // the certificate settings
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine(e is StartupException ? e.Message : StartupException.OneLine($"The service could not start: {e.Message}"));
    // When StartAsync throws, the await using below is never reached, so the created app is
    // released here.
    if (app is not null) await app.DisposeAsync();
    return 1;
}
await using (app)
{
    await app.WaitForShutdownAsync();
}
return 0;
