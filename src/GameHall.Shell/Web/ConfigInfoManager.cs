using GameHall.Shell.Core;

namespace GameHall.Shell.Web;

/// <summary>The manager of the deployment configuration. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class ConfigInfoManager : Manager
{
    /// <summary>Web-service base addresses.</summary>
    public List<string> WebRequestList = [];

    /// <summary>The web-service base address in use.</summary>
    public string WEB_SERVICE_URL = string.Empty;

    /// <summary>The resource server bases, in rotation order.</summary>
    public List<string> DownResUrlLists { get; set; } = [];

    /// <summary>The resource server base in use.</summary>
    public string DownResUrl { get; set; } = string.Empty;

    /// <summary>The agent ID of this deployment.</summary>
    public int AgentID_General { get; set; }
}
