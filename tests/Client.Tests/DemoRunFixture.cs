using System.Diagnostics;
using System.Globalization;
using Ember.Engine.Graphics;

namespace Client.Tests;

/// <summary>
/// The scripted run that the demo tests share: a long run through ./run.sh costs most of this assembly's time,
/// and each test checks a different fact of it. It keeps its exploration, so a later run in the same user-data
/// folder starts from what it explored; in a fresh folder it starts unexplored like any demo.
/// </summary>
public sealed class DemoRunFixture : IAsyncLifetime
{
    /// <summary>The user-data folder of the shared run; later runs that should see its saved state use it too.</summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("ember-demo").FullName;

    public string Log { get; private set; } = "";

    public Texture2D Shot { get; private set; } = null!;

    public async Task InitializeAsync() => (Log, Shot) = await Run(Dir, "first", 1100, "--set", "DemoKeepExploration=1");

    public Task DisposeAsync()
    {
        Directory.Delete(Dir, true);
        return Task.CompletedTask;
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ember.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>One scripted run through ./run.sh in the user-data folder <paramref name="dir"/>: its log and its last frame.</summary>
    public static async Task<(string Log, Texture2D Shot)> Run(string dir, string name, int frames, params string[] options)
    {
        var shot = Path.Combine(dir, name + ".png");
        var log = Path.Combine(dir, name + ".log");
        // The dev backend's port is shared by every run: the lock keeps runs apart.
        var psi = new ProcessStartInfo("flock") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { "/tmp/ember-run.lock", "./run.sh", "--demo", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", "1280x800", "--screenshot", shot, "--log", log }.Concat(options))
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dir;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await p.WaitForExitAsync(bound.Token); // a run that never ends fails the test here
        var text = File.Exists(log) ? await File.ReadAllTextAsync(log) : "";
        Assert.True(p.ExitCode == 0, await output + await error + text);
        return (text, Texture2D.FromPng(File.ReadAllBytes(shot)));
    }
}
