using System.Security.Cryptography;
using System.Text;

namespace GameHall.ContentBuilder.Signing;

/// <summary>
/// Signs publications with an ECDSA P-256 private key: a signature is the base64 text of the
/// DER-encoded ECDSA/SHA-256 signature of a file's exact bytes, written as "&lt;file&gt;.sig".
/// The public half, as the deployment file's "PublicationKey" takes it, is base64 of its SubjectPublicKeyInfo.
/// </summary>
public sealed class PublicationSigner : IDisposable
{
    public const string SignatureSuffix = ".sig";

    private readonly ECDsa _key;

    private PublicationSigner(ECDsa key)
    {
        _key = key;
        PublicKeyText = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public key in the form of the deployment file's "PublicationKey".</summary>
    public string PublicKeyText { get; }

    /// <summary>Reads a private key file: PEM ("PRIVATE KEY" or "EC PRIVATE KEY") or PKCS#8 DER. It must be a P-256 key.</summary>
    public static PublicationSigner Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(path, "the signing key does not read: " + ex.Message, ex);
        }

        var key = ECDsa.Create();
        try
        {
            var text = Encoding.ASCII.GetString(bytes);
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportPkcs8PrivateKey(bytes, out _);
            }

            if (key.ExportParameters(false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new ContentBuildException(path, "the signing key is not an ECDSA P-256 key");
            }

            // A public key alone cannot sign; find out now rather than at the first file.
            _ = key.ExportParameters(includePrivateParameters: true);
            return new PublicationSigner(key);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new ContentBuildException(path, "not an ECDSA P-256 private key in PEM or PKCS#8 form (" + ex.Message + ")", ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>A new P-256 key: the PKCS#8 PEM text of the private key and the public key text.</summary>
    public static (string PrivateKeyPem, string PublicKeyText) Generate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The signature text of <paramref name="data"/> (one line, base64 of the DER signature).</summary>
    public string Sign(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(_key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)) + "\n";

    /// <summary>True when <paramref name="signatureText"/> is this key's valid signature of <paramref name="data"/>.</summary>
    public bool IsValid(ReadOnlySpan<byte> data, string signatureText)
    {
        try
        {
            return _key.VerifyData(data, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes "&lt;file&gt;.sig" for a file's bytes unless the signature there already holds for them
    /// (an unchanged publication stays untouched); returns whether it wrote.
    /// </summary>
    public bool SignFile(byte[] fileBytes, string signaturePath, string? existingSignaturePath = null)
    {
        var existing = existingSignaturePath ?? signaturePath;
        if (File.Exists(existing) && IsValid(fileBytes, File.ReadAllText(existing)))
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(signaturePath)!);
        File.WriteAllText(signaturePath, Sign(fileBytes), Encoding.ASCII);
        return true;
    }

    public void Dispose() => _key.Dispose();
}
