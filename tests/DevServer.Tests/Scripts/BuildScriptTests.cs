/*
 * Runs ember_build in a sandbox and checks when it calls dotnet build and when it skips the call.
 * The constructor lays out a small project and backdates it. Builds() runs the script and returns
 * the total of build calls logged so far, so a total that stays the same means a skipped build.
 */
namespace DevServer.Tests.Scripts;

public sealed class BuildScriptTests : IDisposable
{
    const string Project = "src/App/App.csproj";
    readonly ScriptSandbox _box = new();

    public BuildScriptTests()
    {
        _box.Program(Project, "src/App/bin/Release/net10.0/App", "exit 0");
        File.WriteAllText(Path.Combine(_box.Root, "src/App/Thing.cs"), "class Thing {}");
        // Everything written long before the first build.
        var old = DateTime.Now.AddMinutes(-1);
        // The enumeration leaves out the root folder itself, so it is appended to be backdated
        // too.
        foreach (var entry in new DirectoryInfo(_box.Root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(_box.Root)))
            entry.LastWriteTime = old;
    }

    public void Dispose() => _box.Dispose();

    async Task<int> Builds()
    {
        var (code, output) = await _box.RunAsync($"source scripts/build.sh && ember_build {Project}");
        Assert.True(code == 0, output);
        return _box.CallLines.Count(l => l.StartsWith("dotnet build " + Project, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_build_with_nothing_changed_is_skipped()
    {
        Assert.Equal(1, await Builds());
        Assert.Equal(1, await Builds());
    }

    [Theory]
    [InlineData("edit", "src/App/Thing.cs")]
    [InlineData("add", "src/Lib/New.cs")]
    [InlineData("delete", "src/App/Thing.cs")]
    [InlineData("edit", "Directory.Build.props")]
    public async Task A_change_under_src_or_in_the_build_settings_builds_again(string change, string file)
    {
        string path = Path.Combine(_box.Root, file);
        // Directory.Build.props is not in the sandbox yet. Making it before the first build lets
        // the later change count as an edit, not as a new file.
        if (change == "edit" && !File.Exists(path)) File.WriteAllText(path, "<Project />");
        Assert.Equal(1, await Builds());
        // The stamp made a while ago, so that the change below is newer whatever the file system's clock grain.
        File.SetLastWriteTime(Path.Combine(_box.Root, "src/App/obj/.ember-build-stamp"), DateTime.Now.AddSeconds(-10));
        _box.Change(change, file);
        Assert.Equal(2, await Builds());
        // Still 2: the rebuild must renew the stamp, or one change would cause a build on each
        // run.
        Assert.Equal(2, await Builds());
    }

    [Fact]
    public async Task A_failed_build_is_tried_again()
    {
        // Logs the call before failing, so the failed try counts as 1 and the retry brings the
        // total to 2.
        _box.Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS"; exit 1""");
        var (code, _) = await _box.RunAsync($"source scripts/build.sh && ember_build {Project}");
        Assert.NotEqual(0, code);
        _box.Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS" """);
        Assert.Equal(2, await Builds());
    }
}
