using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace DevServer.Hosting;

/// <summary>
/// The dev backend's TLS certificate: a self-signed leaf for "localhost", 127.0.0.1 and ::1 only, and its
/// own trust anchor, so the client trusts exactly this file and nothing else. It is no certificate
/// authority: its key cannot vouch for any other certificate. Made on first start in the data folder and
/// reused until it is missing, unreadable, expired or of the older certificate-authority kind.
/// </summary>
public sealed class DevCertificate : IDisposable
{
    public const string CertificateFileName = "dev-cert.pem";
    public const string KeyFileName = "dev-cert.key";
    public const string HostName = "localhost";

    /// <summary>A certificate this close to its end is replaced at start rather than left to expire mid-run.</summary>
    static readonly TimeSpan RenewBefore = TimeSpan.FromDays(1);
    static readonly TimeSpan Lifetime = TimeSpan.FromDays(730);

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    DevCertificate(string certificatePath, string keyPath, X509Certificate2 certificate, bool created)
    {
        CertificatePath = certificatePath;
        KeyPath = keyPath;
        Certificate = certificate;
        Created = created;
    }

    /// <summary>The public certificate as PEM: the file the client is given as its trusted certificate.</summary>
    public string CertificatePath { get; }

    /// <summary>The unencrypted PKCS#8 PEM private key, readable by the owner only.</summary>
    public string KeyPath { get; }

    /// <summary>The certificate with its private key, ready for the TLS listener.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>True when this start made a new certificate (none, a broken or an expired one was on disk).</summary>
    public bool Created { get; }

    /// <summary>Loads the certificate of <paramref name="dataDir"/>, or makes and stores a new one.</summary>
    public static DevCertificate LoadOrCreate(string dataDir, ILogger logger, TimeProvider time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        time ??= TimeProvider.System;
        CreateFolder(dataDir);
        var certPath = Path.Combine(dataDir, CertificateFileName);
        var keyPath = Path.Combine(dataDir, KeyFileName);
        var now = time.GetUtcNow();

        var existing = TryLoad(certPath, keyPath, now, logger);
        if (existing != null)
        {
            logger?.LogInformation("using development certificate {Path} ({Thumbprint}, valid until {NotAfter:yyyy-MM-dd})",
                certPath, existing.Thumbprint, existing.NotAfter.ToUniversalTime());
            return new DevCertificate(certPath, keyPath, existing, created: false);
        }

        using var generated = Generate(now - TimeSpan.FromDays(1), now + Lifetime);
        Store(generated, certPath, keyPath);
        var loaded = ForServer(generated);
        logger?.LogInformation("created development certificate {Path} ({Thumbprint}, valid until {NotAfter:yyyy-MM-dd})",
            certPath, loaded.Thumbprint, loaded.NotAfter.ToUniversalTime());
        return new DevCertificate(certPath, keyPath, loaded, created: true);
    }

    /// <summary>Makes a new self-signed certificate and key with the given validity.</summary>
    internal static X509Certificate2 Generate(DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        // P-256 rather than RSA: generation takes microseconds, so a first start is not held up.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={HostName}", key, HashAlgorithmName.SHA256);

        // A leaf that is its own anchor: a chain with only this file as the custom root ends in it, and
        // without the CA flag and key-cert-sign no certificate it signed (for any other host) chains to it.
        // Server-auth and digital-signature let it serve TLS.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));

        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(HostName);
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build(false));

        return request.CreateSelfSigned(notBefore, notAfter);
    }

    /// <summary>Writes the key (owner-only from its first byte) and then the public certificate.</summary>
    internal static void Store(X509Certificate2 certificate, string certPath, string keyPath)
    {
        using var key = certificate.GetECDsaPrivateKey()
            ?? throw new ArgumentException("the certificate carries no ECDSA private key", nameof(certificate));
        WriteAtomically(keyPath, key.ExportPkcs8PrivateKeyPem() + "\n", secret: true);
        WriteAtomically(certPath, certificate.ExportCertificatePem() + "\n", secret: false);
    }

    static X509Certificate2 TryLoad(string certPath, string keyPath, DateTimeOffset now, ILogger logger)
    {
        if (!File.Exists(certPath) || !File.Exists(keyPath))
        {
            if (File.Exists(certPath) || File.Exists(keyPath))
                logger?.LogWarning("development certificate or key missing in {Folder}; making a new pair", Path.GetDirectoryName(certPath));
            return null;
        }

        X509Certificate2 pair;
        try
        {
            // Throws when the key does not belong to the certificate, so a half-replaced pair is caught here.
            pair = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        }
        catch (Exception e) when (e is CryptographicException or IOException or ArgumentException)
        {
            logger?.LogWarning("development certificate {Path} unreadable ({Error}); making a new one", certPath, e.GetType().Name);
            return null;
        }

        using (pair)
        {
            if (pair.NotAfter.ToUniversalTime() - RenewBefore <= now.UtcDateTime || pair.NotBefore.ToUniversalTime() > now.UtcDateTime)
            {
                logger?.LogWarning("development certificate {Path} expired or not yet valid (valid {NotBefore:yyyy-MM-dd} to {NotAfter:yyyy-MM-dd}); making a new one",
                    certPath, pair.NotBefore.ToUniversalTime(), pair.NotAfter.ToUniversalTime());
                return null;
            }
            if (pair.Extensions.OfType<X509BasicConstraintsExtension>().Any(b => b.CertificateAuthority)
                || pair.Extensions.OfType<X509KeyUsageExtension>().Any(k => k.KeyUsages.HasFlag(X509KeyUsageFlags.KeyCertSign)))
            {
                logger?.LogWarning("development certificate {Path} is of the older kind that may sign other certificates; making a leaf for {Host} only", certPath, HostName);
                return null;
            }
            if (!pair.MatchesHostname(HostName))
            {
                logger?.LogWarning("development certificate {Path} is not for {Host}; making a new one", certPath, HostName);
                return null;
            }
            TightenKeyPermissions(keyPath, logger);
            return ForServer(pair);
        }
    }

    /// <summary>
    /// A copy whose key lives in a PKCS#12-backed store: the TLS stack on some platforms refuses keys that
    /// were imported from PEM as ephemeral, and the round trip costs nothing here.
    /// </summary>
    static X509Certificate2 ForServer(X509Certificate2 pair) =>
        X509CertificateLoader.LoadPkcs12(pair.Export(X509ContentType.Pkcs12), null);

    static void CreateFolder(string dataDir)
    {
        if (Directory.Exists(dataDir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
        else Directory.CreateDirectory(dataDir, OwnerOnlyFolder);
    }

    static void TightenKeyPermissions(string keyPath, ILogger logger)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(keyPath);
        if (mode == OwnerOnly) return;
        File.SetUnixFileMode(keyPath, OwnerOnly);
        logger?.LogWarning("development key {Path} was readable by others; now owner-only", keyPath);
    }

    /// <summary>
    /// Writes beside the target and renames over it, so a crash leaves the old file or the new one, never
    /// half of one. A secret's temporary file is created owner-only: a chmod after writing would leave
    /// a moment in which the key is readable by anyone.
    /// </summary>
    static void WriteAtomically(string path, string text, bool secret)
    {
        var temp = path + ".tmp";
        File.Delete(temp);   // the create mode below only applies to a file that does not exist yet
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = secret ? OwnerOnly : OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose() => Certificate.Dispose();
}
