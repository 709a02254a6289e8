/*
 * Decides whether a game's freshly built packs differ from the version below the output root, and
 * prepares whatever must be written there. Stage reads the published version file, follows its
 * hall version to the MD5 list, and compares that list with the built one. Changed content gets a
 * complete version folder, and the version file is staged in either case, with signatures when
 * there is a signer. The output root is only read here: writes go to the staging area, and
 * StagedFolders and StagedFiles collect the relative paths in the form that StagingArea.MoveInto
 * takes.
 */
using System.Globalization;
using GameHall.ContentBuilder.Signing;
using GameHall.ContentBuilder.Source;
using GameHall.Shell.Core;
using GameHall.Shell.Update;

namespace GameHall.ContentBuilder.Publish;

/// <summary>
/// Publishes a game's packs into a server tree: compares with the version published there and,
/// when the files differ, stages a new version folder (older ones stay) and the version file.
/// With a signer, the version file and the MD5 list it points at get their ".sig" files.
/// </summary>
internal sealed class ServerTreePublisher
{
    private readonly string _outRoot;
    private readonly StagingArea _staging;
    /// <summary>
    /// When true, changed content keeps its hall version number, so the staged folder has the name
    /// of the published one and replaces it whole on the move.
    /// </summary>
    private readonly bool _keepHallVersion;
    private readonly PublicationSigner? _signer;
    private readonly string _appPackageSha256;

    public ServerTreePublisher(string outRoot, StagingArea staging, bool keepHallVersion = false, PublicationSigner? signer = null, string? appPackageSha256 = null)
    {
        _keepHallVersion = keepHallVersion;
        _signer = signer;
        _appPackageSha256 = appPackageSha256 ?? string.Empty;
        _outRoot = outRoot;
        _staging = staging;
    }

    /// <summary>
    /// New version folders only. Signatures written inside them are not listed in StagedFiles,
    /// because they move along with the folder.
    /// </summary>
    public List<string> StagedFolders { get; } = [];

    /// <summary>
    /// Version files and the signatures that lie outside a newly staged folder. They have to move
    /// after the folders, since a version file names packs inside one.
    /// </summary>
    public List<string> StagedFiles { get; } = [];

    public static string RelativePath(string language, string folderName) =>
        language + "/Phone/AssetBundle/" + AppConst.PlatformPath() + "/" + folderName;

    /// <summary>
    /// Agent 7 gives "version_7.json" for the hall, while another game has "version.json" whatever
    /// the agent.
    /// </summary>
    public static string VersionFileName(GameSource game, int agentId) =>
        game.IsHall ? "version_" + agentId.ToString(CultureInfo.InvariantCulture) + ".json" : "version.json";

