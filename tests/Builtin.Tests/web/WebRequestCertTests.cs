/*
 * Tests which server certificates WebRequestCert and CertificateTrust accept once a root has been
 * added by hand. Certificates are generated in memory, exported to their encoded form and passed
 * to ValidateCertificate. A certificate must chain to a trusted root, match the host and be fit
 * for serving TLS, and bytes that are no certificate must give false. Trusted roots are shared
 * static state, so Dispose clears them after each case.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ember.Engine.Net;

namespace Builtin.Tests.web;

public class WebRequestCertTests : IDisposable
{
    public void Dispose() => CertificateTrust.ClearTrustedRoots();

    /// <summary>
    /// The certificate is marked as an authority that may sign certificates, so it can act as its
    /// own root. The host also goes into the subject alternative name, where modern host checks
    /// look. Validity starts a day back to tolerate clock differences.
    /// </summary>
    static X509Certificate2 SelfSigned(string host)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest($"CN={host}", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(host);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, true));
        return req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    [Fact]
    public void Accepts_only_certificates_that_chain_to_a_trusted_root_and_match_the_host()
    {
        using var cert = SelfSigned("localhost");
        var handler = new WebRequestCert { Host = "localhost" };
        var encoded = cert.Export(X509ContentType.Cert);

        Assert.False(handler.ValidateCertificate(encoded)); // self-signed and not trusted

        // The exported form holds only the public certificate, so trusting it involves no private
        // key.
        CertificateTrust.AddTrustedRoot(X509CertificateLoader.LoadCertificate(encoded));
        Assert.True(handler.ValidateCertificate(encoded));

        handler.Host = "game.example.org";
        Assert.False(handler.ValidateCertificate(encoded)); // trusted, but for another host
    }

    /// <summary>
    /// Null, empty and malformed input must come back as a refusal, not as an exception out of the
    /// validation callback.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void Refuses_what_is_not_a_certificate(byte[] data)
    {
        Assert.False(new WebRequestCert { Host = "localhost" }.ValidateCertificate(data));
    }

    public enum Kind { Good, SignOnlyOtherCertificates, ClientOnly, SignedByTrustedLeaf, SignedByTrustedAuthority }

    /// <summary>A certificate for "localhost" of the given kind, and the root the client is told to trust.</summary>
    static (X509Certificate2 Served, X509Certificate2 Root) Make(Kind kind)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        if (kind == Kind.SignOnlyOtherCertificates)
            req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        if (kind == Kind.ClientOnly)
            req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.2") }, false));
        // These kinds sign themselves, so the served certificate is also the root. Being trusted
        // directly does not excuse a wrong key usage.
        if (kind is Kind.Good or Kind.SignOnlyOtherCertificates or Kind.ClientOnly)
        {
            var self = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            return (self, self);
        }

        using var issuerKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var issuerReq = new CertificateRequest("CN=issuer", issuerKey, HashAlgorithmName.SHA256);
        bool authority = kind == Kind.SignedByTrustedAuthority;
        // The two issued kinds differ only in the issuer: an authority has the CA flag and may
        // sign certificates, a leaf has neither. The signature is mathematically valid in both, so
        // only these extensions can decide.
        issuerReq.CertificateExtensions.Add(new X509BasicConstraintsExtension(authority, false, 0, true));
        issuerReq.CertificateExtensions.Add(new X509KeyUsageExtension(authority ? X509KeyUsageFlags.KeyCertSign : X509KeyUsageFlags.DigitalSignature, true));
        var issuer = issuerReq.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-2), DateTimeOffset.UtcNow.AddDays(60));
        // Passing the issuer's name and a signature generator skips the checks of the overload
        // that takes an issuer certificate, which would refuse to sign with a leaf. The final
        // bytes are the serial number.
        var served = req.Create(issuer.SubjectName, X509SignatureGenerator.CreateForECDsa(issuerKey),
            DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30), new byte[] { 1, 2, 3, 4 });
        return (served, issuer);
    }

    [Theory]
    [InlineData(Kind.Good, true)]
    [InlineData(Kind.SignedByTrustedAuthority, true)]
    [InlineData(Kind.SignOnlyOtherCertificates, false)] // its key usage rules out serving TLS
    [InlineData(Kind.ClientOnly, false)]                // its extended usage is client authentication only
    [InlineData(Kind.SignedByTrustedLeaf, false)]       // a trusted leaf's key vouches for no other certificate
    public void A_trusted_root_vouches_only_for_certificates_fit_to_serve_TLS(Kind kind, bool accepted)
    {
        var (served, root) = Make(kind);
        // Trust is given to the root in all five cases, so a refusal stems from what the
        // certificates may be used for and not from an unknown issuer.
        CertificateTrust.AddTrustedRoot(X509CertificateLoader.LoadCertificate(root.Export(X509ContentType.Cert)));
        var handler = new WebRequestCert { Host = "localhost" };
        Assert.Equal(accepted, handler.ValidateCertificate(served.Export(X509ContentType.Cert)));
        // The HTTP handlers' callback gives the same answer for a chain the platform could not root.
        Assert.Equal(accepted, CertificateTrust.Validate(null, served, null, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
    }
}
