/*
 * Checks the answer to the client's maintenance query, from the start option through to the JSON
 * on the wire. TestBackend.ClientPost builds the request, and the reply is read by property name
 * instead of through the server's types, so a renamed field fails here.
 */
using System.Text.Json;
using DevServer.Access;
using DevServer.Tests.Support;

namespace DevServer.Tests.Access;

public class MaintenanceQueryTests
{
    [Theory]
    [InlineData(null, false, "")]
    [InlineData("Upkeep until 10:00, thanks for waiting", true, "Upkeep until 10:00, thanks for waiting")]
    [InlineData("", true, "")]
    [InlineData("维护中，请稍后再来", true, "维护中，请稍后再来")]
    public async Task AnswersTheStatusItWasStartedWith(string option, bool inMaintenance, string message)
    {
        // Null and empty differ: null leaves the backend open, while "" starts maintenance with no
        // text to show.
        await using var server = await TestBackend.StartAsync(maintenance: option);

        using var response = await server.Client.SendAsync(TestBackend.ClientPost(AccessEndpoints.MaintenancePath));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(0, reply.RootElement.GetProperty("code").GetInt32());
        var data = reply.RootElement.GetProperty("data");
        Assert.Equal(inMaintenance, data.GetProperty("inMaintenance").GetBoolean());
        Assert.Equal(message, data.GetProperty("message").GetString());
    }

    [Theory]
    [InlineData("1=1")]
    [InlineData("")]
    [InlineData("{\"roleId\":7}")]
    [InlineData("{not json")]
    public async Task AcceptsAnyBodyUnderTheJsonContentType(string body)
    {
        await using var server = await TestBackend.StartAsync();

        // The query does not depend on its body: an empty one, a form-like one and broken JSON
        // each get the normal 200 answer.
        using var response = await server.Client.SendAsync(TestBackend.ClientPost(AccessEndpoints.MaintenancePath, body));

        Assert.Equal(200, (int)response.StatusCode);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(reply.RootElement.GetProperty("data").GetProperty("inMaintenance").GetBoolean());
    }
}
