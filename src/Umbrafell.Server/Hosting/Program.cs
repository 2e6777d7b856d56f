/*
 * Turns the command line into ServerOptions, starts the host, waits for a stop signal and then
 * shuts the host down. The exit code is 0 after help or a normal stop, 2 for a bad option, and the
 * failure's own number when the start is refused.
 */
using System.Runtime.InteropServices;

namespace Umbrafell.Server.Hosting;

/// <summary>
/// The standalone back end: dotnet run --project src/Umbrafell.Server -- [--urls URL] [--dev] [--data DIR] [--assets DIR].
/// It prints where it listens and runs until Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new ServerOptions { Url = "http://127.0.0.1:5080" };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop then steps past it: for "--data x", i goes 0, 1,
            // then 2. When the value is missing, i stays on the option and the message names it.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    // From a list separated by semicolons, the first address is taken and the rest
                    // are ignored.
                    case "--urls": options.Url = Next().Split(';')[0]; break;
                    case "--dev": options.DevEndpoints = true; break;
                    case "--data": options.DataFolder = Path.GetFullPath(Next()); break;
                    case "--assets": options.AssetsFolder = Path.GetFullPath(Next()); break;
                    case "--title-id": options.TitleId = Next(); break;
                    case "--cert": options.CertificatePath = Next(); break;
                    case "--help" or "-h":
                        Console.WriteLine("usage: Umbrafell.Server [--urls http://127.0.0.1:5080] [--dev] [--data DIR] [--assets DIR] [--title-id ID] [--cert FILE.pfx]");
                        Console.WriteLine("The certificate password is read from UMBRAFELL_CERT_PASSWORD.");
                        Console.WriteLine(ServerStartException.ExitCodes);
                        return 0;
                    default:
                        Console.Error.WriteLine($"unknown option {args[i]} (try --help)");
                        return 2;
                }
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }
        // Null when the variable is unset.
        options.CertificatePassword = Environment.GetEnvironmentVariable("UMBRAFELL_CERT_PASSWORD");

        ServerHost host;
        try
        {
            host = await ServerHost.StartAsync(options);
        }
        catch (ServerStartException ex)
        {
            Console.Error.WriteLine("[Server] " + ex.Message);
            return (int)ex.Failure;
        }
        var stop = new TaskCompletionSource();
        // Cancel = true stops the runtime from ending the process at once, so StopAsync below gets
        // to run. TrySetResult lets a second signal pass without throwing.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        // The registration must live until Main returns; disposing it earlier would remove the
        // handler.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        await host.StopAsync();
        return 0;
    }
}
