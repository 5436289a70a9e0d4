/*
 * Follows LunchProcedure from start-up to the next procedure, or shows what keeps it waiting.
 * LaunchProcedureHarness supplies the SDK's answer, the channel, the maintenance reply and the
 * analytics collector; a test steps frames until a state is reached and then reads the flags, the
 * log and the collected events. The launch moves on when the SDK has initialised and the client
 * run status is known to allow it. The tests for blocked launches therefore let one condition
 * succeed, step further, and check that the procedure is still current.
 */
using System.Globalization;
using Ember.Framework.Components;
using QvSDKApp;

namespace Builtin.Tests.launcher;

public class LunchProcedureTests
{
    /// <summary>
    /// The answer of a successful initialisation: code is the number 0 and data carries the
    /// distinct id that analytics must take over.
    /// </summary>
    const string Ready = "{\"code\":0,\"message\":\"success\",\"data\":{\"distinctId\":\"dev-42\"}}";

    [Fact]
    public async Task A_successful_init_starts_analytics_records_the_ids_and_moves_on_to_the_version_check()
    {
        await using var h = await LaunchProcedureHarness.StartAsync(Ready, channel: "chan-9");

        // Reaching the next procedure implies the SDK answer and the server check are both done,
        // so the flags below can be read without further waiting.
        Assert.True(h.StepUntil(() => h.Current is CheckAndUpdateProcedure));

        var lunch = h.Lunch;
        Assert.True(lunch.SdkInited);
        Assert.True(lunch.GotClientRunStatus);
        Assert.True(lunch.DoInGame);
        Assert.Equal(ClientRunStatus.Normal, GFBuiltin.ClientRunStatus);
        Assert.Equal("chan-9", GFBuiltin.LumChannelId);
        Assert.Equal("en-GB", CultureInfo.CurrentCulture.Name);
        Assert.Contains("distinctId : dev-42,LumChannelId:chan-9", h.Log.Messages);
        Assert.Contains("Lunch:初始化游戏设置.", h.Log.Messages);
        Assert.Contains("SDK init result:" + Ready, h.Log.Messages);
        var host = Assert.IsType<AnalyticsHost>(GFBuiltin.Analytics);
        Assert.Equal(GFBuiltin.ANALYTICS_APPID, host.Client.AppId);
        Assert.False(host.Client.LogEnabled);
        Assert.Equal("dev-42", host.Client.DistinctId);

        // Flushes the client first; without that, events still queued in it would be missing from
        // the collector.
        var steps = await h.CollectedStepsAsync();
        Assert.Equal("游戏启动", steps[0].Step); // the facade's own report, kept until the client started
        // Two reports carry this step: the facade's own, which comes first, and a second one sent
        // during the launch.
        Assert.Equal(2, steps.Count(s => s.Step == "游戏启动"));
        Assert.Contains(steps, s => s.Step == "进入启动加载页");

        // A step reported later through the facade must reach the same client, which shows in the
        // distinct id taken from the SDK answer.
        GFBuiltin.Instance.AndroidReportFunc("热更新完成");
        Assert.Contains(("热更新完成", "dev-42"), await h.CollectedStepsAsync());
    }

    [Fact]
    public async Task The_platforms_own_reports_reach_the_game_callbacks_once_per_successful_answer()
    {
        await using var h = await LaunchProcedureHarness.StartAsync(Ready);
        Assert.True(h.StepUntil(() => h.Lunch.SdkInited));
        var logouts = new List<string>();
        var changes = new List<string>();
        var facade = KestrumSDKApp.getInstance();

        facade.floatLogoutCb("before any callback"); // nothing installed yet: nothing happens
        // Assigned after the SDK has initialised, yet the next call reaches it: the subscribed
        // handler looks up the callback when it runs.
        GFBuiltin.Instance.onSdkLogout = logouts.Add;
        GFBuiltin.Instance.onSdkAccountChangeEvent = changes.Add;
        facade.floatLogoutCb("out");
        facade.floatAccountChangeCb("switched");
        Assert.Equal(["out"], logouts);
        Assert.Equal(["switched"], changes);

        var host = GFBuiltin.Analytics;
        facade.initCb(Ready); // a second success subscribes the same handlers once more
        facade.floatLogoutCb("again");
        // One call before the second success gives "out" once; one call after it gives "again"
        // twice, as two subscriptions now exist.
        Assert.Equal(["out", "again", "again"], logouts);
        Assert.Same(host, GFBuiltin.Analytics); // and keeps the one analytics client
    }

