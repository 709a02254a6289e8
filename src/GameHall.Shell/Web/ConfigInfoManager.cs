using GameHall.Shell.Core;

namespace GameHall.Shell.Web;

/// <summary>The manager of the deployment configuration. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class ConfigInfoManager : Manager
{
    /// <summary>Takes the server lists from the text of "data_hot.json".</summary>
    public virtual void DecodeDataHot(string text)
    {
    }

    /// <summary>Web-service base addresses.</summary>
    public List<string> WebRequestList = [];

    /// <summary>The web-service base address in use.</summary>
    public string WEB_SERVICE_URL = string.Empty;
}
