/*
 * Signs and verifies with RSA PKCS#1 v1.5 over SHA-256, and derives the public forms of the key
 * once, in the constructor. The instance takes over the RSA object it is given and disposes it, so
 * the caller must not dispose it after a successful construction.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GeoDrops.Server.Auth;

/// <summary>One RSA key pair that signs ID tokens, with the self-signed certificate verifiers are given for it.</summary>
internal sealed class SigningKey : IDisposable
{
    public SigningKey(string kid, RSA rsa, DateTimeOffset created)
    {
        Kid = kid;
        Rsa = rsa;
        var request = new CertificateRequest("CN=securetoken.geodrops.local", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from a day before creation, so a verifier whose clock runs slightly behind still
        // accepts it.
        using var certificate = request.CreateSelfSigned(created.AddDays(-1), created.AddYears(10));
        CertificatePem = certificate.ExportCertificatePem();
        // Exports modulus and exponent only; the private fields stay null.
        Parameters = rsa.ExportParameters(includePrivateParameters: false);
    }

    public string Kid { get; }

    public RSA Rsa { get; }

    public string CertificatePem { get; }

    public RSAParameters Parameters { get; }

    public byte[] Sign(byte[] data) => Rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public bool Verify(byte[] data, byte[] signature) => Rsa.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public void Dispose() => Rsa.Dispose();
}
