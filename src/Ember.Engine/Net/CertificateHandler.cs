namespace Ember.Engine.Net;

/// <summary>
/// A per-request hook deciding whether a server certificate is accepted. The request sets
/// <see cref="Host"/> before asking; the default accepts only what <see cref="CertificateTrust"/> accepts.
/// </summary>
public abstract class CertificateHandler
{
    /// <summary>Host name the request was sent to; the certificate must be valid for it.</summary>
    public string Host { get; set; }

    /// <summary>True when the certificate (in its encoded form) is accepted.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);
}
