using System.Globalization;
using System.Text.Json;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Net;

namespace GameHall.Shell.Web;

/// <summary>
/// The deployment configuration of this copy of the app: agent, channel and pack code, the
/// resource server bases, the game, broadcast and web-service addresses, and the pairs of client
/// and server game IDs. Its start-up phase reads the configuration line from the device bridge.
/// </summary>
public class ConfigInfoManager : Manager
{
    /// <summary>
    /// Waits here until ConfigInfoBack has accepted a line; a rejected line leaves it uncalled.
    /// </summary>
    private Action? m_CallBack;

    /// <summary>
    /// One resource base per decoded address, each already ending in the line's sub-path if there
    /// is one.
    /// </summary>
    public List<string> DownResUrlLists = [];

    public string DownResUrl = string.Empty;

    public int AreaID = 0;

    /// <summary>
    /// Part of two names for game 0: agent 7 gives the version file "version_7.json" and the phone
    /// pack "Phone_7.zip".
    /// </summary>
    public int AgentID_General = 1;

    public int ChannelID = 1;

    public string PackCode = string.Empty;

    public List<ServerAddressInfo> GameServerInfoList = [];

    public ServerAddressInfo? GameServerInfo;

    public List<ServerAddressInfo> BroadcastServerInfoList = [];

    public ServerAddressInfo? BroadcastServerInfo;

    public List<string> WebRequestList = [];

    public string WEB_SERVICE_URL = string.Empty;

    public string AndroidIndependentCode = "0";

    /// <summary>
    /// Client and server IDs share this one map as keys, so a number used on both sides keeps only
    /// the pair added last.
    /// </summary>
    public Dictionary<int, int> mGameIDDic = [];

    public override void StartUp(Action? cb)
    {
        base.StartUp(cb);
        // Set before the bridge is asked, so ConfigInfoBack finds it even if the answer comes
        // within the call.
        m_CallBack = cb;
        if (PhoneManager.Instance is not { } phone)
        {
            Debuger.LogError("--- ConfigInfoManager: there is no device bridge (PhoneManager) to ask for the configuration");
            return;
        }

        phone.GetConfigInfo(ConfigInfoBack);
    }

    public override void ShutDown(Action? cb) => base.ShutDown(cb);

