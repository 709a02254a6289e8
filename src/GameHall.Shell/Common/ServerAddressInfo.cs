using System.Net;

namespace GameHall.Shell.Common;

/// <summary>One server address of the configuration, resolved once when the list is read.</summary>
public sealed class ServerAddressInfo
{
    /// <summary>The resolved address; null when the text was neither a valid address nor resolvable.</summary>
    public IPAddress? IP_Address;

    public int Port;

    /// <summary>False for an IPv6 address.</summary>
    public bool IsIPv4;

    /// <summary>The ws:// or wss:// address used by the WebSocket transport.</summary>
    public string Address_WebSocket = string.Empty;

    public override string ToString() => (IP_Address?.ToString() ?? "(none)") + ":" + Port + " " + Address_WebSocket;
}