    public static string VersionFolderName(int hallVersion) => "version_" + hallVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stages the game's publication; returns the result and the folder that holds the packs the version file names.</summary>
    public (GamePublishResult Result, string PackFolder) Stage(GamePacks packs, string language, int agentId)
    {
        var game = packs.Tree.Game;
        var rel = RelativePath(language, game.FolderName);
        var versionFileName = VersionFileName(game, agentId);
        var publishedDir = Path.Combine(_outRoot, rel);
        // Both null means a first publication. A version without a list means that the list is
        // missing or unreadable, which counts as a change in both packs below.
        var (previous, previousList) = ReadPublished(publishedDir, versionFileName);

        var (resources, phone) = GamePacks.Records(packs.Tree);
        var phonePrefix = game.PhoneName + "/";
        // The published list covers both packs, so it is split by path prefix and each half
        // compared by itself; a change in one then raises only that pack's version. The slash at
        // the end of the prefix keeps "Phone_1/" from matching files under "Phone_10/".
        var resChanged = previousList is null || !SameFiles(previousList.Values.Where(r => !r.SourcePath.StartsWith(phonePrefix, StringComparison.Ordinal)), resources);
        var phoneChanged = previousList is null || !SameFiles(previousList.Values.Where(r => r.SourcePath.StartsWith(phonePrefix, StringComparison.Ordinal)), phone);

        ResVersionInfo info;
        string packFolder;
        // Missing pack files also force a new folder, even with equal lists; the resource and
        // phone versions then stay as they were. The null test must come first, because the last
        // operand reads previous.HallVersion.
        var isNew = previous is null || resChanged || phoneChanged || !PacksPresent(Path.Combine(publishedDir, VersionFolderName(previous.HallVersion)), packs);
        if (!isNew)
        {
            // Same files as published: keep that version folder untouched, point at its packs.
            packFolder = Path.Combine(publishedDir, VersionFolderName(previous!.HallVersion));
            // The version numbers stay, but the update fields come from the current configuration,
            // so a new update tip is published without a new folder. Hashes and sizes are taken
            // from the published packs, which are the ones this version file points at.
            info = VersionInfo(game, previous.HallVersion, previous.ResVersion, previous.PhoneVersion, packFolder, packs);
        }
        else
        {
            // From versions 4/3/2 (hall/resource/phone), a change in phone files alone gives
            // 5/3/3, or 4/3/3 when the hall version is kept. A first publication is 1/1/1.
            var hallVersion = previous is null ? 1 : previous.HallVersion + (_keepHallVersion ? 0 : 1);
            var resVersion = previous is null ? 1 : previous.ResVersion + (resChanged ? 1 : 0);
            var phoneVersion = previous is null ? 1 : previous.PhoneVersion + (phoneChanged ? 1 : 0);
            var folderRel = rel + "/" + VersionFolderName(hallVersion);
            packFolder = _staging.PathOf(folderRel);
            // Has to run before VersionInfo, which hashes the packs in this folder.
            StageVersionFolder(packs, packFolder);
            StagedFolders.Add(folderRel);
            info = VersionInfo(game, hallVersion, resVersion, phoneVersion, packFolder, packs);
        }

        if (game.IsHall)
        {
            info.InstallPackageSha256 = _appPackageSha256;
        }

        var versionFile = _staging.PathOf(rel + "/" + versionFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(versionFile)!);
        // The same array is written and signed: a signature holds for exact bytes, so encoding a
        // second time for the signer could break the match.
        var versionBytes = ResVersionCodec.Encode(info, game.Config.IsDebug);
        File.WriteAllBytes(versionFile, versionBytes);
        StagedFiles.Add(rel + "/" + versionFileName);
        if (_signer is not null)
        {
            // A null folder tells StageSignatures that the MD5 list lies in the published tree and
            // not in staging.
            StageSignatures(rel, versionFileName, versionBytes, info.HallVersion, isNew ? packFolder : null);
        }

        return (new GamePublishResult(game.FolderName, rel, versionFileName, info, isNew, packs.Tree.Files.Count), packFolder);
    }

    // A signature already published that holds for the same bytes stays; a new version folder carries its list's signature inside.
    private void StageSignatures(string rel, string versionFileName, byte[] versionBytes, int hallVersion, string? stagedPackFolder)
    {
        var versionSig = rel + "/" + versionFileName + PublicationSigner.SignatureSuffix;
        // The existing signature is looked up in the published tree but a new one goes to staging,
        // so the path is recorded only if SignFile really wrote a file.
        if (_signer!.SignFile(versionBytes, _staging.PathOf(versionSig), Path.Combine(_outRoot, versionSig)))
        {
            StagedFiles.Add(versionSig);
        }

        var listName = ComparisonInfoCodec.FileName + PublicationSigner.SignatureSuffix;
        if (stagedPackFolder is not null)
        {
            // The result is not needed, since the signature travels inside the staged folder.
            _signer.SignFile(File.ReadAllBytes(Path.Combine(stagedPackFolder, ComparisonInfoCodec.FileName)), Path.Combine(stagedPackFolder, listName));
            return;
        }

        var folderRel = rel + "/" + VersionFolderName(hallVersion);
        var listSig = folderRel + "/" + listName;
        var publishedList = Path.Combine(_outRoot, folderRel, ComparisonInfoCodec.FileName);
        // Reached when the content is unchanged. A version published earlier without a signer, or
        // with another key, gets a signature for its list here while the folder's other files stay
        // as they are. The list must exist at this point, because a missing one would have made
        // the publication new.
        if (_signer.SignFile(File.ReadAllBytes(publishedList), _staging.PathOf(listSig), Path.Combine(_outRoot, listSig)))
        {
            StagedFiles.Add(listSig);
        }
    }

