/*
 * Checks that script runs in one sandbox share a single backend process, and that it stops with
 * the last of them, even after a user was killed or run.sh got a signal. User() starts a bash
 * process that holds the backend until End() sends it a line. StartedPid() reads the pid that
 * process reports, and the tests compare these pids and probe them with Alive. Await StartedPid()
 * before End(), since both consume the same output stream.
 */
using System.Diagnostics;

namespace DevServer.Tests.Scripts;

/// <summary>Runs of the scripts that overlap share the real dev backend (any free port, a scratch data folder).</summary>
public sealed class DevBackendScriptTests : IDisposable
{
    readonly ScriptSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>A script that starts the backend, says so, and stops it when told (a line on its input).</summary>
    Process User()
    {
        // With set -e a failing devbackend_start ends the script, so no "started" line comes and
        // ReadUntilAsync throws with the script's error output.
        var user = _box.Bash("""
            set -euo pipefail
            source scripts/devbackend.sh
            devbackend_start
            echo "started $(cat "$DEVBACKEND_DATA_DIR/devserver.pid")"
            read -r _
            devbackend_stop
            echo "ended"
            """);
        return user;
    }

    static async Task<int> StartedPid(Process user) => int.Parse((await ScriptSandbox.ReadUntilAsync(user, "started ")).Split(' ')[1]);

    static async Task End(Process user)
    {
        // The empty line completes the script's read and lets it go on to devbackend_stop.
        await user.StandardInput.WriteLineAsync();
        // Printed only after devbackend_stop has returned, so callers can check the backend's
        // state straight after End().
        await ScriptSandbox.ReadUntilAsync(user, "ended");
        Assert.True(await ScriptSandbox.Exited(user, 30));
        Assert.Equal(0, user.ExitCode);
    }

    [Fact]
    public async Task The_backend_stops_with_its_last_user_only()
    {
        using var first = User();
        int backend = await StartedPid(first);
        using var second = User();
        Assert.Equal(backend, await StartedPid(second));

        await End(first);
        Assert.True(ScriptSandbox.Alive(backend), "the first run's end stopped the backend the second still uses");

        await End(second);
        Assert.False(ScriptSandbox.Alive(backend));
    }

    [Fact]
    public async Task Two_runs_started_at_once_share_one_backend_and_leave_none_behind()
    {
        using var first = User();
        using var second = User(); // no wait between the two starts
        int[] backends = await Task.WhenAll(StartedPid(first), StartedPid(second));
        Assert.Equal(backends[0], backends[1]);
        // The recorded pid must be the shared one too: the sandbox's Dispose uses this file to
        // stop a leftover backend.
        Assert.Equal(backends[0], int.Parse(File.ReadAllText(Path.Combine(_box.BackendData, "devserver.pid"))));

        await Task.WhenAll(End(second), End(first));
        Assert.False(ScriptSandbox.Alive(backends[0]));
    }

    [Fact]
    public async Task A_user_that_died_without_stopping_does_not_keep_the_backend()
    {
        using var crashed = User();
        int backend = await StartedPid(crashed);
        // Kill gives bash no chance to reach devbackend_stop, so this user never signs off.
        crashed.Kill();
        Assert.True(await ScriptSandbox.Exited(crashed));
        using var next = User();
        Assert.Equal(backend, await StartedPid(next));
        await End(next);
        Assert.False(ScriptSandbox.Alive(backend));
    }

    /// <summary>
    /// Exit codes are 128 plus the signal number: TERM is 15 (143), HUP is 1 (129), INT is 2 (130).
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("HUP", 129)]
    [InlineData("INT", 130)]
    public async Task A_signal_to_run_sh_stops_the_client_and_the_backend(string signal, int exitCode)
    {
        // $$ is the shell's pid and exec keeps it for sleep, so the printed pid is that of the
        // long-running client.
        _box.Program("src/Client/Client.csproj", "out/client/Client", """echo "client up $$"; exec sleep 300""");
        // exec puts run.sh in the place of bash, so run.Id is the script's own pid and the signal
        // goes to it, not to a parent shell.
        using var run = _box.Bash("exec ./run.sh --headless");
        int client = int.Parse((await ScriptSandbox.ReadUntilAsync(run, "client up ")).Split(' ')[2]);
        int backend = int.Parse(File.ReadAllText(Path.Combine(_box.BackendData, "devserver.pid")));
        Assert.True(ScriptSandbox.Alive(backend));

        ScriptSandbox.Signal(run.Id, signal);
        Assert.True(await ScriptSandbox.Exited(run, 30), "run.sh did not end on the signal");
        Assert.Equal(exitCode, run.ExitCode);
        Assert.False(ScriptSandbox.Alive(client), "the client outlived run.sh");
        Assert.False(ScriptSandbox.Alive(backend), "the backend outlived run.sh");
    }

    [Fact]
    public async Task Run_sh_ends_with_the_clients_exit_code_and_stops_the_backend()
    {
        _box.Program("src/Client/Client.csproj", "out/client/Client", "exit 3");
        var (code, output) = await _box.RunAsync("./run.sh --headless");
        Assert.True(code == 3, output);
        Assert.Contains("dev backend stopped", output);
    }
}
