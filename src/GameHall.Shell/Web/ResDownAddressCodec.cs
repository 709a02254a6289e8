using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.Shell.Web;

/// <summary>
/// The deployment form of the resource server list: the addresses joined by "|", DES-encrypted
/// with the platform name as key text (Base64), then written as a packed bit string.
/// </summary>
public static class ResDownAddressCodec
{
    public const char Separator = '|';

    /// <summary>The packed value for a list of addresses; throws when the list or the key cannot make one.</summary>
    public static string Encode(IReadOnlyList<string> addresses, string platformName)
    {
        if (addresses.Count == 0)
        {
            throw new ArgumentException("At least one address is needed.", nameof(addresses));
        }

        foreach (var address in addresses)
        {
            if (string.IsNullOrWhiteSpace(address) || address.Contains(Separator, StringComparison.Ordinal))
            {
                throw new ArgumentException("\"" + address + "\" cannot be an address of the list (empty, or holding \"|\").", nameof(addresses));
            }
        }

        if (string.IsNullOrEmpty(platformName))
        {
            throw new ArgumentException("The platform name (the key text) is empty.", nameof(platformName));
        }

        var plain = string.Join(Separator, addresses);
        var cipher = EncryptUtil.EncryptStringDES(plain, platformName);
        if (cipher == plain)
        {
            throw new InvalidOperationException("The addresses could not be encrypted (check PlatformName and DesKeys of the deployment).");
        }

        return GMUtil.StringToBinary(cipher);
    }

    /// <summary>The address list of a packed value; false with the reason when it does not unpack or decrypt.</summary>
    public static bool TryDecode(string packed, string platformName, out List<string> addresses, out string error)
    {
        addresses = [];
        var cipher = GMUtil.BinaryToString(packed ?? string.Empty);
        if (cipher.Length == 0)
        {
            error = "the packed address text holds no bytes";
            return false;
        }

        var plain = EncryptUtil.DecryptStringDES(cipher, platformName ?? string.Empty);
        if (plain == cipher)
        {
            // The helper hands its input back when it fails; that is not an address list.
            error = "the address text could not be decrypted with the platform name";
            return false;
        }

        addresses = [.. plain.Split(Separator)];
        error = string.Empty;
        return true;
    }
}
