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
        Assert.Equal(MaintenanceStatus.Open, await server.Client.GetFromJsonAsync<MaintenanceStatus>(Admin));

        using (var on = await server.Client.PostAsJsonAsync(Admin, new { inMaintenance = true, message = "Patch 1.2 rolling out" }))
            Assert.Equal(new MaintenanceStatus(true, "Patch 1.2 rolling out"), await on.Content.ReadFromJsonAsync<MaintenanceStatus>());
        Assert.Equal(new MaintenanceStatus(true, "Patch 1.2 rolling out"), await QueryAsync(server));
        Assert.Equal(new MaintenanceStatus(true, "Patch 1.2 rolling out"), await server.Client.GetFromJsonAsync<MaintenanceStatus>(Admin));

        using (await server.Client.PostAsJsonAsync(Admin, new { inMaintenance = false }))
            Assert.Equal(MaintenanceStatus.Open, await QueryAsync(server));
    }

    [Fact]
    public async Task SwitchOffClearsTheMaintenanceOfTheCommandLine()
    {
        await using var server = await TestBackend.StartAsync(maintenance: "down for upkeep");

        using var off = await server.Client.PostAsJsonAsync(Admin, new { inMaintenance = false, message = (string)null });

        Assert.Equal(200, (int)off.StatusCode);
        Assert.Equal(MaintenanceStatus.Open, await QueryAsync(server));
    }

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
        Assert.Equal(MaintenanceStatus.Open, server.Backend.Maintenance.Current);
    }

    [Theory]
    [InlineData("https://attacker.example", 403)]
    [InlineData("null", 403)]
    [InlineData("https://localhost:{port}", 200)]
    public async Task RefusesRequestsMadeByPagesOfAnotherOrigin(string origin, int expected)
    {
        await using var server = await TestBackend.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, Admin)
        {
            Content = JsonContent.Create(new { inMaintenance = true, message = "from a page" }),
        };
        request.Headers.Add("Origin", origin.Replace("{port}", server.Port.ToString()));

        using var response = await server.Client.SendAsync(request);

        Assert.Equal(expected, (int)response.StatusCode);
        Assert.Equal(expected == 200, server.Backend.Maintenance.Current.InMaintenance);
    }

    static async Task<MaintenanceStatus> QueryAsync(TestBackend server)
    {
        using var response = await server.Client.SendAsync(TestBackend.ClientPost(AccessEndpoints.MaintenancePath));
        return (await response.Content.ReadFromJsonAsync<MaintenanceReply>()).Data;
    }
}
