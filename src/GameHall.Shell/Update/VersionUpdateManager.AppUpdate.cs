using GameHall.Shell.Core;
using GameHall.Shell.Device;
using Nimbo;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    /// <summary>Offers an app update when the app is older than the server requires; else calls back.</summary>
    public virtual void CheckUpdateInstallationPackage(Action? back)
    {
        if (!AppConst.IsUseHotUpdate)
        {
            back?.Invoke();
            return;
        }

        var server = m_ServerVersionInfo ?? new ResVersionInfo();
        var appVersion = PhoneManager.Instance?.GetApplicationVersion() ?? 0;
        if (appVersion < server.InstallPackVersion)
        {
            AppViewManager?.ShowMsgBox(
                LocalizationManager.Get("Tips", "0"),
                server.UpdateTip,
                () => UpdateInstallationPackage(server.InstallPackageUrl, server.InstallPackageSha256),
                () =>
                {
                    if (server.IsForceUpdate)
                    {
                        Engine.Application.Quit();
                    }
                    else
                    {
                        back?.Invoke();
                    }
                },
                false);
            return;
        }

        Debuger.Log("不需要更新安装包");
        back?.Invoke();
    }

    /// <summary>Downloads the new app package and hands it to the installer; the chain ends here.</summary>
    public void UpdateInstallationPackage(string url) => DownloadManager!.UpdateApkByService(url);

    // The prompt's "yes": the package is checked against the digest of the version file that asked for it.
    private void UpdateInstallationPackage(string url, string sha256) => DownloadManager!.UpdateApkChecked(url, sha256);
}
