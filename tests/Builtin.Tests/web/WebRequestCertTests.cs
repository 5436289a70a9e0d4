using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ember.Engine.Net;

namespace Builtin.Tests.web;

public class WebRequestCertTests : IDisposable
{
    public void Dispose() => CertificateTrust.ClearTrustedRoots();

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

        CertificateTrust.AddTrustedRoot(X509CertificateLoader.LoadCertificate(encoded));
        Assert.True(handler.ValidateCertificate(encoded));

        handler.Host = "game.example.org";
        Assert.False(handler.ValidateCertificate(encoded)); // trusted, but for another host
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void Refuses_what_is_not_a_certificate(byte[] data)
    {
        Assert.False(new WebRequestCert { Host = "localhost" }.ValidateCertificate(data));
    }
}
