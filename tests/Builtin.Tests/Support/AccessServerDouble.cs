using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Builtin.Tests.Support;

/// <summary>
/// A real HTTPS access server on port 9203 of a loopback address of its own (the client's port is fixed):
/// not 127.0.0.1, where a dev backend may run, and a fresh one per server, so that test runs of other
/// checkouts on this machine do not take it. It has a certificate the client is told to trust.
/// </summary>
sealed class AccessServerDouble : IAsyncDisposable
{
    /// <summary>This server's address, somewhere in 127.0.0.0/8 above 127.0.0.1.</summary>
    public string Host { get; } = $"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(2, 255)}";

    readonly string _previousHost;
    LoopbackServer _server;

    /// <summary>What the maintenance query answers: status code and body.</summary>
    public (int Status, string Body) Reply { get; set; } = (200, """{"code":0,"data":{"inMaintenance":false,"message":""}}""");

    public int Queries;

    AccessServerDouble(string previousHost) => _previousHost = previousHost;

    public static async Task<AccessServerDouble> StartAsync()
    {
        var double_ = new AccessServerDouble(ServerDefine.ACCESS_SERVER_IP);
        double_._server = await LoopbackServer.StartAsync((app, _) => app.MapPost("/AccessServer/user/server/maintenance/get", () =>
        {
            Interlocked.Increment(ref double_.Queries);
            var (status, body) = double_.Reply;
            return Results.Text(body, "application/json", statusCode: status);
        }), https: true, address: double_.Host, port: 9203);
        ServerDefine.ACCESS_SERVER_IP = double_.Host;
        return double_;
    }

    public async ValueTask DisposeAsync()
    {
        ServerDefine.ACCESS_SERVER_IP = _previousHost;
        await _server.DisposeAsync();
    }
}
