using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Ember.Testing;

/// <summary>
/// A handler whose only trust anchor is one PEM certificate file. Every connection goes to
/// 127.0.0.1:<c>port</c> whatever host the address names, so a test can ask for a wrong host name and still
/// reach its server; the system's roots do not count, and a wrong host name is never forgiven.
/// </summary>
public static class PinnedTlsHandler
{
    /// <param name="served">sees each certificate the server presents</param>
    public static SocketsHttpHandler Create(string trustedPemPath, int port, Action<X509Certificate2> served = null)
    {
        var anchor = X509CertificateLoader.LoadCertificateFromFile(trustedPemPath);
        return new SocketsHttpHandler
        {
            ConnectCallback = async (_, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    if (certificate == null) return false;
                    var presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
                    served?.Invoke(presented);
                    if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
                    using var chain = new X509Chain();
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(anchor);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(presented);
                },
            },
        };
    }
}
