/*
 * Checks how GFBuiltin captures log lines: BuildReport forms the text, which goes to the
 * framework's error log and, when one is set, to the client reporter. Started builds a world with
 * a running GFBuiltin and a recording reporter. The capture is registered with both the
 * main-thread and the any-thread log event, so the tests count reports by the thread that wrote
 * the line. The helper's caller must dispose the returned harness.
 */
using Builtin.Tests.Support;
using Ember.Engine.Logging;
using Ember.Framework.Events;

namespace Builtin.Tests.launcher;

public class LogCaptureTests
{
    /// <summary>
    /// Records reports under a lock, because a captured line may be reported from a worker thread.
    /// </summary>
    sealed class Reporter : IClientReport
    {
        public readonly List<(int Type, string Info)> Reports = new();
        public void sendReport(int type, string info) { lock (Reports) Reports.Add((type, info)); }
    }

    /// <summary>
    /// The form depends on which part is null, not on which is empty. Both present gives Thread1
    /// with the "-----" separator, even for two empty strings; a null stack gives Thread2 with the
    /// message, a null message gives Thread3 with the stack, and two nulls give an empty text.
    /// </summary>
    [Theory]
    [InlineData("boom", "at A()", LogKind.Error, "GameCaptureLogThread1[Error]:boom-----at A()")]
    [InlineData("", "", LogKind.Assert, "GameCaptureLogThread1[Assert]:-----")]
    [InlineData("boom", null, LogKind.Exception, "GameCaptureLogThread2[Exception]:boom")]
    [InlineData(null, "at B()", LogKind.Exception, "GameCaptureLogThread3[Exception]:at B()")]
    [InlineData(null, null, LogKind.Error, "")]
    public void Report_text_takes_one_of_three_forms(string message, string stack, LogKind kind, string expected)
    {
        Assert.Equal(expected, GFBuiltin.BuildReport(message, stack, kind));
    }

    /// <summary>
    /// The reporter is set after the start-up frame, so it receives nothing logged during start-up.
    /// </summary>
    static (SceneHarness, GFBuiltin, Reporter) Started()
    {
        var h = new SceneHarness();
        h.Add<EventComponent>();
        var gf = new Ember.Engine.Scene.SceneObject("GFBuiltin").AddComponent<GFBuiltin>();
        h.Step(); // start-up registers the capture
        var reporter = new Reporter();
        gf.ClientReport = reporter;
        return (h, gf, reporter);
    }

    [Fact]
    public void Only_errors_assertions_and_exceptions_are_captured_once_per_registration()
    {
        var (h, gf, reporter) = Started();
        using (h)
        {
            var errorLog = new List<string>();
            // The "GameCapture" prefix picks out the capture's own output and leaves out the "bad"
            // line that caused it.
            Log.MessageLoggedAnyThread += (m, _, k) => { if (m.StartsWith("GameCapture")) lock (errorLog) errorLog.Add(m); };

            Log.Info("plain");
            Log.Warning("careful");
            // Information and warnings must leave the list empty; otherwise the exact comparison
            // below would contain them too.
            Assert.Empty(reporter.Reports);

            Log.Write(LogKind.Error, "bad", "at Game.Run()");
            // Main-thread line: delivered to both registrations, so reported twice, each with type 1.
            Assert.Equal(new[] { (1, "GameCaptureLogThread1[Error]:bad-----at Game.Run()"), (1, "GameCaptureLogThread1[Error]:bad-----at Game.Run()") }, reporter.Reports);
            // The report also went to the framework's error log, and was not captured again from there.
            Assert.Equal(2, errorLog.Count);
        }
    }

    [Fact]
    public void A_worker_thread_line_is_captured_through_the_any_thread_registration_only()
    {
        var (h, gf, reporter) = Started();
        using (h)
        {
            var t = new Thread(() => Log.Write(LogKind.Exception, "", "at Worker()"));
            t.Start();
            // Join makes sure the worker has finished logging before the list is read. No frame is
            // stepped afterwards, so the report has to exist already.
            t.Join();
            Assert.Equal(new[] { (1, "GameCaptureLogThread1[Exception]:-----at Worker()") }, reporter.Reports);
        }
    }

    [Fact]
    public void Without_a_reporter_the_line_still_reaches_the_error_log_and_a_failing_reporter_is_contained()
    {
        var (h, gf, _) = Started();
        using (h)
        {
            gf.ClientReport = null;
            var errorLog = new List<string>();
            Log.MessageLogged += (m, _, k) => { if (k == LogKind.Error && m.StartsWith("GameCapture")) errorLog.Add(m); };
            Log.Write(LogKind.Error, "no reporter", "s");
            // Two again, one for each registration: the missing reporter does not stop the error
            // log output.
            Assert.Equal(2, errorLog.Count);

            gf.ClientReport = new Throwing();
            // The reporter's exception has to be caught inside the capture; if it came out of
            // Log.Write, the test would fail here.
            Log.Write(LogKind.Error, "reporter fails", "s"); // must not throw here
        }
    }

    sealed class Throwing : IClientReport
    {
        public void sendReport(int type, string info) => throw new InvalidOperationException("reporter down");
    }

    [Fact]
    public void Start_up_leaves_the_shared_boot_state_as_it_was()
    {
        var (h, gf, _) = Started();
        using (h)
        {
            Assert.Same(gf, GFBuiltin.Instance);
            Assert.NotNull(GFBuiltin.Event);
            Assert.Null(GFBuiltin.WebRequest); // not registered in this world
            // -1 is the value before any server answer; the launch tests see 0 once the server
            // counts as open.
            Assert.Equal(-1, GFBuiltin.ServerStatus);
            Assert.Equal(-1, Ember.Engine.Runtime.App.TargetFrameRate);
        }
    }
}
