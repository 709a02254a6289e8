using System.Security.Cryptography;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// Checks the detached signatures of a publication's version files and MD5 lists: "&lt;file&gt;.sig"
/// beside each file holds, as base64 text, the DER-encoded ECDSA P-256 / SHA-256 signature of the
/// file's exact bytes. The public key is the deployment's "PublicationKey" (base64 of the
/// SubjectPublicKeyInfo DER). Without a key nothing is checked.
/// </summary>
public sealed class PublicationVerifier
{
    public const string SignatureSuffix = ".sig";

    /// <summary>Signatures are small; anything longer than this is not one.</summary>
    public const int MaxSignatureTextLength = 1024;

    private static readonly Lock CacheLock = new();
    private static (string Text, PublicationVerifier? Verifier)? _cached;

    // Null when the configured key did not read: then nothing verifies, so a broken key refuses every publication.
    private readonly ECDsa? _key;

    private PublicationVerifier(ECDsa? key) => _key = key;

    /// <summary>The verifier of the deployment in force, or none when it carries no key.</summary>
    public static PublicationVerifier? Current
    {
        get
        {
            var text = DeploymentSettings.Current.PublicationKey;
            lock (CacheLock)
            {
                if (_cached is not { } cached || !string.Equals(cached.Text, text, StringComparison.Ordinal))
                {
                    cached = (text, FromKeyText(text));
                    _cached = cached;
                }

                return cached.Verifier;
            }
        }
    }

    /// <summary>True when the key read; a verifier whose key did not read refuses everything.</summary>
    public bool HasUsableKey => _key is not null;

    /// <summary>A verifier for a base64 SubjectPublicKeyInfo of a P-256 key; none for an empty text.</summary>
    public static PublicationVerifier? FromKeyText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                key.Dispose();
                Debuger.LogError("--- the deployment's PublicationKey is not a P-256 key; every publication is refused");
                return new PublicationVerifier(null);
            }

            return new PublicationVerifier(key);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            Debuger.LogError("--- the deployment's PublicationKey does not read; every publication is refused");
            return new PublicationVerifier(null);
        }
    }

    /// <summary>The address of a file's signature: ".sig" after the file's path, before any query.</summary>
    public static string SignatureUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var query = url.IndexOfAny(['?', '#']);
        return query < 0 ? url + SignatureSuffix : url[..query] + SignatureSuffix + url[query..];
    }

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> data, string signatureText)
    {
        if (_key is null || signatureText.Length > MaxSignatureTextLength)
        {
            return false;
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        try
        {
            return _key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
