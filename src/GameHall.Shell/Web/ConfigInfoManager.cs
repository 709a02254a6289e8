using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Shell.Web;

/// <summary>
/// The manager of the deployment configuration. Until its own work is built it keeps the base
/// phases, so the start-up chain waits here; the members the server connection reads are in place.
/// </summary>
public class ConfigInfoManager : Manager
{
    public int AreaID = 0;
    public int AgentID_General = 1;
    public int ChannelID = 1;
    public string PackCode = string.Empty;
    public List<ServerAddressInfo> GameServerInfoList = [];
    public ServerAddressInfo? GameServerInfo;
    public List<ServerAddressInfo> BroadcastServerInfoList = [];
    public ServerAddressInfo? BroadcastServerInfo;
    public string AndroidIndependentCode = "0";
    public Dictionary<int, int> mGameIDDic = [];

    public void AddCSGameID(int clientID, int serverID)
    {
        if (clientID == 0 || serverID == 0)
        {
            return;
        }

        mGameIDDic[clientID] = serverID;
        mGameIDDic[serverID] = clientID;
    }

    public int GameIDChange(int gameID) => mGameIDDic.TryGetValue(gameID, out var id) ? id : 0;

    /// <summary>Takes the server lists from the text of "data_hot.json".</summary>
    public virtual void DecodeDataHot(string text)
    {
    }

    /// <summary>Web-service base addresses.</summary>
    public List<string> WebRequestList = [];

    /// <summary>The web-service base address in use.</summary>
    public string WEB_SERVICE_URL = string.Empty;
}
