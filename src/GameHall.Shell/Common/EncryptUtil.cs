using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Core;

namespace GameHall.Shell.Common;

/// <summary>
/// DES (CBC, PKCS#7) and Base64 for texts, byte arrays and files. The text and byte helpers never
/// throw for a bad key or bad data: they hand their input back, which is what their callers expect.
/// </summary>
public static class EncryptUtil
{
    // Throws on malformed text, so "not valid text" is seen as a failure instead of turning into U+FFFD.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The IV of the helpers that take none; a deployment value.</summary>
    public static byte[] DesKeys => Encoding.UTF8.GetBytes(DeploymentSettings.Current.DesKeys);

    public static string EncryptStringBase64(string sour)
    {
        try
        {
            return Convert.ToBase64String(StrictUtf8.GetBytes(sour));
        }
        catch (Exception ex) when (ex is ArgumentException or EncoderFallbackException)
        {
            return sour;
        }
    }

    /// <summary>Text that is not Base64 at all throws <see cref="FormatException"/>: that is the caller's error.</summary>
    public static string DecryptStringBase64(string sour)
    {
        var bytes = Convert.FromBase64String(sour);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return sour;
        }
    }

    public static string EncryptStringDESHasIV(string sour, string desKey, string encryptKey)
    {
        try
        {
            return Convert.ToBase64String(Encrypt(StrictUtf8.GetBytes(sour), KeyOf(encryptKey), KeyOf(desKey)));
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            return sour;
        }
    }

    public static string DecryptStringDESHasIV(string sour, string desKey, string encryptKey)
    {
        try
        {
            return StrictUtf8.GetString(Decrypt(Convert.FromBase64String(sour), KeyOf(encryptKey), KeyOf(desKey)));
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            return sour;
        }
    }

    public static string EncryptStringDES(string sour, string encryptKey)
    {
        try
        {
            return Convert.ToBase64String(Encrypt(StrictUtf8.GetBytes(sour), KeyOf(Lengthen(encryptKey)), DesKeys));
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Debuger.LogError("--- EncryptStringDES Exception: " + ex.Message);
            return sour;
        }
    }

    public static string DecryptStringDES(string sour, string encryptKey)
    {
        try
        {
            return StrictUtf8.GetString(Decrypt(Convert.FromBase64String(sour), KeyOf(Lengthen(encryptKey)), DesKeys));
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Debuger.LogError("--- DecryptStringDES Exception: " + ex.Message);
            return sour;
        }
    }

    public static byte[] EncryptBytesDES(byte[] sourBytes, string encryptKey) =>
        TryEncryptBytes(sourBytes, encryptKey, out var result, out _) ? result : sourBytes;

    public static byte[] DecryptBytesDES(byte[] sourBytes, string encryptKey) =>
        TryDecryptBytes(sourBytes, encryptKey, out var result, out _) ? result : sourBytes;

    /// <summary>
    /// Encrypts a whole file into destPath. When the key cannot encrypt, nothing is written: writing
    /// the input unchanged would leave plain text where an encrypted file is expected.
    /// </summary>
    public static void EncryptFileDES(string sourPath, string destPath, string encryptKey)
    {
        try
        {
            var data = File.ReadAllBytes(sourPath);
            if (!TryEncryptBytes(data, encryptKey, out var encrypted, out var reason))
            {
                Debuger.LogError("加密文件出现异常 " + reason);
                return;
            }

            File.WriteAllBytes(destPath, encrypted);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debuger.LogError("加密文件出现异常 " + ex.Message);
        }
    }

    /// <summary>The decrypted content of a file, or an empty array when it cannot be read or decrypted.</summary>
    public static byte[] DecryptFileDES(string sourPath, string encryptKey)
    {
        try
        {
            var data = File.ReadAllBytes(sourPath);
            if (!TryDecryptBytes(data, encryptKey, out var plain, out var reason))
            {
                // Handing back the still-encrypted bytes would look like a successful decryption.
                Debuger.LogError("加密文件出现异常 " + reason);
                return [];
            }

            return plain;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debuger.LogError("加密文件出现异常 " + ex.Message);
            return [];
        }
    }

    private static bool TryEncryptBytes(byte[] sourBytes, string encryptKey, out byte[] result, out string reason)
    {
        try
        {
            result = Encrypt(sourBytes, KeyOf(encryptKey), DesKeys);
            reason = string.Empty;
            return true;
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            result = [];
            reason = ex.Message;
            return false;
        }
    }

    private static bool TryDecryptBytes(byte[] sourBytes, string encryptKey, out byte[] result, out string reason)
    {
        try
        {
            result = Decrypt(sourBytes, KeyOf(encryptKey), DesKeys);
            reason = string.Empty;
            return true;
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            result = [];
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>A key text shorter than 8 characters is joined to itself until it has at least 8.</summary>
    private static string Lengthen(string encryptKey)
    {
        if (string.IsNullOrEmpty(encryptKey))
        {
            throw new ArgumentException("The key text is empty.", nameof(encryptKey));
        }

        var key = encryptKey;
        while (key.Length < 8)
        {
            key += key;
        }

        return key;
    }

    /// <summary>The UTF-8 bytes of the first 8 characters; DES itself rejects anything but 8 bytes.</summary>
    private static byte[] KeyOf(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length < 8)
        {
            throw new ArgumentException("A key needs 8 characters, got " + text.Length + ".", nameof(text));
        }

        return StrictUtf8.GetBytes(text[..8]);
    }

    private static byte[] Encrypt(byte[] data, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var des = DES.Create();
        des.Key = key;
        return des.EncryptCbc(data, iv, PaddingMode.PKCS7);
    }

    private static byte[] Decrypt(byte[] data, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var des = DES.Create();
        des.Key = key;
        return des.DecryptCbc(data, iv, PaddingMode.PKCS7);
    }

    private static bool IsFailure(Exception ex) =>
        ex is CryptographicException or ArgumentException or FormatException or EncoderFallbackException or DecoderFallbackException;
}
