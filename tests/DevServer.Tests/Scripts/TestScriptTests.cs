namespace DevServer.Tests.Scripts;

/// <summary>
/// test.sh with stand-ins for the SDK: the first run goes through the solution, which names the test
/// assemblies; later runs with no build in between start those directly, and a build sends it back.
/// </summary>
public sealed class TestScriptTests : IDisposable
{
    static readonly string[] Assemblies = { "A", "B" };
    readonly ScriptSandbox _box = new();
    string Calls => Path.Combine(_box.Root, ".devdata", "calls.log");

    public TestScriptTests()
    {
        File.Copy(Path.Combine(ScriptSandbox.RepositoryRoot, "test.sh"), Path.Combine(_box.Root, "test.sh"));
        File.WriteAllText(Path.Combine(_box.Root, "Ember.sln"), "solution");
        foreach (var a in Assemblies)
        {
            Directory.CreateDirectory(Path.Combine(_box.Root, $"tests/{a}.Tests/bin/Release/net10.0"));
            File.WriteAllText(Path.Combine(_box.Root, $"tests/{a}.Tests/bin/Release/net10.0/{a}.Tests.dll"), "built");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Calls));
        // Every system package there; a git and an SDK that answer like the real ones for what test.sh asks.
        _box.Command("dpkg", "exit 0");
        _box.Command("dpkg-query", """for p in "$@"; do echo "$p ii "; done""");
        _box.Command("git", "echo c1");
        Sdk(endsAll: true);
    }

    public void Dispose() => _box.Dispose();

    /// <summary>An SDK whose solution run starts every assembly and, with <paramref name="endsAll"/>, ends each with its summary.</summary>
    void Sdk(bool endsAll) => _box.Command("dotnet", $$"""
        echo "dotnet $*" >>"$SANDBOX_CALLS"
        summary() { echo "Passed!  - Failed:     0, Passed:     2, Skipped:     0, Total:     2, Duration: 1 s - $1 (net10.0)"; }
        case "$1 $2" in
          --version*) echo 10.0.100 ;;
          "test Ember.sln")
            for a in {{string.Join(" ", Assemblies)}}; do echo "Test run for $PWD/tests/$a.Tests/bin/Release/net10.0/$a.Tests.dll (.NETCoreApp,Version=v10.0)"; done
            summary A.Tests.dll
            {{(endsAll ? "summary B.Tests.dll" : "echo 'Test Run Aborted.'")}} ;;
          test*) for a in "$@"; do case "$a" in *.dll) summary "${a##*/}" ;; esac; done ;;
        esac
        """);

    /// <summary>One run of test.sh: what it printed last and the test command it ran.</summary>
    async Task<(string Last, string TestCall, bool Built)> RunTests()
    {
        int before = File.Exists(Calls) ? File.ReadAllLines(Calls).Length : 0;
        var (code, output) = await _box.RunAsync("./test.sh", ("SANDBOX_CALLS", Calls), ("DISPLAY", ":99"));
        Assert.True(code == 0, output);
        var calls = File.ReadAllLines(Calls).Skip(before).ToList();
        return (output.TrimEnd().Split('\n')[^1], Assert.Single(calls, c => c.StartsWith("dotnet test ", StringComparison.Ordinal)),
            calls.Contains("dotnet build Ember.sln -c Release -nologo -v q"));
    }

    string Direct => "dotnet test " + string.Join(" ", Assemblies.Select(a => $"{_box.Root}/tests/{a}.Tests/bin/Release/net10.0/{a}.Tests.dll")) + " -- RunConfiguration.MaxCpuCount=0";
    const string ThroughTheSolution = "dotnet test Ember.sln -c Release --no-build -nologo";

    [Fact]
    public async Task With_no_build_since_the_solution_run_the_assemblies_it_found_start_directly()
    {
        var first = await RunTests();
        Assert.Equal(("tests: 4 passed, 0 failed", ThroughTheSolution, true), first);
        var second = await RunTests();
        Assert.Equal(("tests: 4 passed, 0 failed", Direct, false), second);
    }

    [Fact]
    public async Task A_build_sends_the_next_run_through_the_solution_again()
    {
        await RunTests();
        // A change the solution's build rule sees (a test source newer than its stamp).
        File.SetLastWriteTime(Path.Combine(_box.Root, "obj/.ember-build-stamp"), DateTime.Now.AddSeconds(-10));
        File.WriteAllText(Path.Combine(_box.Root, "tests/A.Tests/New.cs"), "class New {}");
        Assert.Equal(("tests: 4 passed, 0 failed", ThroughTheSolution, true), await RunTests());
        Assert.Equal(Direct, (await RunTests()).TestCall);
    }

    [Theory]
    [InlineData("aborted")]
    [InlineData("assembly gone")]
    public async Task A_solution_run_cut_short_or_an_assembly_gone_sends_the_next_run_through_the_solution(string what)
    {
        if (what == "aborted") Sdk(endsAll: false);
        await RunTests();
        if (what == "assembly gone")
        {
            Assert.Equal(Direct, (await RunTests()).TestCall);
            // Gone without a trace the build rule would see: the folder keeps its time.
            var folder = new DirectoryInfo(Path.Combine(_box.Root, "tests/B.Tests/bin/Release/net10.0"));
            var time = folder.LastWriteTime;
            File.Delete(Path.Combine(folder.FullName, "B.Tests.dll"));
            folder.LastWriteTime = time;
        }
        Sdk(endsAll: true);
        Assert.Equal(ThroughTheSolution, (await RunTests()).TestCall);
    }
}
