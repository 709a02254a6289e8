using System.Globalization;
using System.Text.RegularExpressions;
using GameHall.Shell.Update;

namespace GameHall.Packager;

/// <summary>
/// The packaged content of a publication: per game folder its version files and the packs they
/// name, taken from a packaged folder as it stands or from the version folder of a server tree.
/// </summary>
public static partial class PublicationContent
{
    private const string ResourcePack = "resources.zip";

    /// <summary>Copies the packaged content into target; returns the agent numbers of the hall version files ("version_&lt;agent&gt;.json").</summary>
    public static SortedSet<int> Copy(string publication, string target)
    {
        if (!Directory.Exists(publication))
        {
            throw new PackageException("--publication \"" + publication + "\": the folder does not exist; expected a server tree or a packaged folder made by the content builder");
        }

        var agents = new SortedSet<int>();
        var games = 0;
        foreach (var platform in Directory.EnumerateDirectories(publication).Select(l => Path.Combine(l, "Phone", "AssetBundle", "Android")).Where(Directory.Exists))
        {
            foreach (var game in Directory.EnumerateDirectories(platform))
            {
                var versionFiles = Directory.EnumerateFiles(game, "version*.json").Order(StringComparer.Ordinal).ToList();
                if (versionFiles.Count == 0)
                {
                    continue;
                }

                var to = Path.Combine(target, Path.GetRelativePath(publication, game));
                Directory.CreateDirectory(to);
                foreach (var versionFile in versionFiles)
                {
                    CopyGame(game, versionFile, to);
                    if (HallVersionFile().Match(Path.GetFileName(versionFile)) is { Success: true } hall)
                    {
                        agents.Add(int.Parse(hall.Groups[1].Value, CultureInfo.InvariantCulture));
                    }
                }

                games++;
            }
        }

        if (games == 0)
        {
            throw new PackageException("--publication \"" + publication + "\": no game folders (<language>/Phone/AssetBundle/Android/<game>/version*.json); expected a server tree or a packaged folder made by the content builder");
        }

        return agents;
    }

    private static void CopyGame(string game, string versionFile, string to)
    {
        ResVersionInfo info;
        try
        {
            info = ResVersionCodec.Decode(File.ReadAllText(versionFile), out _);
        }
        catch (FormatException ex)
        {
            throw new PackageException("\"" + versionFile + "\" is not a version file: " + ex.Message);
        }

        // A packaged folder holds the packs beside the version file; a server tree in its version folder.
        var packs = File.Exists(Path.Combine(game, ResourcePack))
            ? game
            : Path.Combine(game, "version_" + info.HallVersion.ToString(CultureInfo.InvariantCulture));
        if (!File.Exists(Path.Combine(packs, ResourcePack)))
        {
            throw new PackageException("\"" + versionFile + "\" names HallVersion " + info.HallVersion + " but \"" + Path.Combine(packs, ResourcePack) + "\" does not exist");
        }

        File.Copy(versionFile, Path.Combine(to, Path.GetFileName(versionFile)), overwrite: true);
        foreach (var pack in Directory.EnumerateFiles(packs, "*.zip").Where(p => Path.GetFileName(p) == ResourcePack || Path.GetFileName(p).StartsWith("Phone", StringComparison.Ordinal)))
        {
            File.Copy(pack, Path.Combine(to, Path.GetFileName(pack)), overwrite: true);
        }
    }

    [GeneratedRegex(@"^version_(\d+)\.json$")]
    private static partial Regex HallVersionFile();
}
