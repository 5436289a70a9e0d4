using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Builtin.Tests.Support;

/// <summary>
/// A real HTTPS access server on 127.0.0.2:9203 (the client's port is fixed; a second loopback address
/// keeps clear of a dev backend on 127.0.0.1), with a certificate the client is told to trust.
/// </summary>
sealed class AccessServerDouble : IAsyncDisposable
{
    public const string Host = "127.0.0.2";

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
        }), https: true, address: Host, port: 9203);
        ServerDefine.ACCESS_SERVER_IP = Host;
        return double_;
    }

    public async ValueTask DisposeAsync()
    {
        ServerDefine.ACCESS_SERVER_IP = _previousHost;
        await _server.DisposeAsync();
    }
}
