/*
 * Turns the command line into server options, starts the server and waits until it shuts down.
 * Exit code 2 reports bad arguments, a missing data folder or an ArgumentException from startup; 0
 * follows a completed run.
 */
namespace WebServer;

/// <summary>
/// Runs the game's web server on loopback until stopped:
/// WebServer [--data DIR] [--urls "http://127.0.0.1:8080;http://127.0.0.1:18000"].
/// </summary>
public static class Program
{
    const string Usage = "usage: WebServer [--data DIR] [--urls URL[;URL...]]   (loopback addresses only)";

    public static async Task<int> Main(string[] args)
    {
        var data = Path.Combine(AppContext.BaseDirectory, "data");
        string[] urls = ["http://127.0.0.1:8080", "http://127.0.0.1:18000"];
        for (int i = 0; i < args.Length; i++)
        {
            // An option in last place has no value and is refused like an unknown one, which keeps
            // args[++i] below in range.
            if (i + 1 >= args.Length || args[i] is not ("--data" or "--urls"))
            {
                Console.Error.WriteLine($"WebServer: unexpected '{args[i]}'.");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            // Taking the value moves i past it, so "--data x --urls y" is read at i = 0 and 2; a
            // repeated option replaces the earlier value.
            if (args[i] == "--data") data = args[++i];
            else urls = args[++i].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        if (!Directory.Exists(data))
        {
            Console.Error.WriteLine($"WebServer: the data folder '{data}' does not exist.");
            return 2;
        }

        GameWebServer server;
        try
        {
            server = await GameWebServer.StartAsync(new WebServerOptions { DataPath = data, Urls = urls });
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("WebServer: " + e.Message);
            return 2;
        }
        await using (server)
        {
            Console.WriteLine($"WebServer: serving {Path.GetFullPath(data)} on {string.Join(", ", server.Urls)}");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }
}
