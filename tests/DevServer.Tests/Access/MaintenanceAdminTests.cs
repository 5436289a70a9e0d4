/*
 * Drives the maintenance switch at /admin/maintenance over HTTPS against a running TestBackend and
 * checks that a change reaches the client's query. Each test starts its own backend, so a switch
 * made in one cannot show up in another. Writes are POSTs to the admin path; the result is read
 * back by GET there, by the client's query through QueryAsync, or straight from
 * server.Backend.Maintenance.Current. Refused requests are checked for their status code and also
 * for leaving the backend out of maintenance.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using DevServer.Access;
using DevServer.Tests.Support;

namespace DevServer.Tests.Access;

public class MaintenanceAdminTests
{
    const string Admin = "/admin/maintenance";

    [Fact]
    public async Task SwitchChangesWhatTheClientIsTold()
    {
        await using var server = await TestBackend.StartAsync();
        // Baseline: a backend started without a maintenance text is Open, so the later answers can
        // only come from the switch.
        Assert.Equal(MaintenanceStatus.Open, await server.Client.GetFromJsonAsync<MaintenanceStatus>(Admin));

        using (var on = await server.Client.PostAsJsonAsync(Admin, new { inMaintenance = true, message = "Patch 1.2 rolling out" }))
            Assert.Equal(new MaintenanceStatus(true, "Patch 1.2 rolling out"), await on.Content.ReadFromJsonAsync<MaintenanceStatus>());
        // The same status is read by both routes, the client's query and the admin GET, because
        // the POST's own answer alone would not prove that anything was kept.
        Assert.Equal(new MaintenanceStatus(true, "Patch 1.2 rolling out"), await QueryAsync(server));
        Assert.Equal(new MaintenanceStatus(true, "Patch 1.2 rolling out"), await server.Client.GetFromJsonAsync<MaintenanceStatus>(Admin));

        // No message is sent here, yet the result must equal Open as a whole, so switching off has
        // to drop the earlier "Patch 1.2 rolling out" text as well as the flag.
        using (await server.Client.PostAsJsonAsync(Admin, new { inMaintenance = false }))
            Assert.Equal(MaintenanceStatus.Open, await QueryAsync(server));
    }

    [Fact]
    public async Task SwitchOffClearsTheMaintenanceOfTheCommandLine()
    {
        // The start option puts the backend in maintenance before any request, so it is only a
        // first value that the switch can override.
        await using var server = await TestBackend.StartAsync(maintenance: "down for upkeep");

        using var off = await server.Client.PostAsJsonAsync(Admin, new { inMaintenance = false, message = (string)null });

        Assert.Equal(200, (int)off.StatusCode);
        Assert.Equal(MaintenanceStatus.Open, await QueryAsync(server));
    }

    /// <summary>
    /// Each row is body, content type and expected status. A message one character over
    /// MaxMessageLength gets 400 from the message rule, while 70,000 characters run into the limit
    /// on the whole body and get 413.
    /// </summary>
    public static TheoryData<string, string, int> BadSwitches => new()
    {
        { "not json", "application/json", 400 },
        { "[true]", "application/json", 400 },
        { "{}", "application/json", 400 },
        { "{\"inMaintenance\":\"yes\"}", "application/json", 400 },
        { "{\"inMaintenance\":true,\"message\":5}", "application/json", 400 },
        { "{\"inMaintenance\":true,\"message\":\"" + new string('x', AccessEndpoints.MaxMessageLength + 1) + "\"}", "application/json", 400 },
        { "{\"inMaintenance\":true}", "text/plain", 415 },
        { "{\"inMaintenance\":true,\"message\":\"" + new string('x', 70_000) + "\"}", "application/json", 413 },
    };

    [Theory]
    [MemberData(nameof(BadSwitches))]
    public async Task RefusesABadSwitchAndKeepsTheStatus(string body, string contentType, int expected)
    {
        await using var server = await TestBackend.StartAsync();

        try
        {
            using var response = await server.Client.PostAsync(Admin, new StringContent(body, Encoding.UTF8, contentType));
            Assert.Equal(expected, (int)response.StatusCode);
        }
        catch (HttpRequestException e) when (expected == 413 && e.InnerException is IOException)
        {
            // The server may answer 413 and close the connection while the client is still sending the
            // oversized body; the client then sees the broken connection instead of the answer.
        }
        // Reached after an answer and after a broken connection alike, so it reads the backend's
        // state directly.
        Assert.Equal(MaintenanceStatus.Open, server.Backend.Maintenance.Current);
    }

    [Theory]
    [InlineData("https://attacker.example", null, 403)]
    [InlineData("null", null, 403)]
    [InlineData("https://localhost:{port}", null, 200)]
    [InlineData("https://127.0.0.1:{port}", null, 200)]
    [InlineData("https://[::1]:{port}", null, 200)]
    [InlineData("http://localhost:{port}", null, 403)]
    [InlineData("https://localhost:1", null, 403)]
    // A page on a name that resolves to loopback: its Host matches its Origin, and neither is the backend's.
    [InlineData("https://rebound.example:{port}", "rebound.example:{port}", 403)]
    public async Task RefusesRequestsMadeByPagesOfAnotherOrigin(string origin, string host, int expected)
    {
        await using var server = await TestBackend.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, Admin)
        {
            Content = JsonContent.Create(new { inMaintenance = true, message = "from a page" }),
        };
        // InlineData takes only constants and the port is known once the server runs, so {port} is
        // filled in here. Scheme, host and port all count: http on the right port and https on
        // port 1 are both refused.
        request.Headers.Add("Origin", origin.Replace("{port}", server.Port.ToString()));
        // Such a page's browser checks the certificate against its own name; this test only checks the origin rule.
        using var rebound = host == null ? null : new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
        }) { BaseAddress = new Uri($"https://127.0.0.1:{server.Port}") };
        if (host != null) request.Headers.Host = host.Replace("{port}", server.Port.ToString());

        using var response = await (rebound ?? server.Client).SendAsync(request);

        Assert.Equal(expected, (int)response.StatusCode);
        Assert.Equal(expected == 200, server.Backend.Maintenance.Current.InMaintenance);
    }

    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 })]             // a lead byte without its follower
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]       // an encoded surrogate
    [InlineData(new byte[] { 0xF8, 0x88, 0x80, 0x80 })] // no such lead byte
    public async Task An_invalid_UTF8_body_is_a_400_and_the_log_records_the_status_sent(byte[] bad)
    {
        var logged = new LogLines();
        await using var server = await TestBackend.StartAsync(logging: logged);
        // The bad bytes are spliced in as bytes, since encoding a string would replace them with
        // valid ones. The JSON around them is well formed, which leaves the encoding as the only
        // reason to refuse.
        var body = Encoding.UTF8.GetBytes("{\"inMaintenance\":true,\"message\":\"x").Concat(bad).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray();
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");

        using var response = await server.Client.PostAsync(Admin, content);

        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains("UTF-8", await response.Content.ReadAsStringAsync());
        Assert.Equal(MaintenanceStatus.Open, server.Backend.Maintenance.Current);
        // The spaces around 400 make it match as a whole number, so a line logged with another
        // status fails.
        Assert.Contains(logged.Lines, l => l.Contains("POST " + Admin + " 400 "));
    }

    /// <summary>
    /// Sends the query as the client does and unwraps Data from the reply; it does not check the
    /// status code itself.
    /// </summary>
    static async Task<MaintenanceStatus> QueryAsync(TestBackend server)
    {
        using var response = await server.Client.SendAsync(TestBackend.ClientPost(AccessEndpoints.MaintenancePath));
        return (await response.Content.ReadFromJsonAsync<MaintenanceReply>()).Data;
    }
}
