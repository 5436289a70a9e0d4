using System.Diagnostics;

namespace Client.Tests;

/// <summary>Runs the built client as its own process against no backend, bounded in time (a window needs the test command's display).</summary>
static class ClientProcess
{
    public static string ProgramPath()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ember.sln")))
                return Path.Combine(dir.FullName, "src", "Client", "bin", configuration, "net10.0", "Client");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Runs with the user-data folder under <paramref name="dataHome"/>; gives the exit code and everything printed.</summary>
    public static async Task<(int Exit, string Output)> Run(string dataHome, params string[] args)
    {
        var psi = new ProcessStartInfo(ProgramPath()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Concat(["--set", "AccessServerHost=127.0.0.9"])) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(bound.Token); }
        catch (OperationCanceledException)
        {
            p.Kill();
            Assert.Fail("the client did not exit");
        }
        return (p.ExitCode, await output + await error);
    }
}
