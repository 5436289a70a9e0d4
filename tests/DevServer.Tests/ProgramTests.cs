/*
 * Calls the server's entry point in-process and checks the exit code: 1 for a port already in use,
 * 2 for a bad command line, 0 for --help.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Tests.Support;

namespace DevServer.Tests;

public class ProgramTests
{
    [Fact]
    public async Task ATakenPortEndsTheStartWithExitCodeOne()
    {
        using var data = new TempFolder();
        // Port 0 lets the system pick a free port, which the listener then occupies during the
        // call.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;

        Assert.Equal(1, await Program.Main(["--port", port.ToString(), "--data-dir", data.Path]));
    }

    [Theory]
    [InlineData(2, "--port", "none")]
    [InlineData(2, "--unknown")]
    [InlineData(0, "--help")]
    public async Task CommandLineProblemsStopBeforeAnythingIsMade(int exit, params string[] args)
    {
        using var data = new TempFolder();

        Assert.Equal(exit, await Program.Main([.. args, "--data-dir", data.Path]));
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
    }
}
