using System.Text;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    /// <summary>Reads a version file or stamp; a game ID other than -1 also records its pack folder number.</summary>
    public ResVersionInfo? DecodeUpdateVersion(string text, int gameID)
    {
        try
        {
            var info = ResVersionCodec.Decode(text, out var isDebug);
            if (isDebug is { } debug)
            {
                AppConst.IsDebug = debug == 1;
            }

            if (gameID != -1 && HasKey(text, "HallVersion"))
            {
                m_AllGameServerVersion[gameID] = info.HallVersion;
            }

            return info;
        }
        catch (FormatException ex)
        {
            Debuger.LogError("版本列表 ex:" + ex.Message);
            Events.DispatchEvent(NotiConst.DecodeUpdateVersion_Failed, [gameID]);
            CheckGameResCB(gameID, AppUpdateState.CheckGameRes_DecodeUpdateVersionFailed);
            return null;
        }
    }

    /// <summary>Reads an MD5 list; null (after an error log) when it does not decode.</summary>
    public Dictionary<string, ABFileMD5Data>? DecodeComparisonInfo(string text)
    {
        try
        {
            return ComparisonInfoCodec.Decode(text);
        }
        catch (FormatException ex)
        {
            Debuger.LogError("--- ComparisonInfo ex:" + ex.Message);
            return null;
        }
    }

    /// <summary>Writes the stamp from the version record held for the game's job (used once).</summary>
    public void WriteResversionInfo(int gameID)
    {
        if (!m_resVersionDict.Remove(gameID, out var info))
        {
            Debuger.LogError("game version information error");
            return;
        }

        var path = StampPath(gameID);
        if (File.Exists(path))
        {
            Debuger.Log("--- 删除本地版本文件， 重新写入");
            File.Delete(path);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ResVersionCodec.EncodeStamp(info.ResVersion, info.PhoneVersion));
    }

    /// <summary>Writes the local MD5 list as the exact text received from the server.</summary>
    public void WriteComparisonInfo(int gameID)
    {
        var path = LocalComparisonInfoPath(gameID);
        if (File.Exists(path))
        {
            Debuger.Log("--- 删除本地 ComparisonInfo 文件，重新下载");
            File.Delete(path);
        }

        if (!m_ComparisonInfoDict.Remove(gameID, out var text))
        {
            Debuger.LogError("--- 获取增量更新配置文件失败");
            return;
        }

        if (text.Length > 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
        }
    }

    private static bool HasKey(string text, string key)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text.TrimStart('\uFEFF'));
            return doc.RootElement.TryGetProperty(key, out _);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
