/*
 * Tests ember_build on Ember.sln in a sandbox that holds sources, built outputs and leftovers of
 * earlier runs. Builds() runs the script and returns the total of build calls logged so far; a
 * test then changes one thing and checks whether the total rises. Tests that change files call
 * BuiltAWhileAgo() or Age() first, so that the change is newer than what was there.
 */
namespace DevServer.Tests.Scripts;

/// <summary>The build of the whole solution that test.sh asks for: skipped only while nothing it could depend on changed.</summary>
public sealed class SolutionBuildScriptTests : IDisposable
{
    readonly ScriptSandbox _box = new();
    // Outside the scanned repository, so that recording a call is no change.
    string Calls => Path.Combine(_box.Root, ".devdata", "calls.log");
    string Stamp => Path.Combine(_box.Root, "obj", ".ember-build-stamp");

    public SolutionBuildScriptTests()
    {
        foreach (var (file, text) in new[]
        {
            ("Ember.sln", "solution"), ("src/App/Thing.cs", "class Thing {}"), ("tests/App.Tests/ThingTests.cs", "class ThingTests {}"),
            ("tests/App.Tests/bin/Release/net10.0/App.Tests.dll", "built"), ("tests/App.Tests/obj/project.assets.json", "{}"),
            // Folders that earlier runs left, where the runs write.
            (".devdata/calls.log", ""), ("out/client/Client", ""), ("tests/App.Tests/TestResults/old.trx", ""),
        })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_box.Root, file)));
            File.WriteAllText(Path.Combine(_box.Root, file), text);
        }
        // Answers --version with SANDBOX_SDK, or 10.0.100 when that is unset. For other commands
        // the left-hand test succeeds, so the exit code stays 0.
        _box.Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS"; [ "$1" != --version ] || echo "${SANDBOX_SDK:-10.0.100}" """);
        // Prints the same commit whatever git is asked: SANDBOX_COMMIT, or c1 when unset.
        _box.Command("git", """echo "${SANDBOX_COMMIT:-c1}" """);
        // Comes last, as anything written after it would look new to the first build.
        Age();
    }

    public void Dispose() => _box.Dispose();

    /// <summary>Everything written long before the next build.</summary>
    void Age()
    {
        var old = DateTime.Now.AddMinutes(-1);
        foreach (var entry in new DirectoryInfo(_box.Root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(_box.Root)))
            entry.LastWriteTime = old;
    }

    async Task<int> Builds(params (string Name, string Value)[] environment)
    {
        // Bash applies these pairs after its own defaults, so this SANDBOX_CALLS replaces the log
        // in the sandbox root.
        var (code, output) = await _box.RunAsync("source scripts/build.sh && ember_build Ember.sln", environment.Append(("SANDBOX_CALLS", Calls)).ToArray());
        Assert.True(code == 0, output);
        // Compares whole lines, which leaves out other logged dotnet calls such as --version and
        // also pins the build's options.
        return File.ReadAllLines(Calls).Count(l => l == "dotnet build Ember.sln -c Release -nologo -v q");
    }

    /// <summary>The last build made a while ago, so that a change after it is newer whatever the file system's clock grain.</summary>
    void BuiltAWhileAgo()
    {
        // The order matters: Age() sets the stamps back a minute as well, and the next lines bring
        // them to 10 s ago, newer than the sources but older than a change made now.
        Age();
        File.SetLastWriteTime(Stamp, DateTime.Now.AddSeconds(-10));
        File.SetLastWriteTime(Stamp + ".done", DateTime.Now.AddSeconds(-10));
    }

    [Fact]
    public async Task A_second_build_with_nothing_changed_is_skipped_and_run_time_data_is_no_change()
    {
        Assert.Equal(1, await Builds());
        Assert.Equal(1, await Builds());
        BuiltAWhileAgo();
        // These files become newer than the stamp, so the build is skipped only if the script
        // leaves their folders out of its check.
        foreach (var file in new[] { ".devdata/devserver.log", "out/client/Client", "tests/App.Tests/TestResults/run.trx" })
            File.WriteAllText(Path.Combine(_box.Root, file), "run");
        Assert.Equal(1, await Builds());
    }

    [Theory]
    [InlineData("edit", "tests/App.Tests/ThingTests.cs")]
    [InlineData("edit", "Ember.sln")]
    [InlineData("add", "bench/App.Benchmarks/New.cs")]
    [InlineData("delete", "src/App/Thing.cs")]
    [InlineData("edit", "tests/App.Tests/bin/Release/net10.0/App.Tests.dll")]
    [InlineData("delete", "tests/App.Tests/bin/Release/net10.0/App.Tests.dll")]
    [InlineData("delete", "tests/App.Tests/obj/project.assets.json")]
    public async Task A_change_anywhere_in_the_sources_or_the_outputs_builds_again(string change, string file)
    {
        Assert.Equal(1, await Builds());
        BuiltAWhileAgo();
        _box.Change(change, file);
        Assert.Equal(2, await Builds());
        Assert.Equal(2, await Builds());
    }

    [Theory]
    [InlineData("SANDBOX_COMMIT", "c2")]
    [InlineData("SANDBOX_SDK", "10.0.200")]
    public async Task A_new_commit_or_another_sdk_builds_again(string name, string value)
    {
        Assert.Equal(1, await Builds());
        // No file changes here, only what git or dotnet answers. The repeat with the same value
        // must be skipped, so the script has to remember the new value.
        Assert.Equal(2, await Builds((name, value)));
        Assert.Equal(2, await Builds((name, value)));
    }

    [Fact]
    public async Task A_failed_build_leaves_no_stamp_and_is_tried_again()
    {
        Assert.Equal(1, await Builds());
        Age();
        File.AppendAllText(Path.Combine(_box.Root, "src/App/Thing.cs"), " ");
        // The last test sets the exit code: 1 for build, 0 for other commands, so that only the
        // build itself fails.
        _box.Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS"; [ "$1" != --version ] || echo 10.0.100; [ "$1" != build ]""");
        // Run directly, because Builds() asserts exit code 0.
        var (code, _) = await _box.RunAsync("source scripts/build.sh && ember_build Ember.sln", ("SANDBOX_CALLS", Calls));
        Assert.NotEqual(0, code);
        // The stamp of the first, successful build must be gone too, or it could vouch for the
        // failed one.
        Assert.False(File.Exists(Stamp));
        _box.Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS"; [ "$1" != --version ] || echo 10.0.100 """);
        // The first build, the failed try and the retry make 3.
        Assert.Equal(3, await Builds());
        Assert.Equal(3, await Builds());
    }
}
