/*
 * Covers the maintenance query that the loading view sends at launch: how its address is built and
 * what each kind of answer leads to. The second test runs a local HTTPS double, sets its reply,
 * launches the scene and steps until the outcome is visible. Maintenance opens a notice in the
 * "Top" group and holds the launch, while an open server or a failed check lets it go on with
 * ServerStatus 0.
 */
using Builtin.Tests.Support;

namespace Builtin.Tests.builtin_ui;

public class MaintenanceCheckTests
{
    [Fact]
    public void The_query_goes_to_the_access_server_address_on_port_9203()
    {
        // The address is static and used by other tests, so it is put back in the finally block
        // even when an assertion fails.
        var previous = ServerDefine.ACCESS_SERVER_IP;
        ServerDefine.ACCESS_SERVER_IP = "access.example.org";
        try
        {
            Assert.Equal("https://access.example.org:9203/AccessServer/user/server/maintenance/get",
                BuiltinView.ParseUrl("AccessServer/user/server/maintenance/get"));
            Assert.Equal("https://access.example.org:9203/a b/?x=1", BuiltinView.ParseUrl("a b/?x=1")); // unchanged, unescaped
        }
        finally { ServerDefine.ACCESS_SERVER_IP = previous; }
    }

    public enum Outcome { Open, Maintenance, Failure }

    /// <summary>
    /// An answer without "data" counts as open. The 503 case carries a valid maintenance body on
    /// purpose: the status decides, and the body is ignored.
    /// </summary>
    [Theory]
    [InlineData(200, """{"code":0,"data":{"inMaintenance":false,"message":""}}""", Outcome.Open)]
    [InlineData(200, """{"code":0}""", Outcome.Open)]
    [InlineData(200, """{"code":0,"data":{"inMaintenance":true,"message":"服务器维护中"}}""", Outcome.Maintenance)]
    [InlineData(503, """{"code":0,"data":{"inMaintenance":true,"message":"x"}}""", Outcome.Failure)]
    [InlineData(200, "<html>gateway</html>", Outcome.Failure)]
    public async Task Open_maintenance_and_failed_checks_over_real_https(int status, string body, Outcome expected)
    {
        await using var server = await AccessServerDouble.StartAsync();
        // The reply must be set before the scene is launched and stepped, because the view sends
        // its query on its own during start-up.
        server.Reply = (status, body);
        using var launch = SceneHarness.Launch(start: false);
        using var log = new LogCapture();
        launch.Step(3);

        if (expected == Outcome.Maintenance)
        {
            Assert.True(launch.StepUntil(() => GFBuiltin.UI.GetGroup("Top").Count == 1));
            var form = (MaintainNoticeForm)GFBuiltin.UI.GetGroup("Top").Top;
            Assert.Equal("服务器维护中", form.Body.Text);
            // Gives the launch 30 frames in which it could wrongly go on; ServerStatus must still
            // be -1 after them. Confirming the notice then quits the game.
            launch.Step(30);
            Assert.Equal(-1, GFBuiltin.ServerStatus); // the launch does not proceed
            form.Sure();
            Assert.Equal(1, launch.Quits);
        }
        else
        {
            Assert.True(launch.StepUntil(() => GFBuiltin.ServerStatus == 0));
            Assert.Equal(0, GFBuiltin.UI.GetGroup("Top").Count);
        }
        // One query for every outcome, so a failed check isn't repeated.
        Assert.Equal(1, server.Queries);
        Assert.True(GFBuiltin.BuiltinView.initFinished);
        if (body.StartsWith("<")) Assert.Contains(log.Warnings, w => w.Contains("not readable")); // not JSON: open, with a warning
    }
}
