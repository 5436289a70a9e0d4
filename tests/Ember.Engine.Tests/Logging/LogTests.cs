/*
 * Checks what the static Log passes to its listeners and writes to its file. The tests subscribe a
 * listener that collects lines, write from the main thread or a worker, and compare what arrived.
 * Listeners and the log file are shared by the whole process, so Dispose clears the former and a
 * finally block closes the latter. The tests that collect lines create an engine loop before they
 * write.
 */
using Ember.Engine.Logging;

namespace Ember.Engine.Tests.Logging;

public class LogTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the class after each test, so no listener lives on to collect the lines of
    /// the next one.
    /// </summary>
    public void Dispose() => Log.ClearListeners();

    [Fact]
    public void Kinds_carry_the_listener_contract_numbers()
    {
        // The numbers are part of the contract, so reordering the enum members would break
        // listeners that rely on them.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 },
            new[] { LogKind.Error, LogKind.Assert, LogKind.Warning, LogKind.Log, LogKind.Exception }.Select(k => (int)k));
    }

    [Fact]
    public void Each_writer_gives_its_kind_and_errors_carry_a_stack_trace()
    {
        using var loop = Headless.NewLoop();
        var got = new List<(string Message, string Stack, LogKind Kind)>();
        Log.MessageLogged += (m, s, k) => got.Add((m, s, k));
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Assert(false, "a");
        // A condition that holds writes nothing, which is why the list below has five kinds and
        // not six.
        Log.Assert(true, "not written");
        // The exception is really thrown, because .NET fills in its stack trace only then; the
        // trace must name this method.
        try { throw new InvalidOperationException("x"); }
        catch (Exception ex) { Log.Exception(ex); }

        Assert.Equal(new[] { LogKind.Log, LogKind.Warning, LogKind.Error, LogKind.Assert, LogKind.Exception }, got.Select(g => g.Kind));
        Assert.Equal("", got[0].Stack);
        Assert.Contains(nameof(Each_writer_gives_its_kind_and_errors_carry_a_stack_trace), got[2].Stack);
        Assert.Equal("InvalidOperationException: x", got[4].Message);
        Assert.Contains(nameof(Each_writer_gives_its_kind_and_errors_carry_a_stack_trace), got[4].Stack);
    }

    [Fact]
    public void A_worker_thread_line_reaches_only_the_any_thread_listeners_on_that_thread()
    {
        using var loop = Headless.NewLoop();
        var mainLines = new List<string>();
        var anyLines = new List<(string, int)>();
        Log.MessageLogged += (m, _, _) => mainLines.Add(m);
        // This listener runs on whichever thread writes the line, hence the lock and the recorded
        // thread id.
        Log.MessageLoggedAnyThread += (m, _, _) => { lock (anyLines) anyLines.Add((m, Environment.CurrentManagedThreadId)); };

        int workerId = 0;
        var worker = new Thread(() => { workerId = Environment.CurrentManagedThreadId; Log.Error("from worker"); });
        worker.Start();
        // Waiting here fixes the order of the two lines and makes sure workerId is set before it
        // is compared.
        worker.Join();
        Log.Info("from main");

        Assert.Equal(new[] { "from main" }, mainLines);
        Assert.Equal(new[] { ("from worker", workerId), ("from main", Environment.CurrentManagedThreadId) }, anyLines);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        using var loop = Headless.NewLoop();
        var got = new List<string>();
        // Subscribed first, so its exception comes before the second listener has had its turn.
        Log.MessageLogged += (_, _, _) => throw new Exception("listener fault");
        Log.MessageLogged += (m, _, _) => got.Add(m);
        Log.Info("still here");
        Assert.Equal(new[] { "still here" }, got);
    }

    [Fact]
    public void Lines_go_to_the_log_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"ember-log-{Guid.NewGuid():N}.log");
        Log.OpenFile(path);
        try
        {
            Log.Warning("written to file 文件");
        }
        finally { Log.CloseFile(); }
        // Read only after CloseFile, when the log has let go of the file.
        Assert.Contains("[warn] written to file 文件", File.ReadAllText(path));
        File.Delete(path);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_stops_quietly_and_the_lines_still_reach_the_listeners()
    {
        using var loop = Headless.NewLoop();
        var got = new List<string>();
        Log.MessageLogged += (m, _, _) => got.Add(m);
        Log.OpenFile("/dev/full"); // opens; every write finds no space
        try
        {
            Log.Info("first");
            Log.Info("second");
        }
        finally { Log.CloseFile(); }
        // Both lines must arrive, the second one too, although the file can take neither.
        Assert.Equal(new[] { "first", "second" }, got);
    }
}
