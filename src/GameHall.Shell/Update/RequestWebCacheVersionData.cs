namespace GameHall.Shell.Update;

/// <summary>The question to the hosting page: are this game's packs cached, and current for this folder number?</summary>
public sealed class RequestWebCacheVersionData
{
    public string Name_Hall = string.Empty;

    public int GameID;

    public int AgentID;

    public int HallVersion;

    public bool IsDirectDownload;

    public string LanguageKey = string.Empty;

    /// <summary>The object sent to the page, members in declaration order.</summary>
    public string ToJson() => WebJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(Name_Hall), Name_Hall);
        writer.WriteNumber(nameof(GameID), GameID);
        writer.WriteNumber(nameof(AgentID), AgentID);
        writer.WriteNumber(nameof(HallVersion), HallVersion);
        writer.WriteBoolean(nameof(IsDirectDownload), IsDirectDownload);
        writer.WriteString(nameof(LanguageKey), LanguageKey);
        writer.WriteEndObject();
    });
}
