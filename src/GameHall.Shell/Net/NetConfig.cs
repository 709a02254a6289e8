using GameHall.Shell.Core;
using GameHall.Shell.Web;

namespace GameHall.Shell.Net;

/// <summary>
/// Where the connection code reads the deployment configuration. Before the configuration
/// manager is registered (tools, tests of the codec) the configuration's initial values apply.
/// </summary>
internal static class NetConfig
{
    public static ConfigInfoManager? Config =>
        AppFacade.m_Instance is null ? null : AppFacade.Instance.GetManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);

    public static int AreaID => Config?.AreaID ?? 0;

    public static int AgentID_General => Config?.AgentID_General ?? 1;

    public static int ChannelID => Config?.ChannelID ?? 1;

    public static string PackCode => Config?.PackCode ?? string.Empty;

    public static string AndroidIndependentCode => Config?.AndroidIndependentCode ?? "0";

    /// <summary>A number is a known game when the game ID table pairs it with another.</summary>
    public static bool IsKnownGame(int number) => Config is { } c && c.GameIDChange(number) != 0;
}
