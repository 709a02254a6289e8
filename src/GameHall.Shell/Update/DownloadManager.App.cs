using System.Diagnostics;
using System.Security.Cryptography;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using myWebDownLoad;
using Nimbo;

namespace GameHall.Shell.Update;

public partial class DownloadManager
{
    /// <summary>Folder of a downloaded app package.</summary>
    public static string UpdateApplicationFolder() => PathDefine.AssetBundleDownPath() + "/UpdateApplication";

    /// <summary>Downloads a new Android app package (resuming a partial one) and hands it to the device installer.</summary>
    public void UpdateApkByService(string url) => UpdateApkChecked(url, string.Empty);

    /// <summary>
    /// As <see cref="UpdateApkByService"/>; with a SHA-256 (from the signed version file) a package
    /// whose digest differs is deleted and fails like a broken download.
    /// </summary>
    internal void UpdateApkChecked(string url, string sha256)
    {
        AppViewManager?.ShowLoadingLoadPanel(LocalizationManager.Get("Update_App_Loading", "0"), 0);
        var folder = UpdateApplicationFolder();
        Debuger.Log("desFile: " + folder);
        DownLoadFile.Instance.DownLoadRes(0, url, folder, (progress, _) =>
        {
            AppViewManager?.SetLoadingSlider(progress);
            if (progress < 1f)
            {
                return;
            }

            var path = folder + "/" + url.Split('/')[^1];
            if (!PackageMatches(path, sha256))
            {
                Debuger.LogError("----  UpdateApp failed: " + url);
                ShowQuitBox();
                return;
            }

            AppViewManager?.ShowLoadingLoadPanel(LocalizationManager.Get("Update_App_LoadSuccess", "0"), 1);
            Debuger.Log("更新程序路径 : " + path);
            PhoneManager.Instance?.InstallApk(path);
        }, failed =>
        {
            Debuger.LogError("----  UpdateApp failed: " + failed);
            ShowQuitBox();
        });
    }

    /// <summary>Downloads a new desktop installer into a fresh folder, opens it and quits.</summary>
    public void UpdateExeByService(string url)
    {
        AppViewManager?.ShowLoadingLoadPanel(LocalizationManager.Get("Update_App_Loading", "0"), 0);
        var folder = UpdateApplicationFolder();
        // Removing the folder also drops any leftover ".temp" file, so the installer is loaded
        // from its first byte.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Debuger.Log("desFile: " + folder);
        DownLoadFile.Instance.DownLoadRes(0, url, folder, (progress, _) =>
        {
            AppViewManager?.SetLoadingSlider(progress);
            if (progress < 1f)
            {
                return;
            }

            AppViewManager?.ShowLoadingLoadPanel(LocalizationManager.Get("Update_App_LoadSuccess", "0"), 1);
            var path = folder + "/" + url.Split('/')[^1];
            if (File.Exists(path))
            {
                // Shell execution lets the system open the file by its type.
                Process.Start(new ProcessStartInfo(path) { UseShellExecute = true });
            }

            Debuger.Log("更新程序路径 : " + path);
            Engine.Application.Quit();
        }, failed =>
        {
            Debuger.LogError("----  UpdateExe failed: " + failed);
            ShowQuitBox();
        });
    }

    // No expected digest: nothing to check. A mismatch removes the file so that no later attempt resumes or installs it.
    private static bool PackageMatches(string path, string sha256)
    {
        if (sha256.Length == 0)
        {
            return true;
        }

        string actual;
        try
        {
            using var stream = File.OpenRead(path);
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            actual = string.Empty;
        }

        if (string.Equals(actual, sha256.Trim(), StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        Debuger.LogError("--- app package SHA-256 does not match: " + path + " " + actual + " != " + sha256);
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("--- the refused app package could not be deleted: " + ex.Message);
        }

        return false;
    }

    private void ShowQuitBox() =>
        AppViewManager?.ShowMsgBox(LocalizationManager.Get("Tips", "0"), LocalizationManager.Get("Update_App_LoadFailed", "0"), Engine.Application.Quit, null, false);
}
