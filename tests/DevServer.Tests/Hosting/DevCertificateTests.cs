/*
 * Checks how the development certificate is made, kept, served and replaced.
 * DevCertificate.LoadOrCreate reads the certificate and key files of a data folder, or writes a
 * new pair and reports Created. Some tests call it directly on a TempFolder; others start a
 * TestBackend and connect with a client from TestBackend.TrustingOnly, which accepts one
 * certificate file as its trust. The chain tests use the certificate as their only root, to show
 * that it validates itself and cannot vouch for another host.
 */
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using DevServer.Access;
using DevServer.Hosting;
using DevServer.Tests.Support;

namespace DevServer.Tests.Hosting;

public class DevCertificateTests
{
    [Fact]
    public async Task FirstStartMakesTheCertificateAndLaterStartsReuseIt()
    {
        using var data = new TempFolder();
        string firstThumbprint;
        // Collects the thumbprint that the client saw in each TLS handshake, filled by
        // PostQueryAsync.
        var served = new List<string>();

        await using (var first = await TestBackend.StartAsync(dataDir: data.Path))
        {
            Assert.True(first.Backend.Certificate.Created);
            // Taken from the file on disk, so the later comparisons tie together the stored, the
            // loaded and the served certificate.
            firstThumbprint = X509CertificateLoader.LoadCertificateFromFile(first.Backend.Certificate.CertificatePath).Thumbprint;
            await PostQueryAsync(first, served);
        }
        Assert.True(File.Exists(Path.Combine(data.Path, DevCertificate.CertificateFileName)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, DevCertificate.KeyFileName)));
            // Someone loosened the key between runs: the next start takes it back to owner-only.
            File.SetUnixFileMode(Path.Combine(data.Path, DevCertificate.KeyFileName), (UnixFileMode)0b110_100_100);
        }

        await using (var second = await TestBackend.StartAsync(dataDir: data.Path))
        {
            Assert.False(second.Backend.Certificate.Created);
            Assert.Equal(firstThumbprint, second.Backend.Certificate.Certificate.Thumbprint);
            await PostQueryAsync(second, served);
        }
        // One entry per start, both the same: a client that trusted the first certificate keeps
        // working after a restart.
        Assert.Equal([firstThumbprint, firstThumbprint], served);
        // Before the second start the key was 0b110_100_100 (0644), readable by group and others.
        // Loading an existing pair must therefore set the mode again, not only creating one.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, DevCertificate.KeyFileName)));
    }

    [Fact]
    public void CertificateIsATlsServerCertificateAndItsOwnAnchor()
    {
        using var data = new TempFolder();
        using var made = DevCertificate.LoadOrCreate(data.Path, null);
        var cert = X509CertificateLoader.LoadCertificateFromFile(made.CertificatePath);

        Assert.False(cert.HasPrivateKey);   // the file the client gets holds no key
        Assert.True(made.Certificate.HasPrivateKey);
        Assert.Equal("CN=localhost", cert.Subject);
        Assert.Equal(cert.Subject, cert.Issuer);
        // NotAfter is in local time, hence DateTime.Now. The range allows for a lifetime of about
        // two years without fixing the exact day.
        Assert.InRange((cert.NotAfter - DateTime.Now).TotalDays, 700, 731);
        Assert.True(cert.NotBefore <= DateTime.Now);

        var constraints = cert.Extensions.OfType<X509BasicConstraintsExtension>().Single();
        Assert.False(constraints.CertificateAuthority); // a leaf: its key vouches for nothing else
        var usage = cert.Extensions.OfType<X509KeyUsageExtension>().Single().KeyUsages;
        // Equality, not a flag test: KeyCertSign beside DigitalSignature would fail here.
        Assert.Equal(X509KeyUsageFlags.DigitalSignature, usage);
        var eku = cert.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single().EnhancedKeyUsages;
        // This OID is the standard extended key usage for TLS server authentication.
        Assert.Contains(eku.Cast<System.Security.Cryptography.Oid>(), o => o.Value == "1.3.6.1.5.5.7.3.1");

        var names = cert.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        Assert.Equal(["localhost"], names.EnumerateDnsNames());
        // Clients match the host against these entries, so a loopback address missing here could
        // not be used in a URL. The order is compared as well.
        Assert.Equal(["127.0.0.1", "::1"], names.EnumerateIPAddresses().Select(a => a.ToString()));

        using var chain = new X509Chain();
        // With a custom root the machine's own trust store is left out, so the result depends only
        // on the certificate added below.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(cert);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid("1.3.6.1.5.5.7.3.1"));
        // The certificate is both the end of the chain and its root. The joined status texts are
        // shown only if the build fails.
        Assert.True(chain.Build(cert), string.Join("; ", chain.ChainStatus.Select(s => s.StatusInformation)));
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[::1]", true)]
    [InlineData("wrong-host.test", false)]
    [InlineData("localhost.test", false)]
    public async Task OnlyTheCertificatesOwnNamesValidate(string host, bool valid)
    {
        await using var server = await TestBackend.StartAsync();
        // Trust is right in every row, since the client is given this server's own certificate
        // file; only the host name decides.
        using var client = TestBackend.TrustingOnly(server.Backend.Certificate.CertificatePath, server.Port);

        var post = TestBackend.ClientPost($"https://{host}:{server.Port}{AccessEndpoints.MaintenancePath}");
        if (valid)
        {
            using var response = await client.SendAsync(post);
            Assert.Equal(200, (int)response.StatusCode);
        }
        else
        {
            var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.SendAsync(post));
            // An AuthenticationException, not a socket error, shows that the server was reached
            // and the handshake was refused. The localhost.test row shows that merely starting
            // with a valid name is not enough.
            Assert.IsType<AuthenticationException>(failure.InnerException);
        }
    }

    [Fact]
    public async Task AnotherBackendsCertificateIsNotTrusted()
    {
        await using var server = await TestBackend.StartAsync();
        using var otherData = new TempFolder();
        // Only the files written to the other folder are needed, so the loaded certificate is
        // disposed at once. It has the same names but another key, which leaves trust as the only
        // reason to fail.
        using (DevCertificate.LoadOrCreate(otherData.Path, null)) { }
        using var client = TestBackend.TrustingOnly(Path.Combine(otherData.Path, DevCertificate.CertificateFileName), server.Port);

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.SendAsync(TestBackend.ClientPost(AccessEndpoints.MaintenancePath)));

        Assert.IsType<AuthenticationException>(failure.InnerException);
    }

    [Fact]
    public void A_certificate_for_another_host_signed_with_the_dev_key_does_not_chain_to_it()
    {
        using var data = new TempFolder();
        using var made = DevCertificate.LoadOrCreate(data.Path, null);
        var anchor = X509CertificateLoader.LoadCertificateFromFile(made.CertificatePath);
        // The signing key comes from the loaded pair, because the certificate file behind anchor
        // holds no private key.
        using var devKey = made.Certificate.GetECDsaPrivateKey();
        using var otherKey = System.Security.Cryptography.ECDsa.Create();
        var request = new CertificateRequest("CN=bank.example", otherKey, System.Security.Cryptography.HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("bank.example");
        request.CertificateExtensions.Add(names.Build());
        // Issuer name, signature and dates all fit the anchor, so only the anchor's lack of
        // certificate authority rights is left to stop the chain.
        using var forged = request.Create(anchor.SubjectName, X509SignatureGenerator.CreateForECDsa(devKey),
            DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1), new byte[] { 7, 1, 2, 3 });

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(anchor);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.False(chain.Build(forged));
    }

    /// <summary>The certificate earlier backends made: the same names, but a certificate authority free to sign for any host.</summary>
    static X509Certificate2 OlderAuthorityKind()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        // Authority true with a path length of 0: it may sign host certificates but no further
        // authorities. Together with KeyCertSign below, this is what sets it apart from the
        // current kind.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new System.Security.Cryptography.OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Still valid for 700 days and stored with its own key, so neither expiry nor a mismatch
        // can be the reason for replacing it.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(700));
    }

    /// <summary>
    /// Ways to spoil the stored pair. Each needs a case in the switch below and an InlineData row.
    /// </summary>
    public enum Damage { Expired, KeyMissing, CertificateMissing, CertificateGarbage, KeyOfAnotherCertificate, OlderAuthorityKind }

    [Theory]
    [InlineData(Damage.OlderAuthorityKind)]
    [InlineData(Damage.Expired)]
    [InlineData(Damage.KeyMissing)]
    [InlineData(Damage.CertificateMissing)]
    [InlineData(Damage.CertificateGarbage)]
    [InlineData(Damage.KeyOfAnotherCertificate)]
    public void BrokenOrExpiredFilesAreReplaced(Damage damage)
    {
        using var data = new TempFolder();
        var certPath = Path.Combine(data.Path, DevCertificate.CertificateFileName);
        var keyPath = Path.Combine(data.Path, DevCertificate.KeyFileName);
        string before;
        // Makes a good pair first and releases it before the files are touched. Cases that store a
        // different certificate overwrite before, so the comparison at the end is with what was on
        // disk.
        using (var original = DevCertificate.LoadOrCreate(data.Path, null)) before = original.Certificate.Thumbprint;

        switch (damage)
        {
            case Damage.Expired:
                // A lifetime of 730 days that ended 70 days ago; the pair is intact apart from its
                // dates.
                using (var old = DevCertificate.Generate(DateTimeOffset.UtcNow.AddDays(-800), DateTimeOffset.UtcNow.AddDays(-70)))
                {
                    DevCertificate.Store(old, certPath, keyPath);
                    before = old.Thumbprint;
                }
                break;
            case Damage.OlderAuthorityKind:
                using (var old = OlderAuthorityKind())
                {
                    DevCertificate.Store(old, certPath, keyPath);
                    before = old.Thumbprint;
                }
                break;
            case Damage.KeyMissing: File.Delete(keyPath); break;
            case Damage.CertificateMissing: File.Delete(certPath); break;
            // The PEM markers are right but the content cannot be decoded, so the file exists and
            // fails only when it is loaded.
            case Damage.CertificateGarbage: File.WriteAllText(certPath, "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n"); break;
            case Damage.KeyOfAnotherCertificate:
                // The other certificate goes to other.pem, and only its key replaces the real one.
                // Both files then load on their own but do not belong together.
                using (var other = DevCertificate.Generate(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(30)))
                    DevCertificate.Store(other, Path.Combine(data.Path, "other.pem"), keyPath);
                break;
        }

        using var renewed = DevCertificate.LoadOrCreate(data.Path, null);

        Assert.True(renewed.Created);
        Assert.NotEqual(before, renewed.Certificate.Thumbprint);
        // Shows that the replacement has a full new lifetime.
        Assert.True(renewed.Certificate.NotAfter > DateTime.Now.AddDays(700));
        // Reads both files back, since a new certificate held only in memory would pass the checks
        // above. CreateFromPemFile throws if the key does not match the certificate.
        using var pair = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        Assert.Equal(renewed.Certificate.Thumbprint, pair.Thumbprint);
    }

    static async Task PostQueryAsync(TestBackend server, List<string> served)
    {
        // A new client for each call forces a new handshake, so the callback runs and records what
        // this server presents.
        using var client = TestBackend.TrustingOnly(server.Backend.Certificate.CertificatePath, server.Port, c => served.Add(c.Thumbprint));
        using var response = await client.SendAsync(TestBackend.ClientPost(AccessEndpoints.MaintenancePath));
        Assert.Equal(200, (int)response.StatusCode);
    }
}
