namespace DevServer.Tests.Scripts;

public sealed class SetupScriptTests : IDisposable
{
    readonly ScriptSandbox _box = new();

    public SetupScriptTests()
    {
        // As root on Debian, with apt-get recording what it was asked.
        _box.Command("id", "echo 0");
        _box.Command("dpkg", "exit 0");
        _box.Command("apt-get", """echo "apt-get $*" >>"$SANDBOX_CALLS" """);
    }

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Reports each queried package as installed, save the names given. The spaces around list and
    /// name force whole-word matches: with "xvfb fonts-dejavu-core" left out, a query for "fonts"
    /// is still answered.
    /// </summary>
    void Installed(params string[] except) =>
        // dpkg-query lists what it knows; a package it does not list is not installed.
        _box.Command("dpkg-query", $$"""
            for p in "$@"; do
              case " {{string.Join(" ", except)}} " in *" $p "*) ;; *) echo "$p ii " ;; esac
            done
            """);

    [Fact]
    public async Task Nothing_missing_calls_no_apt()
    {
        Installed();
        var (code, output) = await _box.RunAsync("source scripts/setup.sh && ember_install_packages && echo \"missing:[$(ember_missing_packages)]\"");
        Assert.Equal(0, code);
        Assert.Contains("missing:[]", output);
        Assert.Empty(_box.CallLines);
    }

    [Theory]
    [InlineData("ffmpeg")]
    [InlineData("xvfb fonts-dejavu-core")]
    public async Task Missing_packages_are_installed_by_name_waiting_for_the_apt_lock(string missing)
    {
        Installed(missing.Split(' '));
        var (code, output) = await _box.RunAsync("source scripts/setup.sh && ember_install_packages");
        Assert.True(code == 0, output);
        var calls = _box.CallLines;
        // Exactly one update and then one install, which must end with the missing names in the
        // given order.
        Assert.Equal(2, calls.Length);
        Assert.All(calls, c => Assert.Contains("DPkg::Lock::Timeout=", c));
        Assert.EndsWith("update -qq", calls[0]);
        Assert.EndsWith("--no-install-recommends " + missing, calls[1]);
    }
}
