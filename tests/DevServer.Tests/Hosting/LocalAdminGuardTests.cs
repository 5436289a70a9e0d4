/*
 * Checks that LocalAdminGuard lets a request to an admin path through only from a loopback
 * address. The guard runs on a bare DefaultHttpContext, so any remote address can be set without a
 * network.
 */
using System.Net;
using DevServer.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;

namespace DevServer.Tests.Hosting;

public class LocalAdminGuardTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.45.6.7", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData(null, false)]
    public async Task OnlyThisMachineGetsThrough(string remote, bool admitted)
    {
        var passed = false;
        // The next step only records that it was reached, which is how the test tells passing from
        // refusing.
        var guard = new LocalAdminGuard(_ => { passed = true; return Task.CompletedTask; }, NullLogger<LocalAdminGuard>.Instance);
        var context = new DefaultHttpContext();
        // A null address means the caller is unknown, and it is refused like a remote one.
        context.Connection.RemoteIpAddress = remote == null ? null : IPAddress.Parse(remote);
        context.Request.Path = "/admin/maintenance";

        await guard.InvokeAsync(context);

        Assert.Equal(admitted, passed);
        // The address test must agree with the guard, including for IPv4 loopback mapped into
        // IPv6, such as ::ffff:127.0.0.1.
        Assert.Equal(admitted, LocalAdminGuard.IsLoopback(context.Connection.RemoteIpAddress));
        if (!admitted) Assert.Equal(403, context.Response.StatusCode);
    }
}
