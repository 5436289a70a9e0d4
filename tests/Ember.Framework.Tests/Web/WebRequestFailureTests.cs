/*
 * Covers the ways a web request can fail: a reply or file over the size limit, an error status, a
 * refused certificate and a refused connection. Setup collects the component's events as outcomes
 * and captures the log, because a failure must both raise one event and write a warning. The class
 * shares one loopback server through its fixture, and the certificate case starts its own TLS
 * server. Single steps the harness until an outcome arrives and makes sure that it stays the only
 * one.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ember.Framework.Events;
using Ember.Framework.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ember.Framework.Tests.Web;

public class WebRequestFailureTests : IClassFixture<WebRequestFailureTests.Server>
{
    /// <summary>The shared loopback server with a route for replies of any length and one for any status.</summary>
    public sealed class Server : IAsyncLifetime
    {
        public LoopbackServer Http { get; private set; }

        public async Task InitializeAsync() => Http = await LoopbackServer.StartAsync((app, _) =>
        {
            app.MapGet("/bytes", async (HttpContext c, int n, bool chunked) =>
            {
                // Declaring the length lets the client refuse the reply from its header; without
                // it, the client has to count bytes as they come.
                if (!chunked) c.Response.ContentLength = n;
                var chunk = new byte[Math.Min(n, 65536)];
                Array.Fill(chunk, (byte)'a');
                try
                {
                    // 64 << 20 bytes take 1024 writes of 65536, while 1001 bytes fit into one
                    // write.
                    for (int sent = 0; sent < n; sent += chunk.Length)
                        await c.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, n - sent)), c.RequestAborted);
                }
                catch (OperationCanceledException) { } // the client gave up reading
            });
            app.MapGet("/status", (int code) => Results.StatusCode(code));
        });

        public async Task DisposeAsync() => await Http.DisposeAsync();
    }

    readonly LoopbackServer _server;

    public WebRequestFailureTests(Server server) => _server = server.Http;

    /// <summary>
    /// Success carries a length and a null text, failure a text and length 0, so whole records can
    /// be compared.
    /// </summary>
    sealed record Outcome(bool Success, string Text, int Length);

    /// <summary>
    /// A maxReply of 0 keeps the component's own default limit. The caller has to dispose the
    /// returned LogCapture.
    /// </summary>
    static (WebRequestComponent Web, List<Outcome> Outcomes, LogCapture Log) Setup(SceneHarness h, long maxReply = 0)
    {
        var bus = h.Add<EventComponent>();
        var web = h.Add<WebRequestComponent>(w => { w.TimeProvider = h.Time; if (maxReply > 0) w.MaxReplyBytes = maxReply; });
        var outcomes = new List<Outcome>();
        bus.Subscribe(WebRequestSucceeded.EventId, (_, e) => outcomes.Add(new Outcome(true, null, ((WebRequestSucceeded)e).Bytes.Length)));
        bus.Subscribe(WebRequestFailed.EventId, (_, e) => outcomes.Add(new Outcome(false, ((WebRequestFailed)e).ErrorMessage, 0)));
        return (web, outcomes, new LogCapture());
    }

    static Outcome Single(SceneHarness h, List<Outcome> outcomes)
    {
        Assert.True(h.StepUntil(() => outcomes.Count > 0), "no outcome arrived");
        h.Step(3); // nothing more may follow
        return Assert.Single(outcomes);
    }

    /// <summary>
    /// The limit is inclusive: with a limit of 1000, a reply of 1000 bytes arrives and one of 1001
    /// fails, whether its length was declared or not.
    /// </summary>
    [Theory]
    [InlineData(1000, false, 1000, true)]
    [InlineData(1001, false, 1000, false)]
    [InlineData(1001, true, 1000, false)]
    [InlineData(64 << 20, false, 0, false)] // over the default limit of a few MB
    [InlineData(64 << 20, true, 0, false)]
    public void Replies_longer_than_the_limit_fail_once_and_shorter_ones_arrive_whole(int length, bool chunked, long limit, bool arrives)
    {
        using var h = new SceneHarness();
        var (web, outcomes, log) = Setup(h, limit);
        using var _ = log;
        string url = $"{_server.BaseUrl}/bytes?n={length}&chunked={chunked}";
        web.AddRequest(url);
        var outcome = Single(h, outcomes);
        if (arrives)
        {
            Assert.Equal(new Outcome(true, null, length), outcome);
            return;
        }
        Assert.False(outcome.Success);
        // Reads the limit from the component, because rows with limit 0 run with its default.
        Assert.Contains($"longer than the limit of {web.MaxReplyBytes} bytes", outcome.Text);
        // Only a declared length can be named in the message; a chunked reply doesn't announce its
        // total.
        if (!chunked) Assert.Contains($"reply of {length} bytes", outcome.Text);
        Assert.Contains(log.Warnings, w => w.Contains(url) && w.Contains(outcome.Text));
    }

    [Fact]
    public void A_file_longer_than_the_limit_fails()
    {
        using var h = new SceneHarness();
        var (web, outcomes, log) = Setup(h, maxReply: 10);
        using var _ = log;
        // Eleven ASCII characters make eleven bytes, one more than allowed. Files obey the same
        // limit as HTTP replies.
        web.AddRequest(new Uri(h.WriteFile("big.txt", new string('x', 11))).AbsoluteUri);
        Assert.Equal(new Outcome(false, "reply of 11 bytes is longer than the limit of 10 bytes", 0), Single(h, outcomes));
    }

    public enum Failure { Status500, RefusedCertificate, RefusedConnection }

    [Theory]
    [InlineData(Failure.Status500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(Failure.RefusedCertificate, "RemoteCertificateValidationCallback")]
    [InlineData(Failure.RefusedConnection, "refused")]
    public async Task Each_failure_writes_one_warning_with_the_address_and_the_innermost_error(Failure failure, string expected)
    {
        // Stays null for the other cases, which await using accepts; the switch below reads tls
        // only in the certificate case.
        await using var tls = failure == Failure.RefusedCertificate ? await UntrustedTlsServer.StartAsync() : null;
        string url = failure switch
        {
            Failure.Status500 => _server.BaseUrl + "/status?code=500",
            Failure.RefusedCertificate => tls.Url,
            _ => LoopbackServer.RefusingUrl(),
        };
        using var h = new SceneHarness();
        var (web, outcomes, log) = Setup(h);
        using var _ = log;
        web.AddRequest(url);
        var outcome = Single(h, outcomes);
        Assert.False(outcome.Success);
        Assert.Contains(expected, outcome.Text, StringComparison.OrdinalIgnoreCase);
        // A wrapping exception's message tells the reader to see the inner exception, so this
        // shows that the innermost message was reported instead.
        Assert.DoesNotContain("inner exception", outcome.Text);
        // Matching by address ignores unrelated warnings but still fails if this request was
        // logged twice.
        var warning = Assert.Single(log.Warnings, w => w.Contains(url));
        Assert.Contains(outcome.Text, warning);
    }

    /// <summary>A TLS server on loopback with a certificate nobody trusts; it completes handshakes until disposed.</summary>
    sealed class UntrustedTlsServer : IAsyncDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly X509Certificate2 _cert;
        /// <summary>
        /// Kept so that DisposeAsync can wait for the accept loop to end.
        /// </summary>
        Task _accepting;

        UntrustedTlsServer()
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
            var san = new SubjectAlternativeNameBuilder();
            // The certificate names the address that the client connects to, so the refusal comes
            // from the missing trust and not from a name mismatch.
            san.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The round trip through PFX gives the certificate a loaded private key; TLS on
            // Windows can't serve with a purely in-memory one.
            _cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        }

        /// <summary>
        /// Valid only after the listener has started, since the port is chosen then.
        /// </summary>
        public string Url => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/x";

        public static Task<UntrustedTlsServer> StartAsync()
        {
            var server = new UntrustedTlsServer();
            // Listening begins before the accept loop and before the caller sees the server, so
            // Url holds a real port and early connections are queued.
            server._listener.Start();
            server._accepting = server.AcceptAsync();
            return Task.FromResult(server);
        }

        async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    await using var tls = new SslStream(client.GetStream());
                    // A client that rejects the certificate breaks the handshake, which must not
                    // end the loop. The 10 s bound keeps a silent client from holding it forever.
                    try { await tls.AuthenticateAsServerAsync(_cert).WaitAsync(TimeSpan.FromSeconds(10)); }
                    catch (Exception e) when (e is IOException or AuthenticationException or TimeoutException) { }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { } // stopped, perhaps between two accepts
        }

        public async ValueTask DisposeAsync()
        {
            // Stopping makes the pending accept throw, which ends the loop. The certificate goes
            // last, because a handshake may still use it until the loop is done.
            _listener.Stop();
            await _accepting;
            _cert.Dispose();
        }
    }
}
