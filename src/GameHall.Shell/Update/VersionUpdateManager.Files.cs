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

    /// <summary>
    /// The one place where a fetched server MD5 list is decoded. Null when the body is empty or does
    /// not decode (a content error of the incremental update).
    /// </summary>
    internal Dictionary<string, ABFileMD5Data>? DecodeServerComparisonInfo(SignedTextRequest request) =>
        request.Text.Length == 0 ? null : DecodeComparisonInfo(request.Text);

    /// <summary>
    /// The game's version stamp, or null when the game is not installed. A stamp that cannot be read,
    /// is empty or does not decode (a write cut short) counts as none, so the game is installed again.
    /// </summary>
    public static ResVersionInfo? ReadStamp(int gameID)
    {
        var path = StampPath(gameID);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var text = File.ReadAllText(path);
            return ResVersionCodec.Decode(text, out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Debuger.LogWarning("--- 本地版本文件无法读取, 按未安装处理: " + path + " " + ex.Message);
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
        }

        // Replaced by a rename, never deleted first: a crash leaves the old stamp or the new one.
        ReplacingFileWriter.Write(path, ResVersionCodec.EncodeStamp(info.ResVersion, info.PhoneVersion), StampStep(path));
    }

    /// <summary>Writes the local MD5 list as the exact text received from the server.</summary>
    public void WriteComparisonInfo(int gameID)
    {
        var path = LocalComparisonInfoPath(gameID);
        var exists = File.Exists(path);
        if (exists)
        {
            Debuger.Log("--- 删除本地 ComparisonInfo 文件，重新下载");
        }

        if (!m_ComparisonInfoDict.Remove(gameID, out var text))
        {
            Debuger.LogError("--- 获取增量更新配置文件失败");
            DeleteIfPresent(path, exists);
            return;
        }

        if (text.Length > 0)
        {
            ReplacingFileWriter.Write(path, new UTF8Encoding(false).GetBytes(text), StampStep(path));
        }
        else
        {
            DeleteIfPresent(path, exists);
        }
    }

    private static void DeleteIfPresent(string path, bool exists)
    {
        if (exists)
        {
            File.Delete(path);
        }
    }

    private Action<string>? StampStep(string path)
    {
        var hook = StampStepReached;
        if (hook is null)
        {
            return null;
        }

        var name = Path.GetFileName(path);
        return step => hook(name, step);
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
