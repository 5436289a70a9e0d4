/*
 * Checks that GFBuiltin holds load steps reported while no analytics client is set and hands them
 * to the first client assigned. The client is static state, so the test clears it before and
 * after.
 */
namespace Builtin.Tests.launcher;

public class StartupReportTests
{
    sealed class Recorder : IGameAnalytics
    {
        public List<(string Event, string Step)> Tracked { get; } = new();

        /// <summary>
        /// The indexer and cast throw when the step is missing or not a string.
        /// </summary>
        public void Track(string eventName, Dictionary<string, object> properties) =>
            Tracked.Add((eventName, (string)properties["QI_DONG_JI_NDU"]));
    }

    [Fact]
    public void Steps_reported_before_the_client_exists_reach_it_first_and_in_order()
    {
        using var h = new SceneHarness();
        GFBuiltin.ForgetAnalytics();
        try
        {
            var gf = h.Add<GFBuiltin>();
            gf.reportGameLoad("游戏启动");
            gf.reportGameLoad("进入启动加载页");
            var recorder = new Recorder();

            // Assigning the client delivers the two held steps, ahead of "later".
            GFBuiltin.Analytics = recorder;
            gf.reportGameLoad("later");
            GFBuiltin.Analytics = new Recorder(); // a second client gets nothing of the first's

            Assert.Equal([("YOU_XI_QI_DONG", "游戏启动"), ("YOU_XI_QI_DONG", "进入启动加载页"), ("YOU_XI_QI_DONG", "later")], recorder.Tracked);
        }
        finally { GFBuiltin.ForgetAnalytics(); }
    }
}
