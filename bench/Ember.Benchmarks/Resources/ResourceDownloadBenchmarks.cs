/*
 * Compares the framework's resource downloader with the curl command on identical files from a
 * local Kestrel server. Setup writes content, packs it as a release, reads the version list back
 * and starts the server, leaving the URL, local name and list entry of each resource in _files.
 * Both benchmarks fetch that list into _target, with Concurrency limiting simultaneous transfers.
 * The curl command must be installed and on the path.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Ember.Framework.Resources.Release;
using Ember.Framework.Resources.Update;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Ember.Benchmarks.Resources;

/// <summary>
/// Downloading a 64 MB release (four incompressible 16 MB resources) over loopback HTTP: the resource
/// downloader (checked, streamed through its fixed buffer, written atomically) against curl fetching the
/// same files in the same run, one file at a time and four at once.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class ResourceDownloadBenchmarks
{
    const int Files = 4, FileMegabytes = 16;

    string _root, _release, _target;
    WebApplication _server;
    List<(string Url, string Name, ResourceEntry Entry)> _files;

    [Params(1, 4)]
    public int Concurrency;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("ember-bench-download").FullName;
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Assets"));
        // The fixed seed repeats the same bytes in each run, and random bytes barely compress, so
        // about 16 MB per file really crosses the connection.
        var random = new Random(7);
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[FileMegabytes * 1024 * 1024];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, "Assets", $"part{i}.bin"), bytes);
        }
        _release = Path.Combine(_root, "release");
        var version = ReleaseWriter.Write(content, _release, new ReleaseOptions { InternalResourceVersion = 1 });
        // The parsed list supplies the file names, and the compressed lengths and hashes that
        // Downloader passes on for each file.
        var list = VersionList.Parse(ReleaseCodec.Unpack(File.ReadAllBytes(Path.Combine(_release, version.VersionListFileName)), version.VersionListLength,
            version.VersionListHashCode, version.VersionListCompressedLength, version.VersionListCompressedHashCode, "list"));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync and is read from the server's features below.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        // By default the static file middleware does not serve extensions without a known content
        // type, so they are allowed here and sent as plain bytes.
        _server.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(_release),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        _server.StartAsync().GetAwaiter().GetResult();
        var baseUrl = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        // Slashes become underscores, so a/b.bin is saved as a_b.bin directly in _target and no
        // subfolders are needed.
        _files = list.Resources.Select(r => ($"{baseUrl}/{r.FileName}", r.FileName.Replace('/', '_'), r)).ToList();
        _target = Path.Combine(_root, "target");
    }

    /// <summary>
    /// Clears the folder outside the timed part, so neither contender finds files left by an
    /// earlier iteration.
    /// </summary>
    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_target)) Directory.Delete(_target, true);
        Directory.CreateDirectory(_target);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        // Hides the progress meter, keeps error messages, and turns HTTP error statuses into a
        // nonzero exit code, which is checked below.
        foreach (var arg in new[] { "-s", "-S", "--fail" }) start.ArgumentList.Add(arg);
        if (Concurrency > 1)
        {
            start.ArgumentList.Add("--parallel");
            start.ArgumentList.Add("--parallel-max");
            start.ArgumentList.Add(Concurrency.ToString());
        }
        foreach (var (url, name, _) in _files)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(_target, name));
            start.ArgumentList.Add(url);
        }
        using var curl = Process.Start(start)!;
        // Read to the end before waiting: curl could otherwise block on a full error pipe while
        // this process waits for it to exit.
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
    }

    [Benchmark]
    public void Downloader()
    {
        var downloader = new ResourceDownloader();
        // Blocks until the downloads finish and rethrows a failure, so a failed download cannot
        // pass as a fast result.
        Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (f, ct) =>
            await downloader.DownloadAsync(f.Url, Path.Combine(_target, f.Name), f.Entry.CompressedLength, f.Entry.CompressedHash, null, ct))
            .GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is stopped first because it serves files from the folder deleted next.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }
}
