namespace GameHall.Shell.Core;

/// <summary>Deployment constants; the values come from the deployment file, not from code.</summary>
public static class EncryDataDefine
{
    public const int NEW_MSG_ID_SC_USER_INFO = 11052100;

    public const bool UseNewLoginProtocol = true;

    /// <summary>Key of the resource server list (4 characters).</summary>
    public static string PlatformName => DeploymentSettings.Current.PlatformName;

    /// <summary>The encrypted resource server list as a packed bit string.</summary>
    public static string ResDownAddress => DeploymentSettings.Current.ResDownAddress;

    /// <summary>The content bundle key text: 112 "0"/"1" characters, used as they stand.</summary>
    public static string EncryptedStr => DeploymentSettings.Current.EncryptedStr;

    /// <summary>The server code as a packed bit string.</summary>
    public static string ContractCode => DeploymentSettings.Current.ContractCode;
}
