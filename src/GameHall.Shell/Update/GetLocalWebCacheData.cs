namespace GameHall.Shell.Update;

/// <summary>The start video's question to the hosting page: the cached address of one file of the hall.</summary>
public sealed class GetLocalWebCacheData
{
    public string Name_Hall = string.Empty;

    public int GameID;

    public int AgentID;

    public int HallVersion = -1;

    public string LanguageKey = string.Empty;

    public string SourcePath = string.Empty;

    /// <summary>The object sent to the page, members in declaration order.</summary>
    public string ToJson() => WebJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(Name_Hall), Name_Hall);
        writer.WriteNumber(nameof(GameID), GameID);
        writer.WriteNumber(nameof(AgentID), AgentID);
        writer.WriteNumber(nameof(HallVersion), HallVersion);
        writer.WriteString(nameof(LanguageKey), LanguageKey);
        writer.WriteString(nameof(SourcePath), SourcePath);
        writer.WriteEndObject();
    });
}
