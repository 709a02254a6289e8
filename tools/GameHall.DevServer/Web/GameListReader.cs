using System.Globalization;
using GameHall.Shell.Update;

namespace GameHall.DevServer.Web;

/// <summary>
/// The game list of a served resource tree: every game folder (a decimal game ID) below
/// "&lt;language&gt;/Phone/AssetBundle/&lt;platform&gt;/" that holds a readable "version.json".
/// Publishing a game with the content builder is what adds it; nothing is listed by hand.
/// </summary>
public static class GameListReader
{
    public const int MaxGames = 200;
    private const long MaxVersionFile = 64 * 1024;

    public static IReadOnlyList<PublishedGame> Read(string? tree, string language, string platform)
    {
        if (tree is null || !IsName(language) || !IsName(platform))
        {
            return [];
        }

        var folder = Path.Combine(tree, language, "Phone", "AssetBundle", platform);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var games = new List<PublishedGame>();
        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            var name = Path.GetFileName(dir);
            var file = Path.Combine(dir, "version.json");
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0 || !File.Exists(file) || new FileInfo(file).Length > MaxVersionFile)
            {
                continue;
            }

            try
            {
                var info = ResVersionCodec.Decode(File.ReadAllText(file), out _);
                games.Add(new PublishedGame(id, info.HallVersion, info.ResVersion, info.PhoneVersion));
            }
            catch (FormatException)
            {
                // A version file being rewritten or damaged: the game is left out until it reads again.
            }

            if (games.Count >= MaxGames)
            {
                break;
            }
        }

        return [.. games.OrderBy(g => g.GameId)];
    }

    // Folder names from a form: letters, digits, "_" and "-" only, so a request never leaves the tree.
    private static bool IsName(string text) => text.Length is > 0 and <= 32 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