    /// <summary>
    /// Three ways to miss success: a code other than 0, a code that is the string "0" instead of
    /// the number, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"message\":\"fail\",\"data\":\"\"}")]
    [InlineData("{\"code\":\"0\"}")]
    [InlineData("not json")]
    public async Task An_answer_other_than_code_0_leaves_the_launch_waiting_for_good(string answer)
    {
        await using var h = await LaunchProcedureHarness.StartAsync(answer);

        // Waits until the server counts as open and the loading view is ready, so that the SDK
        // answer is what still holds the launch.
        Assert.True(h.StepUntil(() => GFBuiltin.ServerStatus == 0 && GFBuiltin.BuiltinView?.initFinished == true));
        // Frames well beyond that point show that no timeout lets the launch through.
        h.Step(120);

        Assert.IsType<LunchProcedure>(h.Current);
        Assert.False(h.Lunch.SdkInited);
        Assert.False(h.Lunch.GotClientRunStatus);
        Assert.Null(GFBuiltin.Analytics);
        Assert.Contains("SDK init result:" + answer, h.Log.Messages);
        Assert.Empty(h.Collector.Events);
    }

    [Fact]
    public async Task An_answer_without_data_still_starts_analytics_reports_both_steps_and_lets_the_boot_go_on()
    {
        await using var h = await LaunchProcedureHarness.StartAsync("{\"code\":0,\"message\":\"success\"}", channel: "");

        Assert.True(h.StepUntil(() => h.Current is CheckAndUpdateProcedure));

        Assert.True(h.Lunch.SdkInited);
        // The missing data object is logged as an error, but code 0 alone decides that the SDK has
        // initialised.
        Assert.Contains("the SDK init answer carries no \"data\" object", h.Log.Errors);
        Assert.Equal("", GFBuiltin.LumChannelId);
        var steps = (await h.CollectedStepsAsync()).Select(s => s.Step).ToList();
        // The same steps are reported as with a full answer, so the distinct id is not needed for
        // reporting.
        Assert.Equal(2, steps.Count(s => s == "游戏启动"));
        Assert.Contains("进入启动加载页", steps);
    }

    [Fact]
    public async Task An_analytics_store_that_cannot_be_written_does_not_stop_the_boot()
    {
        await using var h = await LaunchProcedureHarness.StartAsync(Ready);
        var blocker = Path.Combine(h.Scene.TempDir, "not-a-folder");
        // A plain file stands where the store's parent folder would be, so the directory beneath
        // it cannot be created.
        File.WriteAllText(blocker, "");
        // Wraps the harness's options instead of replacing them, to keep the fake clock and the
        // collector. It has to be in place before the first frame, as the client is created while
        // the launch runs.
        var configure = AnalyticsHost.ConfigureOptions;
        AnalyticsHost.ConfigureOptions = o =>
        {
            configure(o);
            o.StoreDirectory = Path.Combine(blocker, "analytics");
        };

        Assert.True(h.StepUntil(() => h.Current is CheckAndUpdateProcedure));

        Assert.Contains(h.Log.Errors, e => e.StartsWith("analytics store unavailable"));
        var host = Assert.IsType<AnalyticsHost>(GFBuiltin.Analytics);
        // The client exists but has not started, so its events stay pending and never reach the
        // collector.
        Assert.False(host.IsStarted);
        Assert.True(host.Client.PendingCount >= 3); // held in memory: both facade reports and the procedure's
    }

