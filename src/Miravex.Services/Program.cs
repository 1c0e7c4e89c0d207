/*
 * Turns the command line into ServicesOptions, starts the services host from them, prints where
 * its endpoints and folders are, and waits until a stop is asked for. Options are read before the
 * start, so a bad argument ends the run with nothing started. Ctrl+C and SIGTERM complete the same
 * task, after which Main returns and the host is disposed on the way out.
 */
using System.Runtime.InteropServices;

namespace Miravex.Services;

public static class Program
{
    /// <summary>Runs the services alone: --data FOLDER (default: a folder under the user's data), --port N (default 0),
    /// --redis HOST:PORT (the room relay keeps its rooms in that Redis and meets the other relays on it).</summary>
    public static async Task<int> Main(string[] args)
    {
        var options = new ServicesOptions
        {
            DataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                "MiravexServices"),
            LogSink = line => Console.WriteLine(line),
        };
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var hasValue = i + 1 < args.Length;
            // Taking a value advances i past it. An unknown name, a missing value or a port
            // outside 0 to 65535 falls to the usage branch: "--port 70000" exits with 2.
            if (a == "--data" && hasValue) options.DataFolder = args[++i];
            else if (a == "--port" && hasValue && int.TryParse(args[i + 1], out var port) && port >= 0 && port <= 65535) { options.Port = port; i++; }
            else if (a == "--content" && hasValue) options.ContentFolder = args[++i];
            else if (a == "--account-tenant" && hasValue) options.AccountTenantSlug = args[++i];
            else if (a == "--redis" && hasValue) options.RedisAddress = args[++i];
            else if (a == "--redis-prefix" && hasValue) options.RedisPrefix = args[++i];
            else
            {
                Console.Error.WriteLine("usage: Miravex.Services [--data FOLDER] [--port N] [--content FOLDER] [--account-tenant SLUG] [--redis HOST:PORT] [--redis-prefix P]");
                return 2;
            }
        }

        await using var host = await ServicesHost.StartAsync(options);
        Console.WriteLine("Miravex services running");
        Console.WriteLine("  backend:  " + host.BackendBaseUrl);
        Console.WriteLine("  content:  " + host.ContentBaseUrl);
        Console.WriteLine("  identity: " + host.IdentityBaseUrl);
        Console.WriteLine("  relay:    " + host.RelayUrl);
        Console.WriteLine("  data:     " + host.DataFolder);
        Console.WriteLine("  outbox:   " + host.OutboxFolder);
        Console.WriteLine("Press Ctrl+C to stop.");

        var stop = new TaskCompletionSource();
        // Cancel keeps the process alive past the signal, so that Main can run on and dispose the
        // host. TrySetResult lets a second signal pass without an exception.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        Console.WriteLine("Stopping.");
        return 0;
    }
}
