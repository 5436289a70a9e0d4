/*
 * Runs one release from the command line in two stages, and the stage that fails decides the exit
 * code. ReleaseToolOptions.Parse turns the arguments into options, then ReleaseBuilder.Build does
 * the work and returns the summary printed here. Errors go to standard error, the results to
 * standard output.
 */
namespace Release;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 the release could not be built, 2 bad command line.</summary>
    public static int Main(string[] args)
    {
        ReleaseToolOptions options;
        // Parsing has its own try because Build may throw ArgumentException too: here it means a
        // bad command line (usage, code 2), below a failed build (code 1).
        try { options = ReleaseToolOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("release: " + e.Message);
            Console.Error.Write(ReleaseToolOptions.Usage);
            return 2;
        }
        try
        {
            // A null writer is how Build is told to report no progress; the summary below is
            // printed even with --quiet.
            var s = ReleaseBuilder.Build(options, options.Quiet ? null : Console.Out);
            Console.WriteLine(s.Changed
                ? $"release {s.InternalResourceVersion} in {Path.GetFullPath(options.Output)}: {s.Resources} resources, {s.Length} bytes ({s.CompressedLength} compressed)"
                : $"release {s.InternalResourceVersion} in {Path.GetFullPath(options.Output)} unchanged: {s.Resources} resources, {s.Length} bytes ({s.CompressedLength} compressed)");
            if (s.Changed)
                Console.WriteLine($"  since the previous release: {s.Added.Count} added, {s.ChangedResources.Count} changed, {s.Removed.Count} removed; an update downloads {s.UpdateDownloadLength} bytes"
                    + string.Concat(s.Added.Select(n => "\n    + " + n)) + string.Concat(s.ChangedResources.Select(n => "\n    ~ " + n)) + string.Concat(s.Removed.Select(n => "\n    - " + n)));
            if (options.PackageOutput != null) Console.WriteLine($"  package copy in {Path.GetFullPath(options.PackageOutput)}");
            Console.WriteLine($"public key {s.PublicKey}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("release: " + e.Message);
            return 1;
        }
    }
}
