using System.Net;
using System.Net.Sockets;
using GameHall.Engine.Web;
using GameHall.Shell.Core;

namespace GameHall.Shell.Common;

public static partial class GMUtil
{
    /// <summary>Attempts of a host-name resolution before the address is left empty.</summary>
    public const int MaxParseNum = 5;

    /// <summary>The name resolver; tests replace it to count attempts without a DNS server.</summary>
    internal static Func<string, IPAddress[]> HostResolver
    {
        get => ShellContext.Current.HostResolver;
        set => ShellContext.Current.HostResolver = value;
    }

    public static ServerAddressInfo ServerAddressParse(string ip, int port, string address_WebSocket)
    {
        var info = new ServerAddressInfo { Port = port, Address_WebSocket = address_WebSocket ?? string.Empty };
        if (IsIPString(ip))
        {
            if (IPAddress.TryParse(ip ?? string.Empty, out var address))
            {
                info.IP_Address = address;
                info.IsIPv4 = address.AddressFamily != AddressFamily.InterNetworkV6;
            }
        }
        else
        {
            Debuger.Log("域名转换");
            ParseHostAddresses(info, ip!, 0);
        }

        return info;
    }

    /// <summary>True when every non-empty part between dots is a decimal number (an empty text is true).</summary>
    public static bool IsIPString(string address)
    {
        if (address is null)
        {
            return true;
        }

        foreach (var part in address.Split('.'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            foreach (var c in part)
            {
                if (c is < '0' or > '9')
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Resolves the host name into addressItem, taking the first address; up to five attempts in all.</summary>
    public static void ParseHostAddresses(ServerAddressInfo addressItem, string ipAdress, int parseNum)
    {
        ArgumentNullException.ThrowIfNull(addressItem);
        while (parseNum < MaxParseNum)
        {
            IPAddress[] addresses;
            try
            {
                addresses = HostResolver(ipAdress);
            }
            catch (Exception ex) when (ex is SocketException or ArgumentException)
            {
                Debuger.LogError("ipAdress:" + ipAdress + " " + ex.Message);
                addresses = [];
            }

            Debuger.Log("ipAdress:" + ipAdress);
            Debuger.Log("长度:" + addresses.Length);
            if (addresses.Length > 0)
            {
                var first = addresses[0];
                addressItem.IP_Address = first;
                addressItem.IsIPv4 = first.AddressFamily != AddressFamily.InterNetworkV6;
                Debuger.Log("IPType : " + first.AddressFamily + "  IsIPv4 " + addressItem.IsIPv4);
                Debuger.Log("IP:" + first);
                return;
            }

            parseNum++;
        }
    }

    /// <summary>Before an https request: TLS 1.2 or newer, certificates checked by the platform's rules.</summary>
    public static void CheckUrlIsHttps(string webUrl)
    {
        if (webUrl is not null && webUrl.StartsWith("https", StringComparison.OrdinalIgnoreCase))
        {
            HttpTransport.UseSecureTransport();
        }
    }

    /// <summary>The data without a leading UTF-8 byte order mark (a copy), or the data itself.</summary>
    public static byte[] RemoveBOM(byte[] data)
    {
        if (data is { Length: > 2 } && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF)
        {
            return data[3..];
        }

        return data;
    }
}