    /// <summary>Adds the server and web-service addresses of a "data_hot.json" text.</summary>
    public virtual void DecodeDataHot(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text ?? string.Empty);
        }
        catch (JsonException ex)
        {
            Debuger.LogError("--- DecodeDataHot: \"data_hot.json\" is not JSON: " + ex.Message);
            return;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debuger.LogError("--- DecodeDataHot: \"data_hot.json\" is not a JSON object");
                return;
            }

            if (root.TryGetProperty("ipadress", out var game))
            {
                if (!TryReadServer(game, "ipadress", out var entry))
                {
                    return;
                }

                GameServerInfoList.Add(entry);
            }

            if (root.TryGetProperty("broadcastaddress", out var broadcast))
            {
                if (!TryReadServer(broadcast, "broadcastaddress", out var entry))
                {
                    return;
                }

                BroadcastServerInfoList.Add(entry);
            }

            if (!root.TryGetProperty("service", out var service))
            {
                return;
            }

            if (service.ValueKind != JsonValueKind.Object
                || !service.TryGetProperty("url", out var url)
                || url.ValueKind != JsonValueKind.String)
            {
                Debuger.LogError("--- DecodeDataHot: \"service\" has no text member \"url\"");
                return;
            }

            WebRequestList.Add(url.GetString()!);
            WEB_SERVICE_URL = WebRequestList[StoredIndex(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, WebRequestList.Count)];
        }
    }

    /// <summary>Pairs a client game ID with a server game ID, both ways; nothing changes when either is 0.</summary>
    public void AddCSGameID(int clientID, int serverID)
    {
        // 0 is what GameIDChange answers for "no pair", so it can't be an ID itself.
        if (clientID == 0 || serverID == 0)
        {
            return;
        }

        // After adding 12 and 305, GameIDChange(12) gives 305 and GameIDChange(305) gives 12.
        mGameIDDic[clientID] = serverID;
        mGameIDDic[serverID] = clientID;
    }

    /// <summary>The ID paired with this one, or 0.</summary>
    public int GameIDChange(int gameID) => mGameIDDic.TryGetValue(gameID, out var paired) ? paired : 0;

    /// <summary>
    /// Fills the fields from the configuration line, then continues the start-up. The whole line
    /// and the address list are checked before anything is set, so a bad line changes nothing.
    /// </summary>
    private void ConfigInfoBack(string configInfo)
    {
        if (!ConfigLine.TryParse(configInfo, out var line, out var lineError))
        {
            Debuger.LogError("--- ConfigInfoBack: " + lineError);
            return;
        }

        if (!ResDownAddressCodec.TryDecode(EncryDataDefine.ResDownAddress, EncryDataDefine.PlatformName, out var addresses, out var error))
        {
            Debuger.LogError("--- ConfigInfoBack: the resource server list (ResDownAddress) is unusable: " + error);
            return;
        }

        foreach (var address in addresses)
        {
            DownResUrlLists.Add(line.SubPath.Length == 0 ? address : address + "/" + line.SubPath);
        }

        DownResUrl = DownResUrlLists[StoredIndex(AppConst.Key_CurrentIndex_ResDownload, DownResUrlLists.Count)];
        AgentID_General = line.AgentId;
        AppConst.WebPhoneZipName_Hall = "Phone_" + line.AgentId.ToString(CultureInfo.InvariantCulture);
        if (line.ChannelId is { } channel)
        {
            ChannelID = channel;
        }

        if (line.PackCode is { } packCode)
        {
            PackCode = packCode;
        }

        ServerUtil.ServerCode = GMUtil.BinaryToString(EncryDataDefine.ContractCode);
        var callBack = m_CallBack;
        m_CallBack = null;
        callBack?.Invoke();
    }

    /// <summary>The stored list position, or 0 when it is not inside the list.</summary>
    private static int StoredIndex(string key, int count)
    {
        // The saved position may come from a longer list: with three entries 2 stays 2, while 3 or
        // -1 becomes 0.
        var index = StoredSettings.GetInt(key, 0);
        return index >= 0 && index < count ? index : 0;
    }

    private static bool TryReadServer(JsonElement member, string name, out ServerAddressInfo entry)
    {
        // Callers may use entry only when the result is true; on every failure it stays null.
        entry = null!;
        if (member.ValueKind != JsonValueKind.Object)
        {
            Debuger.LogError("--- DecodeDataHot: \"" + name + "\" is not an object");
            return false;
        }

        if (!TryText(member, "ip", out var ip) || !TryText(member, "webSocket", out var webSocket))
        {
            Debuger.LogError("--- DecodeDataHot: \"" + name + "\" needs the text members \"ip\" and \"webSocket\"");
            return false;
        }

        if (!member.TryGetProperty("port", out var portNode))
        {
            Debuger.LogError("--- DecodeDataHot: \"" + name + "\" has no \"port\"");
            return false;
        }

        // The port may be written as 8080 or "8080". A number is taken as its raw text, so 80.5 or
        // 8e3 fails the digit check below, as does the empty text given for other kinds.
        var portText = portNode.ValueKind switch
        {
            JsonValueKind.Number => portNode.GetRawText(),
            JsonValueKind.String => portNode.GetString()!,
            _ => string.Empty,
        };
        // NumberStyles.None allows digits only, so signs and spaces fail, as does a number too
        // large for an int. The accepted range is 0 to 65535.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
        {
            Debuger.LogError("--- DecodeDataHot: the port \"" + portText + "\" of \"" + name + "\" is not a decimal port number");
            return false;
        }

        entry = GMUtil.ServerAddressParse(ip, port, webSocket);
        return true;
    }

    private static bool TryText(JsonElement obj, string name, out string text)
    {
        // The caller must have checked that obj is an object, because TryGetProperty throws on
        // other kinds. An empty string counts as present.
        if (obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String)
        {
            text = value.GetString()!;
            return true;
        }

        text = string.Empty;
        return false;
    }
}
