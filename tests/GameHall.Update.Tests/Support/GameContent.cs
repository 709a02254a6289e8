/*
 * Builds versions of a game's content in memory and publishes them in the two layouts the update
 * reads. Callers fill Files, then call PublishServer or PublishPackaged; both go through
 * WritePacks, which writes the zips and derives the version record from the finished files. Next
 * starts a later version from the present one. The prefix PhoneBase + "/" decides everywhere
 * whether a file belongs to the phone pack or the resource pack.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using GameHall.Shell.Update;

namespace GameHall.Update.Tests.Support;

/// <summary>
/// One published version of a game's content: tree files split into the phone pack (files under
/// the phone folder) and the resource pack (everything else plus the MD5 list at its root).
/// Writes the server layout and the packaged layout the update reads.
/// </summary>
public sealed class GameContent
{
    public GameContent(int gameID, string gameName, string phoneBase, int hallVersion, int resVersion, int phoneVersion)
    {
        GameID = gameID;
        GameName = gameName;
        PhoneBase = phoneBase;
        HallVersion = hallVersion;
        ResVersion = resVersion;
        PhoneVersion = phoneVersion;
    }

    /// <summary>
    /// ID 0 is a special case: its version file name carries the agent ID, and its phone pack is
    /// written even without files.
    /// </summary>
    public int GameID { get; }

    public string GameName { get; }

    public string PhoneBase { get; }

    public int HallVersion { get; }

    public int ResVersion { get; }

    public int PhoneVersion { get; }

    public int InstallPackVersion { get; set; }

    public bool IsForceUpdate { get; set; }

    public string InstallPackageUrl { get; set; } = "url";

    /// <summary>
    /// Keys are paths relative to the game tree with forward slashes. Ordinal sorting keeps the
    /// order of pack entries and list records independent of the order of insertion.
    /// </summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public string RelativePath => "English/Phone/AssetBundle/Android/" + GameName;

    public string PhonePackName => PhoneBase + ".zip";

    /// <summary>
    /// For agent 7, game 0 gets "version_7.json"; any other game gets "version.json" whatever the
    /// agent.
    /// </summary>
    public string VersionFileName(int agentID) => GameID == 0 ? "version_" + agentID + ".json" : "version.json";

    /// <summary>A copy with a new version: same files unless changed afterwards.</summary>
    public GameContent Next(int hallVersion, int resVersion, int phoneVersion)
    {
        var next = new GameContent(GameID, GameName, PhoneBase, hallVersion, resVersion, phoneVersion)
        {
            InstallPackVersion = InstallPackVersion,
            IsForceUpdate = IsForceUpdate,
            InstallPackageUrl = InstallPackageUrl,
        };
        foreach (var (k, v) in Files)
        {
            // The dictionary is new but the byte arrays are shared, so change a file by assigning
            // a new array; editing one in place would alter the earlier version too.
            next.Files[k] = v;
        }

        return next;
    }

    public static byte[] RandomBytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The phone files form the first group and the rest the second. The slash in the prefix
    /// matters: with base "Phone_7", a file "Phone_70/x" is not a phone file.
    /// </summary>
    public string ComparisonInfoText() =>
        ComparisonInfoCodec.Encode(
            Files.Where(f => f.Key.StartsWith(PhoneBase + "/", StringComparison.Ordinal)).Select(Record),
            Files.Where(f => !f.Key.StartsWith(PhoneBase + "/", StringComparison.Ordinal)).Select(Record));

    /// <summary>Writes version_N/ with packs, list and tree files, and the version file, below root + relative path.</summary>
    public ResVersionInfo PublishServer(string root, int agentID)
    {
        var folder = Path.Combine(root, RelativePath);
        // The version file lies one level above this folder, so publishing version 2 adds
        // version_2 beside version_1 and replaces the one version file.
        var packs = Path.Combine(folder, "version_" + HallVersion);
        Directory.CreateDirectory(packs);
        // The zips are opened in Create mode, which throws if the file exists, so the same hall
        // version cannot be published twice below one root.
        var info = WritePacks(packs);
        File.WriteAllText(Path.Combine(packs, ComparisonInfoCodec.FileName), ComparisonInfoText());
        foreach (var (path, bytes) in Files)
        {
            // The loose copies serve incremental jobs, which fetch single files by tree path
            // instead of a pack.
            var target = Path.Combine(packs, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }

        File.WriteAllBytes(Path.Combine(folder, VersionFileName(agentID)), ResVersionCodec.Encode(info));
        return info;
    }

    /// <summary>Writes the packs and the version file below the packaged content folder (no version folder).</summary>
    public ResVersionInfo PublishPackaged(string packagedRoot, int agentID)
    {
        var folder = Path.Combine(packagedRoot, RelativePath);
        Directory.CreateDirectory(folder);
        // No loose files or separate list are written here; the list exists only inside the
        // resource pack. Without a version folder, a second publish into the same root meets the
        // existing packs and throws.
        var info = WritePacks(folder);
        File.WriteAllBytes(Path.Combine(folder, VersionFileName(agentID)), ResVersionCodec.Encode(info));
        return info;
    }

    private ResVersionInfo WritePacks(string folder)
    {
        var phone = Path.Combine(folder, PhonePackName);
        var res = Path.Combine(folder, VersionUpdateManager.ResourcePackName);
        var phoneFiles = Files.Where(f => f.Key.StartsWith(PhoneBase + "/", StringComparison.Ordinal)).ToList();
        // A game other than 0 without phone files gets no phone pack, and its record then holds an
        // empty MD5 and size 0.
        var hasPhone = GameID == 0 || phoneFiles.Count > 0;
        if (hasPhone)
        {
            WriteZip(phone, phoneFiles, null);
        }

        WriteZip(res, Files.Where(f => !f.Key.StartsWith(PhoneBase + "/", StringComparison.Ordinal)), ComparisonInfoText());
        // WriteZip has closed the archives by now, so MD5 and size describe the complete files as
        // they will be downloaded.
        return new ResVersionInfo
        {
            HallVersion = HallVersion,
            ResVersion = ResVersion,
            ResMd5 = Md5(File.ReadAllBytes(res)),
            ResSize = new FileInfo(res).Length,
            PhoneVersion = PhoneVersion,
            PhoneMd5 = hasPhone ? Md5(File.ReadAllBytes(phone)) : string.Empty,
            PhoneSize = hasPhone ? new FileInfo(phone).Length : 0,
            IsForceUpdate = IsForceUpdate,
            InstallPackVersion = InstallPackVersion,
            InstallPackageUrl = InstallPackageUrl,
        };
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static void WriteZip(string path, IEnumerable<KeyValuePair<string, byte[]>> files, string? list)
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in files)
        {
            // Declared inside the loop so that the stream closes after each file; a zip in Create
            // mode allows one open entry at a time.
            using var s = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
            s.Write(bytes);
        }

        // The phone pack passes null; the resource pack carries the list at its root, so unpacking
        // it also installs the list.
        if (list is not null)
        {
            using var s = archive.CreateEntry(ComparisonInfoCodec.FileName).Open();
            s.Write(System.Text.Encoding.UTF8.GetBytes(list));
        }
    }

    /// <summary>
    /// MD5 and size are those of the uncompressed content, so they can be checked against the
    /// unpacked file or a loose copy.
    /// </summary>
    private static ABFileMD5Data Record(KeyValuePair<string, byte[]> file) => new()
    {
        SourceName = Path.GetFileName(file.Key),
        SourcePath = file.Key,
        FileMd5 = Md5(file.Value),
        Size = file.Value.Length,
    };
}
