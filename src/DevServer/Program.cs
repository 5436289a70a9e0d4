/*
 * Parses the command line, builds the backend, starts it and waits for shutdown, turning each
 * outcome it handles into an exit code. Bad options and the help request return before
 * DevBackend.Create, so they leave the data folder and certificate untouched.
 */
using DevServer.Hosting;
using Ember.CommandLine;
using Microsoft.AspNetCore.Connections;

namespace DevServer;

public static class Program
{
    /// <summary>Exit codes: 0 stopped normally, 1 could not start, 2 bad command line.</summary>
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        try
        {
            options = DevServerOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"DevServer: {e.Message}");
            Console.Error.Write(DevServerOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(DevServerOptions.Usage);
            return 0;
        }

        // Create may already write a new certificate, so a start that then fails on a taken port
        // can still leave one behind. Every return below disposes the backend.
        await using var backend = DevBackend.Create(options);
        // Only a taken port gets the short message; other start failures leave Main as exceptions.
        try
        {
            await backend.StartAsync();
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            Console.Error.WriteLine($"DevServer: port {options.Port} is already in use on loopback; stop the program holding it or pass --port");
            return 1;
        }

        // run scripts wait for this exact line to learn the address (it matters with --port 0).
        Console.WriteLine($"DevServer listening on {string.Join(" ", backend.Addresses.Select(a => a.GetLeftPart(UriPartial.Authority)))}");
        Console.WriteLine($"DevServer certificate {backend.Certificate.CertificatePath}");
        await backend.WaitForShutdownAsync();
        return 0;
    }
}
