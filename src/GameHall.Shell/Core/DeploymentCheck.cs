using System.Text;
using GameHall.Shell.Web;

namespace GameHall.Shell.Core;

/// <summary>
/// Checks the values of a deployment file before anything uses them, so a wrong file stops the
/// launch with a line naming the field instead of failing somewhere in the start-up.
/// </summary>
public static class DeploymentCheck
{
    /// <summary>Every problem of the settings, one short text each naming the field and what was expected; empty when they are usable.</summary>
    public static IReadOnlyList<string> Problems(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var problems = new List<string>();
        Text(problems, "PlatformName", settings.PlatformName, "the key text of the resource server list (4 characters)");
        var desKeysUsable = Text(problems, "DesKeys", settings.DesKeys, "the 8-character DES IV");
        if (desKeysUsable && Encoding.UTF8.GetByteCount(settings.DesKeys) != 8)
        {
            problems.Add("\"DesKeys\" must be 8 bytes of text (the DES IV), got " + Encoding.UTF8.GetByteCount(settings.DesKeys));
            desKeysUsable = false;
        }

        if (Text(problems, "ResDownAddress", settings.ResDownAddress, "the packed resource server list (make it with make-res-address)")
            && Bits(problems, "ResDownAddress", settings.ResDownAddress, packed: true)
            && settings.PlatformName.Length > 0 && desKeysUsable)
        {
            Addresses(problems, settings);
        }

        if (Text(problems, "EncryptedStr", settings.EncryptedStr, "the bundle key of \"0\" and \"1\" characters"))
        {
            Bits(problems, "EncryptedStr", settings.EncryptedStr, packed: false);
        }

        if (Text(problems, "ContractCode", settings.ContractCode, "the packed contract code"))
        {
            Bits(problems, "ContractCode", settings.ContractCode, packed: true);
        }

        Text(problems, "ServiceSalt", settings.ServiceSalt, "the service check salt");
        Text(problems, "LoginSalt", settings.LoginSalt, "the login salt");
        Text(problems, "LoginCheckSecret", settings.LoginCheckSecret, "the login check secret");
        return problems;
    }

    private static bool Text(List<string> problems, string field, string? value, string expected)
    {
        if (string.IsNullOrEmpty(value))
        {
            problems.Add("\"" + field + "\" is missing or empty; expected " + expected);
            return false;
        }

        return true;
    }

    /// <summary>Only "0" and "1"; a packed value also comes in whole groups of eight.</summary>
    private static bool Bits(List<string> problems, string field, string value, bool packed)
    {
        var bad = value.AsSpan().IndexOfAnyExcept('0', '1');
        if (bad >= 0)
        {
            problems.Add("\"" + field + "\" must hold only \"0\" and \"1\", found \"" + value[bad] + "\" at position " + (bad + 1));
            return false;
        }

        if (packed && value.Length % 8 != 0)
        {
            problems.Add("\"" + field + "\" must be whole groups of eight \"0\"/\"1\" characters (one byte each), got " + value.Length + " characters");
            return false;
        }

        return true;
    }

    /// <summary>The list decrypts with PlatformName and DesKeys and names http or https bases.</summary>
    private static void Addresses(List<string> problems, DeploymentSettings settings)
    {
        var decoded = DeploymentSettings.With(settings, () =>
        {
            var list = new List<string>();

            // The decryption logs its own failure; here the one line below says it with the field names.
            var logging = AppConst.IsDebug;
            AppConst.IsDebug = false;
            List<string> addresses;
            string error;
            try
            {
                if (ResDownAddressCodec.TryDecode(settings.ResDownAddress, settings.PlatformName, out addresses, out error))
                {
                    error = string.Empty;
                }
            }
            finally
            {
                AppConst.IsDebug = logging;
            }

            if (error.Length > 0)
            {
                list.Add("\"ResDownAddress\" is unusable with this \"PlatformName\" and \"DesKeys\": " + error + "; make it again with make-res-address");
                return list;
            }

            foreach (var address in addresses)
            {
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    list.Add("\"ResDownAddress\" lists \"" + address + "\", which is not an http or https address");
                }
            }

            return list;
        });
        problems.AddRange(decoded);
    }
}
