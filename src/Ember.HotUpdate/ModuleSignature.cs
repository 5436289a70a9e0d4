using System.Security.Cryptography;

namespace Ember.HotUpdate;

/// <summary>
/// Release signatures of hot-update modules: ECDSA over P-256 with SHA-256, in the fixed 64-byte form,
/// over the module image. The release tool signs with the private key; the client carries only the
/// public key (SubjectPublicKeyInfo, base64 in its settings).
/// </summary>
public static class ModuleSignature
{
    public static byte[] Sign(ReadOnlySpan<byte> image, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(image, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True when <paramref name="signature"/> is the key's signature of <paramref name="image"/>; false for a bad or unreadable key too.</summary>
    public static bool Verify(ReadOnlySpan<byte> image, ReadOnlySpan<byte> signature, string publicKeyBase64)
    {
        if (string.IsNullOrWhiteSpace(publicKeyBase64) || signature.Length == 0) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            return key.VerifyData(image, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return false;
        }
    }

    /// <summary>A new key pair: the private key as PKCS#8 and the public key as SubjectPublicKeyInfo, both base64.</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportPkcs8PrivateKey()), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    public static ECDsa ImportPrivateKey(string pkcs8Base64)
    {
        var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(pkcs8Base64.Trim()), out _);
        return key;
    }
}
