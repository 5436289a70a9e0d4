/*
 * Runs the built client twice on one user-data folder. The first run must leave a non-empty
 * record, and the second, which finds that record at its start, must exit normally without
 * emptying it.
 */
namespace Client.Tests;

/// <summary>The record of JIT-compiled methods that the next start replays: kept in the user-data folder.</summary>
public class JitProfileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-client").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task A_run_leaves_the_record_for_the_next_start_and_a_start_from_it_runs_as_usual()
    {
        var record = Path.Combine(_dir, "ember-client", Program.JitProfileFolder, "client.jitprofile");
        var (exit, output) = await ClientProcess.Run(_dir, "--headless", "--frames", "3");
        Assert.True(exit == 0, output);
        // Existence is tested first because FileInfo.Length throws for a missing file.
        Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, "no record written");
        (exit, output) = await ClientProcess.Run(_dir, "--headless", "--frames", "3");
        Assert.True(exit == 0, output);
        Assert.Contains("client stopped", output);
        Assert.True(new FileInfo(record).Length > 0, "the record was lost");
    }
}
