using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ember.Engine.Logging;

namespace Ember.Engine.Net;

/// <summary>
/// Server-certificate validation for every HTTPS request of the process: the platform's standard chain
/// and host-name checks, plus certificates the deployment trusts explicitly (the dev backend's). Nothing
/// here accepts a certificate that neither validation accepts. Safe from any thread.
/// </summary>
public static class CertificateTrust
{
    static readonly object _lock = new();
    static X509Certificate2Collection _extraRoots = new();

    /// <summary>Trusts <paramref name="certificate"/> as an additional root (its host names are still checked).</summary>
    public static void AddTrustedRoot(X509Certificate2 certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        lock (_lock)
        {
            var copy = new X509Certificate2Collection(_extraRoots) { certificate };
            _extraRoots = copy;
        }
    }

    /// <summary>Reads a PEM or DER certificate file and trusts it; false with a log line when it cannot be read.</summary>
    public static bool AddTrustedRootFile(string path)
    {
        X509Certificate2 cert;
        try { cert = X509CertificateLoader.LoadCertificateFromFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning($"trusted certificate {path} cannot be read: {e.Message}");
            return false;
        }
        AddTrustedRoot(cert);
        Log.Info($"trusting development certificate {cert.Subject} ({cert.Thumbprint[..8]}...)");
        return true;
    }

    public static void ClearTrustedRoots()
    {
        lock (_lock) _extraRoots = new X509Certificate2Collection();
    }

    static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    /// <summary>The callback shape of HTTP handlers: true when the standard checks or the trusted roots accept the certificate.</summary>
    public static bool Validate(object sender, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null) return false;
        // A host-name mismatch or a missing certificate is never forgiven; only the chain may be rooted elsewhere.
        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        var roots = _extraRoots;
        if (roots.Count == 0) return false;
        using var cert = new X509Certificate2(certificate);
        return ChainsToTrustedRoot(cert, chain, roots);
    }

    /// <summary>True when <paramref name="certificate"/> is valid for <paramref name="host"/> under the standard or the trusted roots.</summary>
    public static bool ValidateForHost(X509Certificate2 certificate, string host)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        if (string.IsNullOrEmpty(host) || !certificate.MatchesHostname(host)) return false;
        if (!KeyServesTls(certificate)) return false;
        using (var standard = new X509Chain())
        {
            standard.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            standard.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
            if (standard.Build(certificate)) return true;
        }
        var roots = _extraRoots;
        return roots.Count > 0 && ChainsToTrustedRoot(certificate, null, roots);
    }

    /// <summary>
    /// The key usage a TLS server's certificate needs, as the platform's own check asks it: when the
    /// certificate limits its key's use, signing, key encipherment or key agreement must be among them.
    /// (The extended usage, server authentication, is the chain's application policy.)
    /// </summary>
    static bool KeyServesTls(X509Certificate2 cert)
    {
        var usage = cert.Extensions.OfType<X509KeyUsageExtension>().FirstOrDefault();
        return usage == null || (usage.KeyUsages & (X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment | X509KeyUsageFlags.KeyAgreement)) != 0;
    }

    static bool ChainsToTrustedRoot(X509Certificate2 cert, X509Chain presented, X509Certificate2Collection roots)
    {
        if (!KeyServesTls(cert)) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presented != null)
            foreach (var element in presented.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(cert);
    }
}
