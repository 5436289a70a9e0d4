/*
 * Runs ember_publish_client in a sandbox and counts the dotnet publish calls in its log. The
 * constructor lays out a client project whose output program already exists and backdates
 * everything. Publishes() returns the total so far, so a total that stays the same means the
 * publish was skipped.
 */
namespace DevServer.Tests.Scripts;

// The ReadyToRun client that run.sh starts is published under the same skip rule as the builds.
public sealed class PublishScriptTests : IDisposable
{
    readonly ScriptSandbox _box = new();

    public PublishScriptTests()
    {
        _box.Program("src/Client/Client.csproj", "out/client/Client", "exit 0");
        File.WriteAllText(Path.Combine(_box.Root, "src/Client/Program.cs"), "class Program {}");
        var old = DateTime.Now.AddMinutes(-1);
        foreach (var entry in new DirectoryInfo(_box.Root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(_box.Root)))
            entry.LastWriteTime = old;
    }

    public void Dispose() => _box.Dispose();

    async Task<int> Publishes()
    {
        var (code, output) = await _box.RunAsync("source scripts/publish-client.sh && ember_publish_client");
        Assert.True(code == 0, output);
        // Output holds standard output and errors together, so any text beside the client's path
        // fails here.
        Assert.Equal(Path.Combine(_box.Root, "out/client/Client"), output.Trim());
        return _box.CallLines.Count(l => l.StartsWith("dotnet publish ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_source_change_publishes_again_and_nothing_changed_publishes_nothing()
    {
        // The client program exists already, yet the first run must publish: its presence alone
        // does not count as published.
        Assert.Equal(1, await Publishes());
        Assert.Equal(1, await Publishes());
        // Puts the stamp 10 s back so that the append below is clearly newer.
        File.SetLastWriteTime(Path.Combine(_box.Root, "out/client/.published"), DateTime.Now.AddSeconds(-10));
        File.AppendAllText(Path.Combine(_box.Root, "src/Client/Program.cs"), " ");
        Assert.Equal(2, await Publishes());
        Assert.Equal(2, await Publishes());
    }

    [Fact]
    public async Task A_failed_publish_is_tried_again()
    {
        _box.Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS"; exit 1""");
        var (code, _) = await _box.RunAsync("source scripts/publish-client.sh && ember_publish_client");
        Assert.NotEqual(0, code);
        _box.Command("dotnet", """echo "dotnet $*" >>"$SANDBOX_CALLS" """);
        // One failed call plus one retry.
        Assert.Equal(2, await Publishes());
    }
}