    [Fact]
    public async Task Maintenance_holds_the_launch_however_long_it_runs()
    {
        await using var h = await LaunchProcedureHarness.StartAsync(Ready, maintenance: "维护中");

        // The single entry in the "Top" group is the sign that the maintenance reply was handled.
        Assert.True(h.StepUntil(() => GFBuiltin.UI.GetGroup("Top").Count == 1));
        h.Step(600);

        Assert.True(h.Lunch.SdkInited);
        // The status is known, but it is maintenance: knowing it is not enough, and DoInGame stays
        // false.
        Assert.True(h.Lunch.GotClientRunStatus);
        Assert.False(h.Lunch.DoInGame);
        // Stays at its initial value, unlike in the other waiting tests, where an unreachable
        // server sets it to 0.
        Assert.Equal(-1, GFBuiltin.ServerStatus);
        Assert.IsType<LunchProcedure>(h.Current);
    }

    [Fact]
    public async Task Editor_resource_mode_skips_the_version_check()
    {
        // The flag is set before the world starts, because the launch reads it when it chooses the
        // procedure that follows.
        await using var h = await LaunchProcedureHarness.StartAsync(Ready,
            beforeStart: s => s.Loop.World.FindComponent<CoreComponent>().EditorResourceMode = true);

        Assert.True(h.StepUntil(() => h.Current is LoadHotfixDllProcedure));
        Assert.True(h.Lunch.DoInGame);
    }

    [Fact]
    public async Task An_init_that_raises_is_logged_and_the_launch_waits()
    {
        // Without a Java runtime the bridge has nothing to call, so the initialisation raises
        // instead of staying unanswered.
        await using var h = await LaunchProcedureHarness.StartAsync(Ready, withRuntime: false);

        // The server check finishes on its own although the SDK failed, which leaves the SDK as
        // the one thing missing.
        Assert.True(h.StepUntil(() => GFBuiltin.ServerStatus == 0));
        h.Step(60);

        Assert.Contains(h.Log.Errors, e => e.StartsWith("Sdk init exception:"));
        Assert.False(h.Lunch.SdkInited);
        Assert.IsType<LunchProcedure>(h.Current);
    }

    [Fact]
    public async Task The_loading_bar_creeps_by_a_hundredth_per_frame_to_just_past_half_within_the_first_second()
    {
        await using var h = await LaunchProcedureHarness.StartAsync(initAnswer: null); // the SDK never answers: the launch stays
        h.Step(3); // start-up and the loading view's initialisation
        Assert.NotNull(GFBuiltin.BuiltinView);
        var view = GFBuiltin.BuiltinView;
        float start = view.GetLoadingProgress();

        var seen = new List<float>();
        // CreepTime is the procedure's own clock, so the loop covers the first second whatever the
        // length of a frame.
        while (h.Lunch.CreepTime < 1f)
        {
            h.Step();
            seen.Add(view.GetLoadingProgress());
        }

        float top = seen.Max();
        // The last step may begin just below 0.5 and overshoot by at most one hundredth: 0.495
        // becomes 0.505. The 1e-4 allows for float rounding.
        Assert.InRange(top, 0.5f, 0.51f + 1e-4f);
        // Counts the values below 0.5 plus the one that crosses it. From 0 that is 0.01 to 0.49,
        // 49 values, plus 0.50, so 50; later values stand still and are left out of the step
        // check.
        int rising = seen.TakeWhile(v => v < 0.5f).Count() + 1;
        for (int i = 1; i < rising; i++) Assert.Equal(0.01f, seen[i] - seen[i - 1], 1e-4f);
        Assert.Equal(start + 0.01f, seen[0], 1e-4f);

        view.HideLoadingProgress(); // back to 0 after the first second: the creep no longer moves it
        h.Step(30);
        Assert.Equal(0f, view.GetLoadingProgress());
    }

    [Fact]
    public async Task The_creep_never_lowers_a_bar_that_someone_else_moved_further()
    {
        await using var h = await LaunchProcedureHarness.StartAsync(initAnswer: null);
        h.Step(3);
        // 0.7 lies above the creep's top of about 0.51, so a creep that assigned its own value
        // would pull the bar down visibly.
        GFBuiltin.BuiltinView.SetLoadingProgress(0.7f);

        h.Step(30);

        Assert.Equal(0.7f, GFBuiltin.BuiltinView.GetLoadingProgress());
    }
}
