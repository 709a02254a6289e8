/*
 * Reads and checks the layout of a content source and yields the list of games to build. Read
 * loads the hall's configuration first, because it supplies the skin, agent ID and languages, then
 * adds a GameSource for each folder under games/. Any broken rule ends the read with a
 * ContentBuildException naming the offending path, so an instance exists only after all checks
 * have passed.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace GameHall.ContentBuilder.Source;

/// <summary>A content source folder: hall/ and games/&lt;id&gt;/, with the hall's settings.</summary>
public sealed partial class ContentSource
{
    private ContentSource(string root, IReadOnlyList<string> languages, int agentId, IReadOnlyList<GameSource> games)
    {
        Root = root;
        Languages = languages;
        AgentId = agentId;
        Games = games;
    }

    public string Root { get; }

    public IReadOnlyList<string> Languages { get; }

    public int AgentId { get; }

    /// <summary>The hall first, then the games by ID.</summary>
    public IReadOnlyList<GameSource> Games { get; }

    public static ContentSource Read(string root)
    {
        root = Path.GetFullPath(root);
        var hallDir = Path.Combine(root, "hall");
        if (!Directory.Exists(hallDir))
        {
            throw new ContentBuildException(hallDir, "the content source has no hall folder");
        }

        var hallConfigPath = Path.Combine(hallDir, GameConfig.FileName);
        var hallConfig = GameConfig.Load(hallConfigPath);
        // The skin becomes part of the hall's folder name ("hall_dev" by default), hence the check
        // for plain name characters.
        var skin = (hallConfig.Skin ?? "dev").Trim();
        if (!SafeName().IsMatch(skin))
        {
            throw new ContentBuildException(hallConfigPath, "the skin \"" + skin + "\" must be letters, digits, \"_\" or \"-\"");
        }

        var agentId = hallConfig.AgentId ?? 1;
        var languages = hallConfig.Languages ?? ["English"];
        // Each language becomes a top folder of the server tree. An empty list would publish
        // nothing, and a repeated one would stage the same paths twice.
        if (languages.Length == 0 || languages.Any(l => !SafeName().IsMatch(l)) || languages.Distinct(StringComparer.Ordinal).Count() != languages.Length)
        {
            throw new ContentBuildException(hallConfigPath, "\"languages\" must list distinct folder names of letters, digits, \"_\" or \"-\"");
        }

        // The hall takes ID 0 and goes first; its phone folder name carries the agent ID,
        // "Phone_1" by default.
        var games = new List<GameSource>
        {
            new(0, "hall_" + skin, "Phone_" + agentId.ToString(CultureInfo.InvariantCulture), hallDir, hallConfig),
        };

        var gamesDir = Path.Combine(root, "games");
        // The games folder is optional: without it only the hall is built.
        if (Directory.Exists(gamesDir))
        {
            var found = new List<GameSource>();
            foreach (var dir in Directory.EnumerateDirectories(gamesDir))
            {
                var name = Path.GetFileName(dir);
                // Converting the number back to text leaves one spelling per ID: "007" and "+7"
                // parse as 7 but are refused, while "-7" passes. 0 is refused because the hall
                // uses it.
                if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id == 0
                    || id.ToString(CultureInfo.InvariantCulture) != name)
                {
                    throw new ContentBuildException(dir, "a game folder must be named by its non-zero decimal game ID");
                }

                var configPath = Path.Combine(dir, GameConfig.FileName);
                var config = GameConfig.Load(configPath);
                // Rejected rather than ignored, so that a setting in the wrong file does not
                // silently have no effect.
                if (config.Skin is not null || config.AgentId is not null || config.Languages is not null)
                {
                    throw new ContentBuildException(configPath, "\"skin\", \"agentId\" and \"languages\" belong in the hall's game.json");
                }

                found.Add(new GameSource(id, name, "Phone", dir, config));
            }

            // Sorted by number because the file system promises no order; sorted as text, "1000"
            // would come before "101".
            games.AddRange(found.OrderBy(g => g.GameId));
        }

        // Covers the hall as well as the games, before any building starts.
        foreach (var game in games)
        {
            game.CheckTopLevel();
        }

        return new ContentSource(root, languages, agentId, games);
    }

    /// <summary>
    /// Allows no dots, separators or spaces, so a matching name stays a single folder name within a
    /// path.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SafeName();
}
