using System.Text.Json;

namespace GameHall.Shell.Update;

/// <summary>A web-cache job: the packs of one game that the hosting page is asked to cache.</summary>
public sealed class DownloadWebResInfo
{
    public string Name_Hall = string.Empty;

    public int GameID;

    public int AgentID;

    public int HallVersion;

    public string LanguageKey = string.Empty;

    public List<WebFileData> ResInfoDict = [];

    /// <summary>The object sent to the page, members in declaration order.</summary>
    public string ToJson() => WebJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(Name_Hall), Name_Hall);
        writer.WriteNumber(nameof(GameID), GameID);
        writer.WriteNumber(nameof(AgentID), AgentID);
        writer.WriteNumber(nameof(HallVersion), HallVersion);
        writer.WriteString(nameof(LanguageKey), LanguageKey);
        writer.WriteStartArray(nameof(ResInfoDict));
        foreach (var file in ResInfoDict)
        {
            file.Write(writer);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    });
}
