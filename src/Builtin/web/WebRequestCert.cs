using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ember.Engine.Net;

/// <summary>
/// A certificate handler offered to the hot-update code: it accepts a server certificate only when the
/// platform's standard validation (chain of trust and host name) accepts it, with the deployment's trusted
/// development certificate as an extra root. It never accepts an unvalidated certificate.
/// </summary>
public class WebRequestCert : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData)
    {
        if (certificateData == null || certificateData.Length == 0) return false;
        try
        {
            using var cert = X509CertificateLoader.LoadCertificate(certificateData);
            return CertificateTrust.ValidateForHost(cert, Host);
        }
        catch (CryptographicException)
        {
            return false; // not a certificate at all
        }
    }
}
