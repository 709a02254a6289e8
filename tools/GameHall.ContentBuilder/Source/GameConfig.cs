using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameHall.ContentBuilder.Source;

/// <summary>
/// "game.json" of a game source. The hall's carries the skin, the agent ID and the language
/// folders too; every game's carries the app-update fields of its version file.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "game.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Hall only: the hall folder is "hall_" + skin; must match the app's built-in "Skin".</summary>
    public string? Skin { get; init; }

    /// <summary>Hall only: names the hall's version file and phone folder.</summary>
    public int? AgentId { get; init; }

    /// <summary>Hall only: the language folders to publish under (same content in each).</summary>
    public string[]? Languages { get; init; }

    public int IsForceUpdate { get; init; }

    public int InstallPackVersion { get; init; }

    public string UpdateTip { get; init; } = "update";

    public string InstallPackageUrl { get; init; } = "url";

    /// <summary>When set, written as "IsDebug" so clients turn their debug log on (1) or off.</summary>
    public int? IsDebug { get; init; }

    public static GameConfig Load(string path)
    {
        if (!File.Exists(path))
        {
            return new GameConfig();
        }

        try
        {
            return JsonSerializer.Deserialize<GameConfig>(File.ReadAllBytes(path), Options)
                ?? throw new ContentBuildException(path, "is empty");
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException(path, "does not read as a game configuration: " + ex.Message, ex);
        }
    }
}