    /// <summary>
    /// Without a version file the game counts as never published. One that does not decode stops
    /// the publication, because the next version numbers are derived from it; a bad list only costs
    /// the comparison.
    /// </summary>
    private static (ResVersionInfo? Info, Dictionary<string, ABFileMD5Data>? List) ReadPublished(string publishedDir, string versionFileName)
    {
        var path = Path.Combine(publishedDir, versionFileName);
        if (!File.Exists(path))
        {
            return (null, null);
        }

        ResVersionInfo info;
        try
        {
            info = ResVersionCodec.Decode(File.ReadAllText(path), out _);
        }
        catch (FormatException ex)
        {
            throw new ContentBuildException(path, "the published version file does not decode (" + ex.Message + "); repair or remove it before publishing", ex);
        }

        var listPath = Path.Combine(publishedDir, VersionFolderName(info.HallVersion), ComparisonInfoCodec.FileName);
        try
        {
            return (info, File.Exists(listPath) ? ComparisonInfoCodec.Decode(File.ReadAllText(listPath)) : null);
        }
        catch (FormatException)
        {
            return (info, null); // an unreadable list counts as different content
        }
    }

    /// <summary>
    /// Equal counts, and each built path found with the same MD5 and size, mean equal sets:
    /// published {a, b} against built {a, c} fails at c, and against {a, b, c} at the count. A path
    /// listed twice in the published records makes ToDictionary throw.
    /// </summary>
    private static bool SameFiles(IEnumerable<ABFileMD5Data> published, List<ABFileMD5Data> built)
    {
        var a = published.ToDictionary(r => r.SourcePath, r => (r.FileMd5, r.Size), StringComparer.Ordinal);
        return a.Count == built.Count && built.All(r => a.TryGetValue(r.SourcePath, out var p) && p == (r.FileMd5, r.Size));
    }

    /// <summary>
    /// Tests for existence only; the content of the packs is not compared.
    /// </summary>
    private static bool PacksPresent(string folder, GamePacks packs) =>
        File.Exists(Path.Combine(folder, GamePacks.ResourcePackName)) && (!packs.HasPhonePack || File.Exists(Path.Combine(folder, packs.PhonePackName)));

    /// <summary>
    /// Expects a folder without these files, as File.Copy throws when a target exists.
    /// </summary>
    private static void StageVersionFolder(GamePacks packs, string folder)
    {
        // Every tree file lies loose too, for the incremental update that fetches single files.
        foreach (var file in packs.Tree.Files)
        {
            var target = Path.Combine(folder, file.TreePath.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file.FullPath, target);
        }

        File.Copy(packs.ComparisonPath, Path.Combine(folder, ComparisonInfoCodec.FileName));
        File.Copy(packs.ResourcePackPath, Path.Combine(folder, GamePacks.ResourcePackName));
        if (packs.HasPhonePack)
        {
            File.Copy(packs.PhonePackPath, Path.Combine(folder, packs.PhonePackName));
        }
    }

    /// <summary>
    /// The packs must already lie in packFolder, as they are opened for hash and length. Without a
    /// phone pack its path is built but not read, and the fields become an empty MD5 and size 0.
    /// Only the configured value 1 forces an update; 0 or 2 does not.
    /// </summary>
    private static ResVersionInfo VersionInfo(GameSource game, int hallVersion, int resVersion, int phoneVersion, string packFolder, GamePacks packs)
    {
        var resPack = Path.Combine(packFolder, GamePacks.ResourcePackName);
        var phonePack = Path.Combine(packFolder, packs.PhonePackName);
        return new ResVersionInfo
        {
            HallVersion = hallVersion,
            ResVersion = resVersion,
            ResMd5 = Md5Hex.OfFile(resPack),
            ResSize = new FileInfo(resPack).Length,
            PhoneVersion = phoneVersion,
            PhoneMd5 = packs.HasPhonePack ? Md5Hex.OfFile(phonePack) : string.Empty,
            PhoneSize = packs.HasPhonePack ? new FileInfo(phonePack).Length : 0,
            IsForceUpdate = game.Config.IsForceUpdate == 1,
            InstallPackVersion = game.Config.InstallPackVersion,
            UpdateTip = game.Config.UpdateTip,
            InstallPackageUrl = game.Config.InstallPackageUrl,
        };
    }
}
