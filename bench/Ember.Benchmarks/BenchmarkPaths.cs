using Ember.Engine.Storage;

namespace Ember.Benchmarks;

/// <summary>Where benchmarks find the client's package and keep their scratch files.</summary>
static class BenchmarkPaths
{
    /// <summary>The client's package folder in the source tree, found from the benchmark's own folder upwards.</summary>
    public static string ClientPackage()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Client", "PackageData");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/Client/PackageData not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Points the package at <paramref name="package"/> and the user data at a fresh scratch folder, which it returns.</summary>
    public static string UseScratchUserData(string package)
    {
        var scratch = Directory.CreateTempSubdirectory("ember-bench").FullName;
        AppPaths.PackageData = package;
        AppPaths.UserData = scratch;
        LocalSettings.Reload();
        return scratch;
    }
}
