/*
 * Parses the arguments, then returns 2 with the parse error, 0 after printing the usage, or
 * whatever AppRunner.Run returns as the exit code.
 */
namespace Ravo360;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"ravo360: {error}; see --help");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        return AppRunner.Run(options);
    }
}
