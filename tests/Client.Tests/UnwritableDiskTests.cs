/*
 * Starts the real client headless where its files cannot be written, and checks both that it exits
 * normally and that its output names what failed. One test makes the user-data folder impossible
 * to create, the other sends the log to a device that is always full.
 */
namespace Client.Tests;

/// <summary>The client on a user-data folder it cannot write, or a log on a full disk: it starts all the same and says so.</summary>
public class UnwritableDiskTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ember-client").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static Task<(int Exit, string Output)> RunHeadless(string dataHome, params string[] args) =>
        ClientProcess.Run(dataHome, ["--headless", "--frames", "5", .. args]);

    [Fact]
    public async Task A_user_data_folder_that_cannot_be_made_gives_a_clear_line_and_a_normal_run()
    {
        // A regular file cannot have a folder below it, so creation fails whatever rights the
        // test's user has.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var (exit, output) = await RunHeadless(blocker); // the folder would go below a file
        Assert.True(exit == 0, output);
        Assert.Contains("[warn] user-data folder " + Path.Combine(blocker, "ember-client") + " cannot be written", output);
        Assert.Contains("settings are kept in memory for this run", output);
        Assert.Contains("[warn] log file", output);
        Assert.Contains("[warn] local settings not saved", output);
        Assert.Contains("client stopped", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public async Task A_log_on_a_full_disk_says_so_once_and_the_trusted_certificate_is_not_blamed()
    {
        var cert = Path.Combine(_dir, "trusted.pem");
        // The certificate is really valid and readable, so a complaint about it would mean that
        // the log's write failure was mistaken for a certificate failure.
        using (var key = System.Security.Cryptography.ECDsa.Create())
        {
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllText(cert, made.ExportCertificatePem());
        }
        var (exit, output) = await RunHeadless(_dir, "--log", "/dev/full", "--set", "TrustedDevCertificate=" + cert);
        Assert.True(exit == 0, output);
        // Every write to /dev/full fails for lack of space, yet exactly one line may report it; a
        // warning for each failed write would break this.
        Assert.Single(output.Split('\n'), l => l.Contains("log file /dev/full cannot be written any more"));
        Assert.Contains("trusting development certificate CN=localhost", output);
        Assert.DoesNotContain("cannot be read", output);
        Assert.Contains("client stopped", output);
    }
}
