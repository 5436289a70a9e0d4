/*
 * Checks the request log: control characters in a path must not break a line, and a failing
 * request must be logged with the status the client gets. LogLines captures the output, and
 * StartedResponse lets a test choose whether the answer has begun.
 */
using DevServer.Hosting;
using DevServer.Tests.Support;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DevServer.Tests.Hosting;

public class RequestLogMiddlewareTests
{
    [Theory]
    [InlineData("/AccessServer/user/server/maintenance/get", "/AccessServer/user/server/maintenance/get")]
    [InlineData("/a\nforged: line", "/a?forged: line")]
    [InlineData("/\r\n\t\u001b[31m", "/????[31m")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void PathsCannotForgeLogLines(string path, string logged)
    {
        Assert.Equal(logged, RequestLogMiddleware.Printable(path));
    }

    [Theory]
    [InlineData(false, 500)] // unhandled before the answer began: the server sends 500
    [InlineData(true, 202)]  // the answer had begun with its own status
    public async Task A_request_that_fails_is_logged_with_the_status_actually_sent(bool started, int logged)
    {
        var lines = new LogLines();
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.Path = "/admin/maintenance";
        var responseStarted = new StartedResponse(started);
        // Must come before the status is set below, because Response.StatusCode writes to the
        // feature in place at that moment.
        context.Features.Set<Microsoft.AspNetCore.Http.Features.IHttpResponseFeature>(responseStarted);
        context.Response.StatusCode = started ? 202 : 200;
        using var loggers = LoggerFactory.Create(b => b.AddProvider(lines));
        var middleware = new RequestLogMiddleware(_ => throw new InvalidOperationException("boom"), loggers.CreateLogger<RequestLogMiddleware>());

        // The middleware logs the failure but must let the exception go on to the server.
        await Assert.ThrowsAsync<InvalidOperationException>(() => middleware.InvokeAsync(context));
        // In the unstarted case the context still says 200, so 500 has to be worked out from the
        // exception and HasStarted.
        Assert.StartsWith($"POST /admin/maintenance {logged} ", Assert.Single(lines.Lines));
    }

    sealed class StartedResponse(bool started) : Microsoft.AspNetCore.Http.Features.HttpResponseFeature
    {
        /// <summary>
        /// Overridden because the base class has no setter for it.
        /// </summary>
        public override bool HasStarted => started;
    }
}
